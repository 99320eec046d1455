/*
 * Checks the night sky that LevelEnvironment builds when fullMoon is set. The placement tests go
 * through Night, which starts a Runtime, fills in the fields and calls Apply, and then pick the
 * sky's children by name with Part. StarMesh and MoonTexture are static, so their tests inspect
 * the generated data without any scene. The last test loads whole levels through GameFixture to
 * see that the sky belongs to its level and is destroyed with it.
 */
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.World;

namespace Marlevo.Game.Tests.World;

/// <summary>The full-moon night: where the moon stands, how the stars fade to the horizon, the moon's texture,
/// and that no other level keeps any of it.</summary>
public class NightSkyTests
{
    static LevelEnvironment Night(Vector3 sunEuler)
    {
        // The runtime must exist before any scene object is made, and Runtime.Current later
        // reaches this same one. Errors in component callbacks are thrown, so they fail the test
        // instead of passing unnoticed.
        _ = new Runtime { ThrowOnCallbackError = true };
        var env = new SceneObject("Env").AddComponent<LevelEnvironment>();
        env.fullMoon = true;
        env.sunEuler = sunEuler;
        // Apply comes after both fields are set, since the sky is built from their values.
        env.Apply();
        return env;
    }

    /// <summary>
    /// Single also fails the test when a part is missing or was built twice.
    /// </summary>
    static Transform Part(LevelEnvironment env, string name) =>
        env.nightSky!.Children.Single(c => c.name == name);

    [Theory]
    [InlineData(9f, -60f)]
    [InlineData(-90f, 0f)]      // the light straight up: the moon underfoot, still a sound rotation
    [InlineData(90f, 0f)]       // the light straight down: the moon overhead
    public void The_moon_stands_where_the_light_comes_from_with_its_halo_behind_it(float x, float y)
    {
        var env = Night(new Vector3(x, y, 0f));
        // The light travels along its own +z, so the negated direction points from the centre back
        // to the moon.
        var toLight = -Vector3.Transform(Vector3.UnitZ, MathX.Euler(x, y, 0f));
        var moon = Part(env, "Moon");
        var halo = Part(env, "Moon Halo");
        Assert.True(Vector3.Distance(toLight * 7000f, moon.LocalPosition) < 0.5f);
        // The halo is 70 units further out than the moon at 7000, which puts it behind the disc as
        // seen from the centre.
        Assert.True(Vector3.Distance(toLight * 7070f, halo.LocalPosition) < 0.5f);
        Assert.Equal(new Vector3(900f), moon.LocalScale);
        Assert.Equal(new Vector3(2600f), halo.LocalScale);
        // The quad's local z points along the moon's direction, so its face turns to the centre.
        var facing = Vector3.Transform(Vector3.UnitZ, moon.Rotation);
        Assert.True(Vector3.Dot(facing, toLight) > 0.999f, $"moon faces {facing}");
        // A look rotation towards straight up or down can degenerate to NaN, which is what the two
        // 90° cases probe.
        Assert.False(float.IsNaN(moon.Rotation.X));
        Assert.All(env.nightSky!.Children, c => Assert.True(c.SceneObject.GetComponent<MeshRenderer>()!.backdrop));
        // Drawn parallel to the screen, they stay round anywhere in the view.
        Assert.True(moon.SceneObject.GetComponent<MeshRenderer>()!.billboard && halo.SceneObject.GetComponent<MeshRenderer>()!.billboard);
    }

    [Fact]
    public void With_the_default_angles_the_moon_is_a_little_above_the_horizon_on_the_far_side()
    {
        var env = Night(LevelLook.Default.SunEuler);
        var moon = Part(env, "Moon").LocalPosition;
        // At a distance of 7000 these heights mean an elevation between about 0.8° and 16.6°.
        Assert.InRange(moon.Y, 100f, 2000f);
        Assert.True(moon.X > 0f && moon.Z < 0f, $"moon at {moon}");
    }

