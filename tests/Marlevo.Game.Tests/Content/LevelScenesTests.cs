using System.Numerics;
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Engine.Physics;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.World;

namespace Marlevo.Game.Tests.Content;

public class LevelScenesTests
{
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Level_scene_loads_in_the_background_with_one_environment_and_its_terrain(int level, bool night)
    {
        var rt = new Runtime();
        rt.MakeCurrent();
        MarlevoGame.Register(rt.Scenes);
        Assert.Equal(0, rt.Scenes.IndexOf(MarlevoGame.MainSceneName));
        rt.Scenes.LoadSingleNow(0);

        var op = rt.Scenes.LoadAdditiveAsync($"Marlevo_Level{level}");
        Assert.NotNull(op);
        // The work runs on a background task: step frames in real time until the loader hands over.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!op!.IsDone && clock.Elapsed.TotalSeconds < 30)
        {
            rt.Frame(1f / 60f);
            Thread.Sleep(2);
        }
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        var scene = op.Scene!;
        Assert.Equal($"Marlevo_Level{level}", scene.Name);

        var envs = scene.Roots.SelectMany(r => r.GetComponentsInChildren<LevelEnvironment>()).ToList();
        var env = Assert.Single(envs);
        Assert.Same(env, Scenes.FindFirst<LevelEnvironment>());
        Assert.Equal(night, env.fullMoon);
        Assert.True(env.ringGlint);
        Assert.NotNull(env.depthMap);

        // The environment's terrain is the scene's own, placed so that the start lies over deep water.
        var terrain = env.terrain!;
        Assert.NotNull(terrain.data);
        Assert.Same(scene, terrain.SceneObject.Scene);
        Assert.Equal("Islands", terrain.SceneObject.name);
        Assert.Equal("Terrain", terrain.material!.shader);
        Assert.True(terrain.WorldHeight(Vector3.Zero) < -15f);
        Assert.True(terrain.data!.MaxHeight + IslandTerrain.BaseHeight > 200f);
        Assert.Equal(IslandTerrain.Generate(level).Heights, terrain.data.Heights);

        var jungle = Assert.Single(scene.Roots, r => r.name == "Jungle");
        Assert.NotEmpty(jungle.GetComponentsInChildren<MeshRenderer>());
    }

