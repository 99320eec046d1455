using System.Collections;
using System.Globalization;
using Marlevo.Engine;
using Marlevo.Presentation;
using Marlevo.World;

namespace Marlevo.Flow;

// Entering and changing levels, and the level scene's terrain and look.
public sealed partial class GameManager
{
    /// <summary>Survives reloads of the main scene, so every reload clears it.</summary>
    public static Terrain? ActiveTerrainOverride { get => Stage.TerrainOverride; set => Stage.TerrainOverride = value; }

    /// <summary>The terrain ground heights are measured on: the level scene's, else the engine's active one.</summary>
    public static Terrain? ActiveTerrain => Stage.ActiveTerrain;

    /// <summary>Fades out if asked, loads the level scene when needed, begins a stage and shows the level card.
    /// Its clock runs on real time, independent of the game's time scale.</summary>
    public IEnumerator EnterLevel(bool fadeOut) => Transitions.EnterLevel(fadeOut);

    /// <summary>Saves the new level and reloads the main scene after a fade-out.</summary>
    public IEnumerator ChangeLevel(int level) => Transitions.ChangeLevel(level);

    void ILevelFlow.ReloadMainScene() => ReloadMainScene();

    internal void ReloadMainScene()
    {
        ActiveTerrainOverride = null;
        int index = SceneObject.Scene.BuildIndex;
        Scenes.LoadSingle(index >= 0 ? index : 0);
    }

    /// <summary>Loads the level's scene additively and applies its environment.</summary>
    public IEnumerator LoadEnvironment()
    {
        string name = string.Format(CultureInfo.InvariantCulture, "Marlevo_Level{0}", Level);
        if (Scenes.CanLoad(name))
        {
            var op = Scenes.LoadAdditiveAsync(name);
            if (op != null) yield return op;
        }
        loadedEnvironment = Scenes.FindFirst<LevelEnvironment>();
        if (loadedEnvironment == null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Ostrelin: level {0} scene did not load.", Level));
            yield break;
        }
        foreach (var root in SceneObject.Scene.Roots)
            if (root.name is "Islands" or "Jungle") root.SetActive(false);
        ActiveTerrainOverride = loadedEnvironment.terrain;
        loadedEnvironment.Apply();
        if (loadedEnvironment.ringGlint)
            Rings.EnableGlint(loadedEnvironment.sunEuler, loadedEnvironment.ringEmission, loadedEnvironment.glintColor);
    }

    bool ILevelFlow.EnvironmentLoaded => loadedEnvironment != null;
    float ILevelFlow.RealDeltaTime => Time.unscaledDeltaTime;
    void ILevelFlow.PlayLevelMusic() => PlayMusic(ChipMusic.RenderLevel(), "Levels");

    string ILevelFlow.LevelCard() =>
        Loc.T("level_card", Level, Loc.T(string.Format(CultureInfo.InvariantCulture, "level{0}_name", Level)));

    void ILevelFlow.SaveLevel(int level)
    {
        Level = level;
        Save();
    }
}
