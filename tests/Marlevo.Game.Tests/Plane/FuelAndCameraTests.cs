/*
 * Pins down two plane parts by stepping a headless runtime frame by frame: how the fuel tank
 * drains, and how the flight camera tracks its target. Each test builds its own runtime before the
 * scene objects it needs, sets throttle, keys or transform directly, runs frames of fixed length
 * and reads the result back. The camera tests share one scene builder, and two of them first let
 * the camera settle for 600 frames.
 */
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Marlevo.Plane;

namespace Marlevo.Game.Tests.Plane;

public class FuelTankTests
{
    /// <summary>
    /// A full tank is 300 and full throttle burns 1 per second, so ten seconds leave 290. Below the
    /// idle floor of 0.05 the throttle no longer matters: 0.02 and 0 both burn 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f, 290f)]
    [InlineData(0.02f, 10f, 299.5f)]
    [InlineData(0f, 10f, 299.5f)]
    public void Burn_follows_throttle_with_an_idle_floor(float throttle, float seconds, float left)
    {
        var rt = new Runtime();
        var o = new SceneObject("Plane");
        o.AddComponent<RigidBody2Free>();
        var plane = o.AddComponent<AirplaneController>();
        var tank = o.AddComponent<FuelTank>();
        tank.Burning = true;
        for (int i = 0; i < (int)(seconds * 50); i++) { plane.Throttle = throttle; rt.Frame(0.02f); }
        Assert.Equal(left, tank.Fuel, 0.02f);
        // With the throttle at zero the idle floor still gives a burn rate, so the estimate must
        // not come out infinite or NaN.
        Assert.True(float.IsFinite(tank.SecondsLeft));
    }

    [Fact]
    public void Never_below_zero_and_nothing_burns_when_off()
    {
        var rt = new Runtime();
        var o = new SceneObject("Plane");
        var plane = o.AddComponent<AirplaneController>();
        var tank = o.AddComponent<FuelTank>();
        plane.Throttle = 1f;
        rt.Run(50, 0.02f);
        Assert.Equal(300f, tank.Fuel);
        tank.Burning = true;
        tank.Fuel = 0.01f;
        rt.Run(5, 0.02f);
        Assert.Equal(0f, tank.Fuel);
        // An empty capacity must give a fraction of 0, not the NaN of 0 / 0.
        Assert.Equal(0f, new FuelTank { capacity = 0f }.Fraction);
    }

    /// <summary>A placeholder component so the plane has something besides the controller.</summary>
    sealed class RigidBody2Free : Behaviour { }
}

public class FlightCameraTests
{
    static (Runtime rt, Transform plane, FlightCamera cam) Scene()
    {
        var rt = new Runtime();
        var plane = new SceneObject("Plane").Transform;
        var c = new SceneObject("Cam") { tag = Camera.MainCameraTag };
        var cam = c.AddComponent<FlightCamera>(f => f.target = plane);
        return (rt, plane, cam);
    }

    [Fact]
    public void Cockpit_follows_exactly_and_c_toggles_once_per_press()
    {
        var (rt, plane, cam) = Scene();
        rt.Input.SetKey(Key.C, true);
        // The key stays down for ten frames. A toggle per frame would flip the view an even number
        // of times and end back in the chase view.
        rt.Run(10, 1f / 60f);
        Assert.True(cam.cockpit);
        plane.Position = new Vector3(5, 100, 7);
        plane.Rotation = MathX.Euler(10, 40, 30);
        rt.Frame(1f / 60f);
        Assert.True(MathX.Angle(plane.Rotation, cam.Transform.Rotation) < 0.01f);
        Assert.True(Vector3.Distance(plane.TransformPoint(cam.cockpitOffset), cam.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Chase_closes_sixty_three_percent_in_a_sixth_of_a_second_and_never_overshoots()
    {
        var (rt, plane, cam) = Scene();
        rt.Run(600, 1f / 60f);
        var goal0 = plane.TransformPoint(cam.chaseOffset);
        plane.Position = new Vector3(100, 0, 0);
        var goal = plane.TransformPoint(cam.chaseOffset);
        rt.Run(10, 1f / 60f);
        // Share of the gap closed after 10/60 s. The value 0.632 is 1 - 1/e, which means
        // exponential smoothing at 6 per second.
        float closed = 1f - Vector3.Distance(cam.Transform.Position, goal) / Vector3.Distance(goal0, goal);
        Assert.Equal(0.632f, closed, 2);
        float before = Vector3.Distance(cam.Transform.Position, goal);
        var from = cam.Transform.Position;
        rt.Frame(10f); // a very long frame: still a step towards the goal, never past it
        float after = Vector3.Distance(cam.Transform.Position, goal);
        Assert.InRange(after, 0f, before * 0.5f);
        // A non-negative dot product means the camera is still on the side of the goal it came
        // from.
        Assert.True(Vector3.Dot(goal - cam.Transform.Position, goal - from) >= 0f);
    }

    [Fact]
    public void A_rolled_plane_gives_a_half_rolled_view()
    {
        var (rt, plane, cam) = Scene();
        plane.Rotation = MathX.Euler(0, 0, 90);
        rt.Run(600, 1f / 60f);
        var camRight = cam.Transform.Right;
        // The height of the unit right vector is the sine of the roll; the sign is dropped below
        // because either direction of roll will do.
        float roll = MathF.Asin(camRight.Y) * 180f / MathF.PI;
        Assert.Equal(45f, MathF.Abs(roll), 0);
    }
}
