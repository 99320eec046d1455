using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Physics;
using Marlevo.Plane;

namespace Marlevo.Game.Tests.Plane;

/// <summary>The flight model in an empty world (no sea object, no stage controller), one body of known mass.</summary>
public class FlightModelTests
{
    const float Mass = 1000f;

    static (Runtime rt, AirplaneController plane, RigidBody body) World(Vector3 position, Vector3[]? floats = null)
    {
        var rt = new Runtime { ThrowOnCallbackError = true };
        var o = new SceneObject("Plane");
        o.Transform.Position = position;
        var body = o.AddComponent<RigidBody>(b => { b.Mass = Mass; b.useGravity = false; b.interpolate = false; b.SetInertiaFromBox(new(10, 3, 10)); });
        var plane = o.AddComponent<AirplaneController>(a => a.floatPoints = floats ?? []);
        return (rt, plane, body);
    }

    /// <summary>Net force of one physics step from the change of velocity.</summary>
    static Vector3 ForceOfOneStep(Runtime rt, RigidBody body, Vector3 velocity)
    {
        body.velocity = velocity;
        body.angularVelocity = Vector3.Zero;
        rt.Frame(0.02f);
        return (body.velocity - velocity) * Mass / 0.02f;
    }

    [Theory]
    // angle of attack (deg), forward airspeed, expected lift (N), stalls
    [InlineData(0f, 40f, 7520f, false)]
    [InlineData(5f, 40f, 23926f, false)]
    [InlineData(16f, 40f, 18006f, true)]
    [InlineData(16f, 6f, 18006f * 36f / 1600f, true)]
    public void Lift_and_drag_at_known_angles(float aoaDeg, float forward, float lift, bool stalls)
    {
        var (rt, plane, body) = World(new(0, 500, 0));
        float a = aoaDeg * MathF.PI / 180f;
        // The air meets the wing from below: the plane sinks along its own frame.
        var v = new Vector3(0, -forward * MathF.Tan(a), forward);
        var f = ForceOfOneStep(rt, body, v);
        Assert.Equal(stalls, plane.IsStalling);
        Assert.Equal(aoaDeg, plane.AngleOfAttack, 2);
        var vHat = Vector3.Normalize(v);
        var liftDir = Vector3.Normalize(Vector3.Cross(vHat, Vector3.UnitX));
        Assert.Equal(lift, Vector3.Dot(f, liftDir), lift * 0.002f);
        float c = (0.2f + 5f * a) * (stalls ? 0.3f : 1f);
        float drag = v.LengthSquared() * (2.8f + 0.15f * 23.5f * c * c);
        Assert.Equal(drag, -Vector3.Dot(f, vHat), drag * 0.002f);
        if (aoaDeg == 0f) Assert.Equal(4705.6f, drag, 0.1f);
    }

    [Fact]
    public void Stall_never_counts_on_the_water()
    {
        var (rt, plane, body) = World(new(0, 0.5f, 0), [new(0, -1, 0)]);
        float a = 16f * MathF.PI / 180f;
        ForceOfOneStep(rt, body, new Vector3(0, -6 * MathF.Tan(a), 6));
        Assert.True(plane.IsOnWater);
        Assert.False(plane.IsStalling);
    }

    [Fact]
    public void Control_authority_grows_with_airspeed_and_keeps_a_floor_in_the_air()
    {
        // Pitch key held: angular acceleration about the right axis is −pitchPower × authority.
        float PitchAccel(float forward)
        {
            var (rt, _, body) = World(new(0, 500, 0));
            rt.Input.SetKey(Key.S, true);
            body.angularDrag = 0f;
            rt.Frame(0.02f); // the keys are read after this frame's physics step
            body.velocity = new Vector3(0, 0, forward);
            body.angularVelocity = Vector3.Zero;
            rt.Frame(0.02f);
            return -body.angularVelocity.X / 0.02f;
        }
        Assert.Equal(2.5f * 0.05f, PitchAccel(0.5f), 3);
        Assert.Equal(2.5f * 0.5f, PitchAccel(20f), 2);
        Assert.Equal(2.5f, PitchAccel(40f), 2);
        Assert.Equal(2.5f, PitchAccel(70f), 2);
    }

    [Theory]
    [InlineData(7.5f, true)]
    [InlineData(6.5f, false)]
    public void Touchdown_sink_rate_decides_a_crash(float sink, bool crashes)
    {
        var (rt, plane, body) = World(new(0, 1.45f, 0), [new(-1, -1.4f, 0), new(1, -1.4f, 0)]);
        plane.Throttle = 0.7f;
        // Straight down, so the wing adds no lift to soften the touchdown.
        body.velocity = new Vector3(0, -sink, 0);
        for (int i = 0; i < 5; i++) rt.Frame(0.02f);
        Assert.True(plane.IsOnWater);
        Assert.Equal(crashes, plane.IsCrashed);
        if (crashes) Assert.Equal(0f, plane.Throttle);
    }

    [Fact]
    public void Throttle_keys_ramp_and_crash_freezes_controls()
    {
        var (rt, plane, _) = World(new(0, 500, 0));
        rt.Input.SetKey(Key.LeftShift, true);
        rt.Run(60, 1f / 60f);
        Assert.Equal(0.5f, plane.Throttle, 2);
        rt.Run(120, 1f / 60f);
        Assert.Equal(1f, plane.Throttle);
        plane.Crash();
        rt.Input.SetKey(Key.W, true);
        rt.Run(10, 1f / 60f);
        Assert.Equal(0f, plane.Throttle);
        Assert.Equal(Vector3.Zero, plane.ControlInput);
        // R resets only while manual reset is allowed.
        plane.allowManualReset = false;
        rt.Input.TapKey(Key.R);
        rt.Frame(1f / 60f);
        Assert.True(plane.IsCrashed);
        plane.allowManualReset = true;
        rt.Input.TapKey(Key.R);
        rt.Frame(1f / 60f);
        Assert.False(plane.IsCrashed);
    }
}
