using System.Globalization;
using Marlevo.Engine;
using Marlevo.World;

namespace Marlevo.Content;

/// <summary>The scene of level 2 or 3, "Marlevo_Level{n}": its islands, its jungle and one "Level Environment"
/// object whose <see cref="LevelEnvironment"/> carries the level's look and its terrain. The terrain heights, tree
/// placement, tree batches and the depth map are made in <see cref="Prepare"/> on the loader's background
/// thread; <see cref="Build"/> only creates the objects.</summary>
public sealed class LevelSceneBuilder : SceneBuilder
{
    public const string EnvironmentName = "Level Environment";

    readonly bool treeColliders;

    /// <param name="level">2 or 3.</param>
    /// <param name="treeColliders">Whether every tree gets its capsule collider.</param>
    public LevelSceneBuilder(int level, bool treeColliders = true)
    {
        if (level is < 2 or > 3) throw new ArgumentOutOfRangeException(nameof(level), "Only levels 2 and 3 have scenes of their own.");
        Level = level;
        this.treeColliders = treeColliders;
    }

    public int Level { get; }
    public override string Name => LevelScenes.SceneName(Level);

    public override object? Prepare() => IslandScenery.Prepare(Level);

    public override void Build(Scene scene, object? prepared)
    {
        var built = IslandScenery.Build(prepared as IslandScenery.Prepared ?? IslandScenery.Prepare(Level), treeColliders);
        var envObject = new SceneObject(EnvironmentName);
        var env = envObject.AddComponent<LevelEnvironment>();
        env.Look = LevelLooks.ForLevel(Level);
        env.terrain = built.Terrain;
        env.depthMap = built.DepthMap;
    }
}

/// <summary>The level scenes of the catalogue.</summary>
public static class LevelScenes
{
    public static string SceneName(int level) => string.Format(CultureInfo.InvariantCulture, "Marlevo_Level{0}", level);

    /// <summary>Adds "Marlevo_Level2" and "Marlevo_Level3" to the catalogue (after the main scene).</summary>
    public static void Register(SceneManager scenes, bool treeColliders = true)
    {
        for (int level = 2; level <= 3; level++)
            if (!scenes.CanLoad(SceneName(level))) scenes.Register(new LevelSceneBuilder(level, treeColliders));
    }
}