    [Fact]
    public void Level_environments_differ_from_day_to_night()
    {
        var rt = new Runtime();
        rt.MakeCurrent();
        var o = new SceneObject("e");
        var sunset = o.AddComponent<LevelEnvironment>();
        var night = o.AddComponent<LevelEnvironment>();
        sunset.Look = LevelLooks.Sunset;
        night.Look = LevelLooks.FullMoon;
        static float Luma(Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
        Assert.True(Luma(night.ambientSky) < Luma(sunset.ambientSky) * 0.5f);
        Assert.True(Luma(night.fogColor) < Luma(sunset.fogColor) * 0.5f);
        Assert.True(night.sunIntensity < sunset.sunIntensity);
        // The moon lies where the light comes from: above the horizon.
        var towardsMoon = -Vector3.Transform(Vector3.UnitZ, MathX.Euler(night.sunEuler));
        Assert.True(towardsMoon.Y > 0.2f);
        // ... and ahead of the start, so the player sees it on take-off.
        Assert.True(towardsMoon.Z > 0.3f);

        var rs = new RenderSettings();
        var ocean = new Material("Ocean");
        LevelLooks.SunnyDay.ApplyTo(rs, ocean);
        Assert.True(Luma(rs.ambientSkyColor) > Luma(sunset.ambientSky));
        Assert.True(ocean.HasColor("_ShallowColor") && ocean.HasColor("_ZenithColor"));
    }

    [Fact]
    public void Level_one_scenery_builds_islands_and_jungle_with_tree_collider_hosts()
    {
        var rt = new Runtime();
        rt.MakeCurrent();
        var prepared = IslandScenery.Prepare(1);
        var built = IslandScenery.Build(prepared);
        var capsules = built.Jungle.GetComponentsInChildren<CapsuleCollider>();
        Assert.Equal("Islands", built.Islands.name);
        Assert.Equal("Jungle", built.Jungle.name);
        Assert.Null(built.Islands.Transform.Parent);
        Assert.Null(built.Jungle.Transform.Parent);
        Assert.Equal(prepared.Jungle.Trees.Count, capsules.Count);
        Assert.All(capsules, c => Assert.Equal("Tree", c.SceneObject.name));
        Assert.NotNull(built.Islands.GetComponent<TerrainCollider>());
        // A tree stops a ray cast down onto it before the ground does.
        var tree = prepared.Jungle.Trees[0];
        Assert.True(Physics.Raycast(tree.position + new Vector3(0, 200, 0), -Vector3.UnitY, out var hit, 400f));
        Assert.IsType<CapsuleCollider>(hit.collider);
        Assert.True(hit.point.Y > tree.position.Y + tree.CollisionHeight * 0.8f);
        Assert.Equal(IslandScenery.TerrainPosition, built.Islands.Transform.Position);

        // The depth map is deep at the start and shallow-to-dry at an island's peak.
        var map = built.DepthMap;
        Color At(float wx, float wz)
        {
            int x = Math.Min(map.Width - 1, (int)((wx - IslandTerrain.Origin) / IslandTerrain.Size * map.Width));
            int z = Math.Min(map.Height - 1, (int)((wz - IslandTerrain.Origin) / IslandTerrain.Size * map.Height));
            return map.GetPixel(x, z);
        }
        Assert.True(At(0, 0).r > 0.5f && At(0, 0).g < 0.5f);
        int peak = Array.IndexOf(prepared.Terrain.Heights, prepared.Terrain.MaxHeight);
        var d = prepared.Terrain;
        var top = At(IslandTerrain.Origin + peak % d.Resolution * d.CellX, IslandTerrain.Origin + peak / d.Resolution * d.CellZ);
        Assert.True(top.r < 0.01f && top.g > 0.5f);
    }
}

public class LevelFlowTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Game_at_a_level_flies_over_that_levels_islands(int level)
    {
        using var g = new GameFixture(p => p.SetInt(GameManager.StageKey, level));
        // The level scene loads on a background task: step frames in real time until the stage is ready.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (g.Game.Phase != StagePhase.Ready && clock.Elapsed.TotalSeconds < 30)
        {
            g.Frames(1);
            Thread.Sleep(1);
        }
        Assert.Equal(StagePhase.Ready, g.Game.Phase);
        Assert.Equal(level, g.Game.Level);

        var terrain = GameManager.ActiveTerrain!;
        Assert.Equal($"Marlevo_Level{level}", terrain.SceneObject.Scene.Name);
        Assert.Equal(IslandTerrain.Generate(level).Heights, terrain.data!.Heights);
        Assert.Same(g.Game.LoadedEnvironment, Scenes.FindFirst<LevelEnvironment>());
        // Level 1's islands step aside.
        Assert.All(g.Runtime.Scenes.ActiveScene.Roots.Where(r => r.name is "Islands" or "Jungle"), r => Assert.False(r.ActiveSelf));

        // The islands give the gold rings passages and slopes to sit in, low among the hills,
        // not only the sky arcs at 900 m and more.
        var gold = g.Game.Rings.Rings.Where(r => r.kind == RingKind.Gold).ToList();
        Assert.NotEmpty(gold);
        Assert.True(gold.Count(r => r.t.Position.Y < 400f) >= gold.Count / 4, $"{gold.Count(r => r.t.Position.Y < 400f)} of {gold.Count} gold rings low");
        // The plane starts on open water.
        Assert.True(terrain.WorldHeight(g.Plane.Transform.Position) < -15f);
    }
}
