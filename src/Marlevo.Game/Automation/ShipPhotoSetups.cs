using System.Numerics;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Opponents;

namespace Marlevo.Automation;

// Set pieces with the ships of the stage, seen from the water beside them, and with its balloons and zeppelins,
// seen from the air; they work from the start. "shipfire" wants the scripted pilot (--pilot) and about 1700
// frames, to have the plane in the air over a gunboat.
public sealed partial class PhotoSetup
{
    static IEnumerable<PhotoSetup> ShipAndFigureSets() =>
    [
        new("warship", "a warship on the swell from 250 m off its bow quarter", (_, _) => ShipView("Warship", 250f, 40f, 14f)),
        new("warshipfar", "a warship from 1200 m", (_, _) => ShipView("Warship", 1200f, 25f, 30f)),
        new("gunboat", "a gunboat from 90 m off its bow quarter", (_, _) => ShipView("Gunboat", 90f, 40f, 6f)),
        new("gunboatfar", "a gunboat from 600 m", (_, _) => ShipView("Gunboat", 600f, 30f, 12f)),
        new("shipfire", "a gunboat firing up at the plane (with --pilot)", ShipFire),
        new("balloon", "a balloon from 120 m (the first of the stage's)", (_, _) => FigureView("Balloon", 0, 120f)),
        new("balloon2", "another balloon from 120 m", (_, _) => FigureView("Balloon", 1, 120f)),
        new("zeppelin", "a zeppelin from 350 m", (_, _) => FigureView("Zeppelin", 0, 350f)),
        new("pop", "a zeppelin bursting in flames in front of the camera", Pop),
    ];

    static SceneObject? Figure(string name, int index) =>
        GameManager.Instance!.figures.Where(o => o.Exists && o.name == name).Skip(index).FirstOrDefault();

    /// <summary>Parks the camera <paramref name="distance"/> m from a balloon or zeppelin, off its side and a
    /// little below it, looking at it.</summary>
    static void FigureView(string name, int index, float distance)
    {
        if (Figure(name, index) is not { } o) return;
        var p = o.Transform.Position;
        var side = o.Transform.Right;
        Park(p + side * distance * 0.8f - o.Transform.Forward * distance * 0.55f - Vector3.UnitY * distance * 0.15f, p);
    }

    static void Pop(Runtime rt, int i)
    {
        if (Figure("Zeppelin", 0) is not { } o)
        {
            // Burst already: keep looking where it was.
            return;
        }
        FigureView("Zeppelin", 0, 400f);
        if (i < 150 || !o.ActiveSelf) return;
        // The plane jumps onto it: the zeppelin bursts, the hull pays for it.
        GameManager.Instance!.airplane!.Body!.Position = o.Transform.Position;
    }

    static EnemyShip? FirstShip(string name) => GameManager.Instance!.Ships.FirstOrDefault(s => s.Exists && s.name == name);

    /// <summary>Parks the camera <paramref name="distance"/> m from the first ship of the kind, <paramref name="bearing"/>
    /// degrees off its bow, <paramref name="height"/> m above the water, looking at the ship.</summary>
    static void ShipView(string name, float distance, float bearing, float height)
    {
        if (FirstShip(name) is not { } ship) return;
        var p = ship.Transform.Position;
        float h = (MathX.Heading(ship.Transform.Forward) + bearing) * MathX.Deg2Rad;
        var eye = new Vector3(p.X + MathF.Sin(h) * distance, height, p.Z + MathF.Cos(h) * distance);
        Park(eye, new Vector3(p.X, height * 0.4f + 3f, p.Z));
    }

    static void ShipFire(Runtime rt, int i)
    {
        var gm = GameManager.Instance!;
        if (FirstShip("Gunboat") is not { } ship) return;
        if (gm.Phase != StagePhase.Flying || gm.airplane!.Altitude < 120f)
        {
            ShipView("Gunboat", 90f, 40f, 6f);
            return;
        }
        // The gunboat moved under the plane's path, 600 m ahead of it and off to the side; armed at once.
        var plane = gm.airplane.Transform;
        if (!ship.Armed || Vector3.Distance(ship.Transform.Position, plane.Position) > 1300f)
        {
            var f = Vector3.Normalize(new Vector3(plane.Forward.X, 0f, plane.Forward.Z));
            var at = plane.Position + f * 600f + new Vector3(f.Z, 0f, -f.X) * 150f;
            ship.Transform.Position = new Vector3(at.X, 0f, at.Z);
        }
        gm.enemyArrivalDelay = MathF.Min(gm.enemyArrivalDelay, gm.TimeSinceTakeoff);
        gm.maxEnemies = 0;
        KeepHull();
        // From the water behind and beside the gunboat, looking up its line of fire.
        var sp = ship.Transform.Position;
        var toPlane = plane.Position - sp;
        var flat = Vector3.Normalize(new Vector3(toPlane.X, 0f, toPlane.Z));
        var side = new Vector3(flat.Z, 0f, -flat.X);
        var eye = sp - flat * 70f + side * 45f;
        eye.Y = 8f;
        Park(eye, Vector3.Lerp(sp, plane.Position, 0.25f));
    }
}
