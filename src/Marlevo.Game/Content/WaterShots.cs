using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.Plane;
using Marlevo.World;

namespace Marlevo.Content;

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
        public Whale? whale;
    }

    /// <summary>On the first frame of play a whale rises 90 m ahead of the floating plane, swimming across its
    /// nose; the camera looks at it from behind the plane.</summary>
    static void WhaleAhead(Runtime rt, bool breach)
    {
        var shown = rt.Service<Shown>();
        var gm = GameManager.Instance!;
        var plane = gm.airplane!.Transform;
        var spawner = rt.Scenes.FindFirst<WhaleSpawner>();
        if (spawner?.whaleTemplate == null) return;
        var ahead = Vector3.Normalize(new Vector3(plane.Forward.X, 0f, plane.Forward.Z));
        var spot = plane.Position + ahead * 90f;
        if (!Component.Alive(shown.whale))
        {
            // The spawner's own whales would wander into the picture.
            spawner.enabled = false;
            var whale = shown.whale = spawner.whaleTemplate.Instantiate(spawner.Transform).GetComponent<Whale>()!;
            whale.breachChance = breach ? 1f : 0f;
            whale.Begin(spot with { Y = 0f }, Vector3.Cross(Vector3.UnitY, ahead) + ahead * (breach ? 1.2f : 0f));
        }
        var cam = Camera.Main?.SceneObject.GetComponent<FlightCamera>();
        if (cam == null) return;
        cam.enabled = false;
        var eye = plane.Position - ahead * 18f + Vector3.UnitY * 6f;
        cam.Transform.Position = eye;
        cam.Transform.Rotation = MathX.LookRotation(spot + Vector3.UnitY * (breach ? 10f : 2f) - eye, Vector3.UnitY);
    }
}
