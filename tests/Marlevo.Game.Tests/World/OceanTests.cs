/*
 * Checks the height field of OceanWaves and the grid snapping of OceanFollow. Sea builds a
 * runtime, a main camera at the origin and an ocean, then runs one frame, so each wave test starts
 * from a clock that has moved. Waves are four-part vectors holding a direction, a steepness and a
 * wavelength, and the tests edit them in place to see what each part does.
 */
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Marlevo.World;

namespace Marlevo.Game.Tests.World;

public class OceanTests
{
    static (Runtime rt, OceanWaves sea, Transform cam) Sea(bool withCamera = true)
    {
        var rt = new Runtime();
        var c = new SceneObject("Cam") { tag = Camera.MainCameraTag };
        c.AddComponent<Camera>();
        // An inactive camera stands for having none, and the returned transform stays usable.
        if (!withCamera) c.SetActive(false);
        var sea = new SceneObject("Ocean").AddComponent<OceanWaves>();
        rt.Frame(0.37f);
        return (rt, sea, c.Transform);
    }

    [Fact]
    public void Waves_fade_with_distance_from_the_camera()
    {
        var (_, sea, _) = Sea();
        Assert.Equal(Vector3.Zero, sea.Displacement(new Vector3(640, 0, 0)));
        Assert.Equal(sea.seaLevel, sea.GetHeight(new Vector3(0, 0, 700)));
        // Under the camera the two main waves reach their full amplitude a = steepness / k.
        float peak = 0f;
        // The scan covers two lengths of the 80 m wave in half-metre steps, so it passes close to
        // a crest or trough. The upper limit adds the amplitudes of the three longest waves: 1.02
        // + 0.57 + 0.25, about 1.84.
        for (float x = -80; x <= 80; x += 0.5f) peak = MathF.Max(peak, MathF.Abs(sea.Displacement(new Vector3(x, 0, 0)).Y));
        Assert.InRange(peak, 0.9f, 0.08f * 80f / (2 * MathF.PI) + 0.08f * 45f / (2 * MathF.PI) + 0.07f * 22f / (2 * MathF.PI));
    }

    [Fact]
    public void Without_a_camera_nothing_fades()
    {
        var (_, sea, _) = Sea(withCamera: false);
        Assert.NotEqual(0f, sea.Displacement(new Vector3(5000, 0, 3)).Y);
    }

    [Fact]
    public void Direction_is_normalised_and_a_flat_wave_adds_nothing()
    {
        var (_, sea, _) = Sea();
        var p = new Vector3(12, 0, -7);
        var h = sea.GetHeight(p);
        // The direction (2, 0.6) is longer than one while steepness and wavelength are those of
        // the 80 m wave, so an unchanged height shows that only its heading counts.
        sea.waves[0] = new Vector4(2f, 0.6f, 0.08f, 80f);
        Assert.Equal(h, sea.GetHeight(p), 5);
        // With steepness 0 the amplitude is 0 too, so dropping this wave from the array must give
        // exactly the same displacement.
        sea.waves[3] = new Vector4(0.9f, -0.5f, 0f, 13f);
        var withFlat = sea.Displacement(p);
        sea.waves = sea.waves[..3];
        Assert.Equal(withFlat, sea.Displacement(p));
    }

    [Fact]
    public void Height_is_where_the_displaced_surface_passes_above()
    {
        var (_, sea, _) = Sea();
        // A rest point's displaced position must report its own height.
        var rest = new Vector3(3, 0, 4);
        var d = sea.Displacement(rest);
        // Waves also shift points sideways, so GetHeight has to work back from a world position to
        // the rest point that ends up there. Two decimals allow for an inexact search.
        Assert.Equal(d.Y, sea.GetHeight(rest + new Vector3(d.X, 0, d.Z)), 2);
    }

    [Fact]
    public void Clock_is_published_without_a_material_and_the_registry_is_guarded()
    {
        var (rt, sea, _) = Sea();
        Assert.Equal(rt.Time.Time, rt.Render.Globals.GetFloat("_OceanTime"));
        var other = new SceneObject("Other").AddComponent<OceanWaves>();
        Assert.Same(other, OceanWaves.Instance);
        // The newer ocean has already taken over Instance, so disabling the older one must not
        // clear it.
        sea.enabled = false;
        rt.Frame(0.02f);
        Assert.Same(other, OceanWaves.Instance);
    }

    /// <summary>
    /// Positions snap to multiples of 100: 150 is 1.5 steps and goes to 2, while 250 is 2.5 steps
    /// and also goes to 2, giving 200 both times.
    /// </summary>
    [Theory]
    [InlineData(150f, 200f)]
    [InlineData(250f, 200f)]
    [InlineData(-149f, -100f)]
    [InlineData(-250f, -200f)]
    public void Follow_snaps_halves_to_even(float targetX, float expectedX)
    {
        var rt = new Runtime();
        var target = new SceneObject("Plane").Transform;
        target.Position = new Vector3(targetX, 50, 0);
        var sea = new SceneObject("Ocean");
        sea.Transform.Position = new Vector3(0, -0.5f, 0);
        sea.AddComponent<OceanFollow>(f => f.target = target);
        rt.Frame(0.02f);
        // The ocean keeps its own height of -0.5 although the target flies at 50.
        Assert.Equal(new Vector3(expectedX, -0.5f, 0), sea.Transform.Position);
    }
}
