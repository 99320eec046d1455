/*
 * Checks that a LevelLook reaches the render settings and the sea's material, and that nothing of
 * the previous look remains. Most tests call ApplyTo on bare objects, first with one level's look
 * and then with another's, so a value the second call skipped would show as the first level's.
 * Shown reads the scene back into a look and AssertShows compares it with the wanted one. The last
 * test does the same on a running game, across a real change of level.
 */
using System.Numerics;
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.World;

namespace Marlevo.Game.Tests.World;

public class LevelLookTests
{
    /// <summary>
    /// Gives the six ordered pairs of different levels, such as (1, 2) and (2, 1). A level paired
    /// with itself could not reveal a value left behind.
    /// </summary>
    public static TheoryData<int, int> LevelPairs()
    {
        var d = new TheoryData<int, int>();
        for (int before = 1; before <= 3; before++)
            for (int after = 1; after <= 3; after++)
                if (before != after) d.Add(before, after);
        return d;
    }

    /// <summary>The look as the scene shows it: <paramref name="like"/> with every value that reaches the sun,
    /// the air or the sea read back from there.</summary>
    static LevelLook Shown(RenderSettings rs, PropertyBag sea, LevelLook like) => like with
    {
        SunColor = rs.sun!.color,
        SunIntensity = rs.sun.intensity,
        Skybox = rs.skybox,
        AmbientSky = rs.ambientSkyColor,
        AmbientEquator = rs.ambientEquatorColor,
        AmbientGround = rs.ambientGroundColor,
        FogColor = rs.fogColor,
        FogStart = rs.fogStartDistance,
        FogEnd = rs.fogEndDistance,
        OceanDeep = sea.GetColor("_DeepColor"),
        OceanMid = sea.GetColor("_MidColor"),
        OceanShallow = sea.GetColor("_ShallowColor"),
        OceanHorizon = sea.GetColor("_HorizonColor"),
        OceanZenith = sea.GetColor("_ZenithColor"),
    };

    static void AssertShows(LevelLook look, RenderSettings rs, PropertyBag sea)
    {
        // Shown starts from the wanted look and overwrites only what it reads back, so a field it
        // does not list is compared with itself. A new field that reaches the scene has to be
        // added there to be checked.
        Assert.Equal(look, Shown(rs, sea, look));
        // The look stores the sun's angles and the scene a quaternion, so the turn is compared
        // apart. A quaternion and its negative are the same rotation, hence the absolute value. A
        // limit of 0.99999 allows about half a degree of difference.
        float dot = Quaternion.Dot(MathX.Euler(look.SunEuler), rs.sun!.Transform.Rotation);
        Assert.True(MathF.Abs(dot) > 0.99999f, $"sun turned {rs.sun.Transform.Rotation}, wanted {look.SunEuler}");
    }

    /// <summary>The material the sea surface is drawn with.</summary>
    static Material DrawnSea() => OceanWaves.Instance!.GetComponent<MeshRenderer>()!.material!;

    [Theory]
    [MemberData(nameof(LevelPairs))]
    public void A_look_put_on_the_scene_replaces_every_value_of_the_one_before(int before, int after)
    {
        new Runtime().MakeCurrent();
        // Fog starts switched off, so a look that turned it on or changed its mode would fail the
        // checks below.
        var rs = new RenderSettings { sun = new SceneObject("Sun").AddComponent<Light>(), fog = false, fogMode = FogMode.Off };
        var sea = new Material("Ocean");
        var depth = new Texture2D(4, 4);
        var sky = new Material("Skybox");

        LevelLooks.ForLevel(before).ApplyTo(rs, sea, depth);
        var look = LevelLooks.ForLevel(after);
        // No depth map is passed this time, so the one from the first call must still be on the
        // material.
        look.ApplyTo(rs, sea);

        AssertShows(look, rs, sea);
        // Whether there is fog, and how it thickens, stay the scene's; so does a depth map when the level brings none.
        Assert.False(rs.fog);
        Assert.Equal(FogMode.Off, rs.fogMode);
        Assert.Same(depth, sea.GetTexture("_DepthMap"));

        // A look with a sky of its own puts it up; one without leaves the sky as it is.
        (look with { Skybox = sky }).ApplyTo(rs, sea);
        Assert.Same(sky, rs.skybox);
        LevelLooks.ForLevel(before).ApplyTo(rs, sea);
        Assert.Same(sky, rs.skybox);
    }

    /// <summary>
    /// The shape vector packs cover in X, top in Y and speed in Z, and leaves W at zero.
    /// </summary>
    static (Color lit, Color shade, Vector4 shape) CloudsOn(PropertyBag sea) =>
        (sea.GetColor(ShaderProps.CloudLit), sea.GetColor(ShaderProps.CloudShade), sea.GetVector(ShaderProps.CloudShape));

