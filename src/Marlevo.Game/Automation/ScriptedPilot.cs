using System.Numerics;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Plane;

namespace Marlevo.Automation;

/// <summary>Flies the player's plane through the same keys a player presses: takes off from the start,
/// flies a circuit of straight legs and lands on the water again. The host (or a test) calls
/// <see cref="Drive"/> before every frame.</summary>
public sealed class ScriptedPilot
{
    public enum Stage { Waiting, TakeOff, Circuit, Approach, Rollout, Stopped }

    /// <summary>One straight leg of the course, flown from <see cref="From"/> to <see cref="To"/>
    /// (x, z on the sea; y the altitude to hold, metres).</summary>
    public readonly record struct Leg(Vector3 From, Vector3 To, float Speed, bool Precise = false);

    /// <summary>A course that climbs out, lines up well behind <paramref name="ring"/> along its axis and
    /// flies straight through its centre. Fly it with <see cref="Land"/> off.</summary>
    public static Leg[] CourseThrough(Vector3 ring, Vector3 axis)
    {
        var f = Vector3.Normalize(new Vector3(axis.X, 0f, axis.Z));
        var entry = ring - f * 1100f;
        var exit = ring + f * 400f;
        var climb = new Vector3(0f, MathF.Max(220f, ring.Y), 1000f);
        return
        [
            new(new(0, 40, 0), climb, 60f),
            new(climb, new(entry.X, ring.Y, entry.Z), 60f),
            new(new(entry.X, ring.Y, entry.Z), new(exit.X, ring.Y, exit.Z), 55f, Precise: true),
        ];
    }

    /// <summary>True when a straight run along <paramref name="axis"/> through the ring at its height keeps
    /// <paramref name="clearance"/> metres above the ground over the lead-in and the run-out.</summary>
    public static bool RunIsClear(Vector3 ring, Vector3 axis, float clearance)
    {
        var f = Vector3.Normalize(new Vector3(axis.X, 0f, axis.Z));
        for (float d = -1300f; d <= 500f; d += 25f)
            if (World.RingField.GroundHeight(ring + f * d) + clearance > ring.Y) return false;
        return true;
    }

    /// <summary>The highest ground within 3 km of the start and at least 900 m from it (sampled every 100 m), with
    /// its height as y.</summary>
    public static Vector3 HighestGround()
    {
        var best = Vector3.Zero;
        float top = float.MinValue;
        for (float x = -3000; x <= 3000; x += 100)
            for (float z = -3000; z <= 3000; z += 100)
            {
                var p = new Vector3(x, 0, z);
                if (p.Length() < 900f) continue;
                float h = World.RingField.GroundHeight(p);
                if (h > top) { top = h; best = p with { Y = h }; }
            }
        return best;
    }

    /// <summary>A pilot that takes off and flies low, straight into <paramref name="hill"/> (a stage that ends in a
    /// crash within a minute or so).</summary>
    public static ScriptedPilot IntoTheGround(Vector3 hill)
    {
        var aim = new Vector3(hill.X, hill.Y * 0.6f, hill.Z);
        return new ScriptedPilot
        {
            Land = false,
            TerrainClearance = -10000f,
            Course = [new(new(0, 40, 0), aim, 55f, Precise: true), new(aim, hill + (hill - new Vector3(0, 40, 0)) * 0.5f, 55f, Precise: true)],
        };
    }

    /// <summary>The default course: out along +z, a right-hand racetrack round to the south and a
    /// final approach along +z onto the open water just short of the start.</summary>
    public static Leg[] DefaultCourse() =>
    [
        new(new(0, 40, 0), new(0, 220, 1200), 60f),
        new(new(0, 220, 1200), new(800, 260, 1500), 60f),
        new(new(800, 260, 1500), new(900, 260, -700), 62f),
        new(new(900, 260, -700), new(400, 200, -1900), 58f),
        new(new(400, 200, -1900), new(0, 120, -1700), 50f),
    ];

