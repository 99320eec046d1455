using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.Plane;
using Marlevo.World;

namespace Marlevo.Automation;

/// <summary>Screenshot set pieces of the water's life: spray and foam on a take-off run, a whale blowing and
/// a whale leaping. Each is a name, a line for the help text and what to do before every frame.</summary>
public static class WaterShots
{
    public sealed record Piece(string Name, string About, Action<Runtime, int> Frame);

    public static IReadOnlyList<Piece> Pieces { get; } =
    [
        new("spray", "spray and foam on a take-off run, chase view", (_, i) => TakeOffRun(i, side: false)),
        new("sprayside", "spray and foam on a take-off run, seen from the side", (_, i) => TakeOffRun(i, side: true)),
        new("spout", "a whale blowing ahead of the plane", (rt, _) => WhaleAhead(rt, breach: false)),
        new("breach", "a whale leaping clear of the water ahead of the plane", (rt, _) => WhaleAhead(rt, breach: true)),
        new("waterlife", "a take-off run with a blowing and a leaping whale ahead (the water benchmark's view)", WaterLife),
    ];

    /// <summary>Speed held on the run, m/s: fast enough for full spray, too slow to fly off.</summary>
    const float RunSpeed = 21f;

    static void TakeOffRun(int i, bool side)
    {
        var plane = GameManager.Instance!.airplane!;
        var b = plane.Body!;
        plane.Throttle = 1f;
        // Hold the speed along the nose and keep the plane on the water, so that every picture is of the same run.
        var f = plane.Transform.Forward;
        var flat = Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
        b.velocity = new Vector3(flat.X * RunSpeed, b.velocity.Y, flat.Z * RunSpeed);
        b.Rotation = MathX.LookRotation(flat, Vector3.UnitY) * MathX.Euler(-4f, 0f, 0f);
        b.angularVelocity = Vector3.Zero;
        if (!side) return;
        var cam = Camera.Main?.SceneObject.GetComponent<FlightCamera>();
        if (cam == null) return;
        cam.enabled = false;
        var p = plane.Transform.Position;
        var right = Vector3.Cross(Vector3.UnitY, flat);
        var eye = p + right * 22f - flat * 6f + Vector3.UnitY * 4f;
        cam.Transform.Position = eye;
        cam.Transform.Rotation = MathX.LookRotation(p - flat * 4f - eye, Vector3.UnitY);
    }

    sealed class Shown
    {
        public readonly Whale?[] whales = new Whale?[2];
    }

    /// <summary>A whale of the spawner's template, made for the picture (the spawner's own whales are kept out).</summary>
    static Whale? Make(Runtime rt, Whale? current, float breachChance)
    {
        if (Component.Alive(current)) return current;
        var spawner = rt.Scenes.FindFirst<WhaleSpawner>();
        if (spawner?.whaleTemplate == null) return null;
        spawner.enabled = false;
        var whale = spawner.whaleTemplate.Instantiate(spawner.Transform).GetComponent<Whale>()!;
        whale.breachChance = breachChance;
        return whale;
    }

    /// <summary>On the first frame of play a whale rises 90 m ahead of the floating plane, swimming across its
    /// nose (a blowing whale is sent up already at the surface, and blows every two seconds); the camera looks
    /// at it from behind the plane.</summary>
    static void WhaleAhead(Runtime rt, bool breach)
    {
        var shown = rt.Service<Shown>();
        var plane = GameManager.Instance!.airplane!.Transform;
        var ahead = Vector3.Normalize(new Vector3(plane.Forward.X, 0f, plane.Forward.Z));
        var across = Vector3.Cross(Vector3.UnitY, ahead);
        var spot = plane.Position with { Y = 0f } + ahead * (breach ? 110f : 45f);
        bool fresh = !Component.Alive(shown.whales[0]);
        var whale = shown.whales[0] = Make(rt, shown.whales[0], breach ? 1f : 0f);
        if (whale == null) return;
        if (fresh || whale.Finished)
        {
            // A leap carries the whale some 40 m along its heading: start it short of the spot.
            whale.Begin(breach ? spot - across * 35f : spot, across);
            if (!breach)
                for (int k = 0; k < 7 * 60; k++) whale.Step(1f / 60f);
        }
        if (!breach && rt.Time.FrameCount % 120 == 0) whale.spout?.Play();

        var cam = Camera.Main?.SceneObject.GetComponent<FlightCamera>();
        if (cam == null) return;
        cam.enabled = false;
        var eye = plane.Position - ahead * 18f + Vector3.UnitY * (breach ? 6f : 9f);
        var look = whale.Transform.Position with { Y = breach ? 8f : 3f };
        cam.Transform.Position = eye;
        cam.Transform.Rotation = MathX.LookRotation(look - eye, Vector3.UnitY);
    }

    /// <summary>The take-off run in chase view with two whales ahead, one blowing and one leaping, kept ahead
    /// of the plane: the busiest the water gets.</summary>
    static void WaterLife(Runtime rt, int i)
    {
        TakeOffRun(i, side: false);
        var shown = rt.Service<Shown>();
        var plane = GameManager.Instance!.airplane!.Transform;
        var ahead = Vector3.Normalize(new Vector3(plane.Forward.X, 0f, plane.Forward.Z));
        var across = Vector3.Cross(Vector3.UnitY, ahead);
        for (int k = 0; k < 2; k++)
        {
            bool fresh = !Component.Alive(shown.whales[k]);
            var whale = shown.whales[k] = Make(rt, shown.whales[k], k == 1 ? 1f : 0f);
            if (whale == null) return;
            var offset = whale.Transform.Position - plane.Position;
            if (fresh || whale.Finished || Vector3.Dot(offset, ahead) < 50f)
            {
                var spot = plane.Position with { Y = 0f } + ahead * (k == 1 ? 190f : 130f) + across * (k == 1 ? -45f : 25f);
                whale.Begin(spot, k == 1 ? ahead : across);
                if (k == 0)
                    for (int s = 0; s < 7 * 60; s++) whale.Step(1f / 60f);
            }
            if (k == 0 && rt.Time.FrameCount % 120 == 0) whale.spout?.Play();
        }
    }
}