    [Theory]
    [MemberData(nameof(LevelPairs))]
    public void The_clouds_go_up_with_the_look_and_a_clear_sky_clears_them(int before, int after)
    {
        var rs = new RenderSettings();
        var sea = new Material("Ocean");
        LevelLooks.ForLevel(before).ApplyTo(rs, sea);
        var look = LevelLooks.ForLevel(after);
        look.ApplyTo(rs, sea);
        var c = look.Clouds!;
        Assert.Equal((c.Lit, c.Shade, new Vector4(c.Cover, c.Top, c.Speed, 0f)), CloudsOn(sea));

        (look with { Clouds = null }).ApplyTo(rs, sea);
        // With no clouds in the look, cover must be written as zero. Leaving it alone would keep
        // the earlier clouds in the sky.
        Assert.Equal(0f, CloudsOn(sea).shape.X);
    }

    [Fact]
    public void Every_level_has_clouds_and_the_night_keeps_them_low_and_dim()
    {
        for (int level = 1; level <= 3; level++)
            Assert.True(LevelLooks.ForLevel(level).Clouds is { Cover: > 0f and < 1f }, $"level {level} has no clouds");
        // FullMoon is the night look and SunnyDay the day look. Brightness is the plain sum of the
        // three channels: if the day's came to 2.5, the night's would have to stay under 1.
        var night = LevelLooks.FullMoon.Clouds!;
        var day = LevelLooks.SunnyDay.Clouds!;
        // Under the stars (which fade out in the lowest sixth of the dome) and far darker than by day.
        Assert.True(night.Top <= 1f / 6f, $"night clouds reach {night.Top}");
        Assert.True(night.Lit.r + night.Lit.g + night.Lit.b < 0.4f * (day.Lit.r + day.Lit.g + day.Lit.b));
    }

    [Fact]
    public void Without_a_sun_or_a_sea_the_rest_of_the_look_still_arrives()
    {
        // These settings have no sun and the sea is null. ApplyTo must pass over both without
        // throwing or creating a sun, and still set the fog and ambient colours.
        var rs = new RenderSettings();
        LevelLooks.FullMoon.ApplyTo(rs, null);
        Assert.Null(rs.sun);
        Assert.Equal(LevelLooks.FullMoon.FogColor, rs.fogColor);
        Assert.Equal(LevelLooks.FullMoon.AmbientGround, rs.ambientGroundColor);
        Assert.Equal(LevelLooks.FullMoon.FogStart, rs.fogStartDistance);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void An_environment_carries_a_look_whole(int level)
    {
        new Runtime().MakeCurrent();
        var o = new SceneObject("Level Environment");
        var env = o.AddComponent<LevelEnvironment>();
        Assert.Equal(LevelLook.Default, env.Look);

        var look = LevelLooks.ForLevel(level);
        // Setting Look spreads it over the component's fields, and reading it gathers them again.
        // A sky is added so that this field is carried too.
        env.Look = look with { Skybox = new Material("Skybox") };
        Assert.Equal(look with { Skybox = env.skybox }, env.Look);
        // The fields a scene sets are the look's, one for one.
        Assert.Equal((look.SunEuler, look.AmbientEquator, look.OceanHorizon, look.GlintColor, look.FullMoon),
            (env.sunEuler, env.ambientEquator, env.oceanHorizon, env.glintColor, env.fullMoon));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_level_shows_its_look_and_going_back_to_the_first_shows_the_day_again(int level)
    {
        // The level is chosen through the saved stage, so the game loads it by its own path.
        using var g = new GameFixture(p => p.SetInt(GameManager.StageKey, level));
        Assert.True(g.UntilRealTime(() => g.Game.Phase == StagePhase.Ready, GameFixture.LoadSeconds));
        var old = g.Game;
        // The same settings object is checked again after the level change, so anything the first
        // level left on it would show.
        var rs = g.Runtime.Render.Settings;
        AssertShows(LevelLooks.ForLevel(level), rs, DrawnSea());
        var levelDepth = old.LoadedEnvironment!.depthMap!;
        Assert.Same(levelDepth, DrawnSea().GetTexture("_DepthMap"));

        old.StartRoutine(old.ChangeLevel(1));
        // Waiting for Ready alone could end at once on the old manager, which is already Ready.
        // The wait therefore also asks for a different instance.
        Assert.True(g.UntilRealTime(() => GameManager.Instance != old && GameManager.Instance?.Phase == StagePhase.Ready, GameFixture.LoadSeconds));
        Assert.Equal(1, g.Game.Level);
        // Level 1 runs without a loaded environment, so its look has to come from SunnyDay.
        Assert.Null(g.Game.LoadedEnvironment);
        AssertShows(LevelLooks.SunnyDay, rs, DrawnSea());
        // The sea reads level 1's own depths, not the level left behind.
        var dayDepth = DrawnSea().GetTexture("_DepthMap");
        // Checked first because a missing texture would also count as not the same.
        Assert.NotNull(dayDepth);
        Assert.NotSame(levelDepth, dayDepth);
    }
}