    /// <summary>Final approach: from <see cref="ApproachFrom"/> down to the water at <see cref="TouchDown"/>.</summary>
    public Vector3 ApproachFrom { get; set; } = new(0, 120, -1700);
    public Vector3 TouchDown { get; set; } = new(0, 0, -450);
    public Leg[] Course { get; set; } = DefaultCourse();
    /// <summary>When false the pilot climbs out and keeps flying the circuit without landing.</summary>
    public bool Land { get; set; } = true;
    /// <summary>Lowest height above the ground ahead that the pilot keeps outside the approach, metres.</summary>
    public float TerrainClearance { get; set; } = 90f;

    public Stage Current { get; private set; } = Stage.Waiting;
    public int LegIndex { get; private set; }
    public float TargetAltitude { get; private set; }

    float throttleTarget;

    public void Drive(Runtime runtime)
    {
        try { Steer(runtime); }
        finally { Apply(runtime.Input); }
    }

    void Steer(Runtime runtime)
    {
        runtime.MakeCurrent();
        var input = runtime.Input;
        var gm = GameManager.Instance;
        // A pilot who finds the ads' consent prompt up turns personalised ads down and flies on.
        if (gm?.Ad is { askingConsent: true } ad) ad.Choose(false);
        var plane = gm?.airplane ?? runtime.Scenes.FindFirst<AirplaneController>();
        var body = plane?.Body;
        Release(input);
        if (plane == null || body == null) return;
        if (gm != null && gm.Phase is not (StagePhase.Ready or StagePhase.Flying))
        {
            if (Current != Stage.Waiting && gm.Phase == StagePhase.Transition) Current = Stage.Waiting;
            if (Current is Stage.Rollout) Current = Stage.Stopped;
            return;
        }
        if (Current == Stage.Waiting) { Current = Stage.TakeOff; LegIndex = 0; }

        var pos = body.Position;
        var fwd = body.Forward;
        float speed = body.velocity.Length();
        float heading = MathX.Heading(fwd);
        float bankCmd = 0f, pitchCmd, vsCmd;

        switch (Current)
        {
            case Stage.TakeOff:
                throttleTarget = 1f;
                // Keep the nose level until the floats plane, then rotate.
                pitchCmd = speed < 24f ? 2f : 10f;
                bankCmd = HeadingToBank(MathX.DeltaAngle(heading, 0f), 10f);
                TargetAltitude = 40f;
                if (plane.Altitude > 30f && !plane.IsGrounded) Current = Stage.Circuit;
                Fly(input, plane, body, pitchCmd, bankCmd);
                break;

            case Stage.Circuit:
            {
                var leg = Course[LegIndex];
                var (track, along, length) = Guidance(leg.From, leg.To, pos);
                bankCmd = HeadingToBank(MathX.DeltaAngle(heading, track), 35f);
                float planned = MathX.Lerp(leg.From.Y, leg.To.Y, along / length);
                TargetAltitude = leg.Precise ? planned : MathF.Max(planned, SafeAltitude(pos, fwd));
                vsCmd = MathX.Clamp((TargetAltitude - pos.Y) * (leg.Precise ? 0.35f : 0.2f), -7f, 9f);
                throttleTarget = MathX.Clamp(0.55f + (leg.Speed - speed) * 0.08f + vsCmd * 0.05f, 0.2f, 1f);
                Fly(input, plane, body, PitchFor(vsCmd, speed), bankCmd);
                if (along >= length)
                {
                    LegIndex++;
                    if (LegIndex >= Course.Length)
                    {
                        if (Land) Current = Stage.Approach;
                        else LegIndex = 0;
                    }
                }
                break;
            }

            case Stage.Approach:
            {
                var (track, along, length) = Guidance(ApproachFrom, TouchDown, pos);
                bankCmd = HeadingToBank(MathX.DeltaAngle(heading, track), 25f);
                float glide = MathX.Lerp(ApproachFrom.Y, TouchDown.Y, along / length);
                float h = pos.Y;
                TargetAltitude = glide;
                vsCmd = MathX.Clamp((glide - h) * 0.25f - 2.5f, -5f, 4f);
                if (h < 12f) vsCmd = MathX.Clamp(-0.12f * h - 0.4f, -2f, -0.4f); // flare
                throttleTarget = h < 6f ? 0f : MathX.Clamp(0.3f + (42f - speed) * 0.06f, 0f, 0.8f);
                Fly(input, plane, body, PitchFor(vsCmd, speed), bankCmd);
                if (plane.IsOnWater) Current = Stage.Rollout;
                break;
            }

            case Stage.Rollout:
                throttleTarget = 0f;
                Want(Key.B);
                Fly(input, plane, body, 2f, 0f);
                break;

            default:
                throttleTarget = 0f;
                break;
        }
        Throttle(input, plane);
    }