    [Fact]
    public void Stars_cover_the_upper_dome_and_fade_within_its_lowest_sixth()
    {
        var mesh = LevelEnvironment.StarMesh();
        Assert.Equal(1400, mesh.vertices.Length);
        Assert.Equal(MeshTopology.Points, mesh.topology);
        // Extents are half sizes, so a box fitted to the upper dome alone would have a Y extent of
        // only about 3500. The bounds must span the whole sphere.
        Assert.True(mesh.bounds.Extents.X >= 7000f && mesh.bounds.Extents.Y >= 7000f);
        for (int i = 0; i < mesh.vertices.Length; i++)
        {
            var v = mesh.vertices[i];
            Assert.InRange(v.Length(), 6999f, 7001f);
            Assert.True(v.Y >= 0f);
            float h = v.Y / 7000f, a = ((Color)mesh.colors[i]).a;
            // The limit rises linearly from the horizon: at h = 1/12 a star may have alpha 0.51 at
            // most, and from h = 1/6 upwards it keeps its own brightness of roughly 0.3 to 1.
            if (h < 1f / 6f) Assert.True(a <= 6f * h + 0.01f, $"star at h {h} has alpha {a}");
            else Assert.InRange(a, 0.29f, 1.001f);
        }
        // Evenly spread in height: about a sixth of the stars in each sixth of the dome.
        int low = mesh.vertices.Count(v => v.Y < 7000f / 6f);
        // 1400 / 6 is about 233, and the range leaves room for random scatter around it.
        Assert.InRange(low, 160, 310);
        // The same sky every night.
        Assert.Equal(mesh.vertices, LevelEnvironment.StarMesh().vertices);
    }

    [Fact]
    public void The_moon_texture_is_an_opaque_shaded_disc_clear_in_the_corners()
    {
        var t = LevelEnvironment.MoonTexture();
        Assert.Equal(("FullMoon", 256, 256, true, TextureWrap.Clamp), (t.name, t.Width, t.Height, t.Mipmaps, t.wrapMode));
        Assert.Equal(0f, t.GetPixel(0, 0).a);
        Assert.Equal(0f, t.GetPixel(255, 255).a);
        Assert.Equal(1f, t.GetPixel(128, 128).a);
        // Columns 60 to 195 of the middle row lie well inside the disc, so neither the clear
        // corners nor the edge affect the shades.
        var shades = Enumerable.Range(60, 136).Select(i => t.GetPixel(i, 128).r).ToList();
        Assert.True(shades.Min() < shades.Max(), "the moon shows no maria");
        Assert.All(shades, s => Assert.InRange(s, 0.67f, 1f));
    }

    [Fact]
    public void The_sky_follows_the_camera()
    {
        var env = Night(LevelLook.Default.SunEuler);
        // The camera is created after Apply has run, so the sky has to find it during the frame
        // and not while being built.
        var cam = new SceneObject("Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(120f, 300f, -4000f);
        Runtime.Current.Frame(1f / 60f);
        Assert.Equal(cam.Transform.Position, env.nightSky!.Position);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Only_the_full_moon_level_has_a_night_sky_and_none_is_left_after_it(int level, bool night)
    {
        using var g = new GameFixture(p => p.SetInt(GameManager.StageKey, level));
        Assert.True(g.UntilRealTime(() => g.Game.Phase == StagePhase.Ready, GameFixture.LoadSeconds));
        // A level without a LevelEnvironment and one whose environment has no sky both give null
        // here, so the check covers either case.
        var sky = Scenes.FindFirst<LevelEnvironment>()?.nightSky;
        Assert.Equal(night, sky != null);
        if (!night) return;
        var old = g.Game;
        old.StartRoutine(old.ChangeLevel(1));
        // Changing level replaces the GameManager, so the wait is for a different instance that is
        // Ready. Checking the phase alone could be satisfied by the old one.
        Assert.True(g.UntilRealTime(() => GameManager.Instance != old && GameManager.Instance?.Phase == StagePhase.Ready, GameFixture.LoadSeconds));
        Assert.False(sky!.SceneObject.Exists);
        Assert.Null(Scenes.FindFirst<LevelEnvironment>());
    }
}