    /// <summary>Bearing along the leg with a cross-track correction; distance flown along it; its length.</summary>
    static (float track, float along, float length) Guidance(Vector3 from, Vector3 to, Vector3 pos)
    {
        var d = new Vector2(to.X - from.X, to.Z - from.Z);
        float length = MathF.Max(1f, d.Length());
        var u = d / length;
        var r = new Vector2(pos.X - from.X, pos.Z - from.Z);
        float along = Vector2.Dot(r, u);
        // Positive when the plane is to the right of the track (x right of z forward).
        float cross = u.Y * r.X - u.X * r.Y;
        float bearing = MathX.Heading(new Vector3(u.X, 0, u.Y));
        return (bearing - MathX.Clamp(cross * 0.15f, -40f, 40f), along, length);
    }

    static float HeadingToBank(float headingError, float maxBank) => MathX.Clamp(headingError * 1.2f, -maxBank, maxBank);

    /// <summary>Nose angle that gives the wanted climb rate at this speed, degrees.</summary>
    static float PitchFor(float verticalSpeed, float speed) =>
        MathX.Clamp(MathF.Asin(MathX.Clamp(verticalSpeed / MathF.Max(speed, 20f), -0.5f, 0.5f)) * 57.29578f + 2f, -12f, 16f);

    /// <summary>Altitude that keeps the clearance above the highest ground within a kilometre ahead.</summary>
    float SafeAltitude(Vector3 pos, Vector3 fwd)
    {
        var flat = MathX.NormalizeSafe(new Vector3(fwd.X, 0, fwd.Z));
        float g = 0f;
        for (int i = 0; i <= 10; i++) g = MathF.Max(g, World.RingField.GroundHeight(pos + flat * (i * 100f)));
        return g + TerrainClearance;
    }

    /// <summary>Holds a nose angle and a bank angle with the pitch and roll keys (degrees; bank positive to the right).</summary>
    void Fly(InputState input, AirplaneController plane, Engine.Physics.RigidBody body, float pitchDeg, float bankDeg)
    {
        var f = body.Forward; var r = body.Right;
        float pitch = MathF.Asin(MathX.Clamp(f.Y, -1f, 1f)) * 57.29578f;
        float bank = MathF.Asin(MathX.Clamp(-r.Y, -1f, 1f)) * 57.29578f;
        var w = body.angularVelocity;
        float noseUpRate = -Vector3.Dot(w, r) * 57.29578f;
        float bankRate = -Vector3.Dot(w, f) * 57.29578f;

        float up = (pitchDeg - pitch) * 1f - noseUpRate * 0.35f;
        if (up > 0.8f) Want(Key.S);
        else if (up < -0.8f) Want(Key.W);

        float right = (bankDeg - bank) * 1f - bankRate * 0.3f;
        if (right > 1.5f) Want(Key.D);
        else if (right < -1.5f) Want(Key.A);

        // Coordinate the turn a little with the rudder.
        if (bank > 8f) Want(Key.E);
        else if (bank < -8f) Want(Key.Q);
        _ = plane;
    }

    void Throttle(InputState input, AirplaneController plane)
    {
        if (plane.Throttle < throttleTarget - 0.02f) Want(Key.LeftShift);
        else if (plane.Throttle > throttleTarget + 0.02f) Want(Key.LeftControl);
    }

    static readonly Key[] Keys = [Key.W, Key.S, Key.A, Key.D, Key.Q, Key.E, Key.LeftShift, Key.LeftControl, Key.B];

    readonly bool[] wanted = new bool[Keys.Length];

    void Want(Key k) => wanted[Array.IndexOf(Keys, k)] = true;

    void Release(InputState input)
    {
        _ = input;
        Array.Clear(wanted);
    }

    /// <summary>Presses exactly the keys wanted this frame, so held keys make no new edges.</summary>
    void Apply(InputState input)
    {
        for (int i = 0; i < Keys.Length; i++) input.SetKey(Keys[i], wanted[i]);
    }
}
