using System.Numerics;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Opponents;
using Marlevo.World;

namespace Marlevo.Automation;

// Set pieces with enemy fighters. "behind" and "tracers" want the scripted pilot (--pilot) and enough frames
// to be in the air (about 1500); "turning" works from the start, over the plane floating on the water.
public sealed partial class PhotoSetup
{
    static readonly int[] HornetOnly = [0], BothTypes = [0, 1];

    static IEnumerable<PhotoSetup> FighterSets() =>
    [
        new("behind", "a fighter close behind the plane, guns firing (with --pilot)", Behind),
        new("tracers", "tracers streaking past the plane from fighters behind it (with --pilot)", Tracers),
        new("turning", "a fighter banking round over the islands", Turning),
        new("farfire", "a fighter's rounds crossing the view 700 m away (with --pilot)", FarFire),
        new("swarm", "five fighters sent at once as soon as the plane is up, to measure a full stage (with --pilot)", Swarm),
        new("stage", "the swarm on the night level, with its ships and figures: the render benchmark's flight (with --pilot)",
            Swarm, rt => rt.Prefs.SetInt(GameManager.StageKey, 3)),
    ];

    /// <summary>Five fighters from the game's own spawner, placed and flown as the schedule would; the hull is
    /// kept up so that the stage goes on.</summary>
    static void Swarm(Runtime rt, int i)
    {
        var gm = GameManager.Instance!;
        if (gm.Phase != StagePhase.Flying) return;
        Fighters(5, BothTypes, (_, _) => true);
        KeepHull();
    }

    /// <summary>The fighters placed for a set piece: sent by the game's own spawner, then moved. The i-th one
    /// gets the model types[i % types.Length] (indices into the scene's fighter models), so that each picture
    /// shows the same type every time.</summary>
    static List<EnemyPlane> Fighters(int count, int[] types, Func<int, EnemyPlane, bool> place)
    {
        var gm = GameManager.Instance!;
        if (gm.Enemies.Count == 0 && gm.enemyTemplates.Length > 0)
        {
            // Only the fighters of this set piece: the schedule counts them as sent and sends no more.
            gm.maxEnemies = count;
            gm.enemyArrivalDelay = MathF.Min(gm.enemyArrivalDelay, gm.TimeSinceTakeoff);
            var all = gm.enemyTemplates;
            var one = new ObjectTemplate[1];
            gm.enemyTemplates = one;
            for (int i = 0; i < count; i++)
            {
                one[0] = all[types[i % types.Length] % all.Length];
                gm.SpawnEnemy();
                place(i, gm.Enemies[^1]);
            }
            gm.enemyTemplates = all;
        }
        return gm.Enemies;
    }

    static void KeepHull()
    {
        var gm = GameManager.Instance!;
        if (gm.Health.Value < 90f) gm.Health.SetHealth(100f);
    }

    static void Behind(Runtime rt, int i)
    {
        var gm = GameManager.Instance!;
        if (gm.Phase != StagePhase.Flying || gm.airplane!.Altitude < 120f) return;
        var plane = gm.airplane.Transform;
        var list = Fighters(1, HornetOnly, (_, f) => { f.spread = 2.5f; return true; });
        var fighter = list[0];
        // Held 45 m behind and a little above and to the left, nose on the plane.
        var at = plane.Position - plane.Forward * 45f + plane.Up * 6f - plane.Right * 7f;
        fighter.Transform.Position = at;
        fighter.Transform.Rotation = MathX.LookRotation(plane.Position - at, Vector3.UnitY);
        KeepHull();
        // From off the right wing, both in the picture.
        var eye = plane.Position + plane.Right * 26f + plane.Up * 5f - plane.Forward * 12f;
        Park(eye, Vector3.Lerp(plane.Position, at, 0.45f));
    }

    static void Tracers(Runtime rt, int i)
    {
        var gm = GameManager.Instance!;
        if (gm.Phase != StagePhase.Flying || gm.airplane!.Altitude < 120f) return;
        var plane = gm.airplane.Transform;
        var list = Fighters(3, BothTypes, (k, f) =>
        {
            f.spread = 3f;
            f.burstPause = 0.3f;
            return true;
        });
        for (int k = 0; k < list.Count; k++)
        {
            // Strung out behind the chase camera, 120 to 400 m back, all on the plane.
            var at = plane.Position - plane.Forward * (120f + 140f * k) + plane.Up * (10f + 8f * k) + plane.Right * (k - 1) * 25f;
            list[k].Transform.Position = at;
            list[k].Transform.Rotation = MathX.LookRotation(plane.Position - at, Vector3.UnitY);
        }
        KeepHull();
    }

    static void FarFire(Runtime rt, int i)
    {
        var gm = GameManager.Instance!;
        if (gm.Phase != StagePhase.Flying || gm.airplane!.Altitude < 120f) return;
        var plane = gm.airplane.Transform;
        var list = Fighters(1, HornetOnly, (_, f) => { f.burstPause = 0.2f; f.fireCone = 180f; return true; });
        // 300 m off the plane's right wing, firing across at it; the camera watches from 700 m.
        var at = plane.Position + plane.Right * 300f;
        list[0].Transform.Position = at;
        list[0].Transform.Rotation = MathX.LookRotation(plane.Position - at, Vector3.UnitY);
        KeepHull();
        var middle = (plane.Position + at) * 0.5f;
        Park(middle - plane.Forward * 700f + Vector3.UnitY * 20f, middle);
    }

    static void Turning(Runtime rt, int i)
    {
        var gm = GameManager.Instance!;
        var list = Fighters(2, BothTypes, (k, f) =>
        {
            // Over the start, where the plane floats: the fighters circle it, banked hard.
            var p = gm.airplane!.Transform.Position;
            f.Transform.Position = new Vector3(p.X + 350f - 250f * k, p.Y + 330f, p.Z + 500f + 150f * k);
            f.Transform.Rotation = MathX.LookRotation(new Vector3(-1f, 0f, 0.3f), Vector3.UnitY);
            return true;
        });
        var fighter = list[0];
        if (i < 120) return;
        // From a little above and outside its turn, looking across it towards the islands.
        var fp = fighter.Transform.Position;
        var fwd = fighter.Transform.Forward;
        var eye = fp - fwd * 40f + fighter.Transform.Right * -22f + Vector3.UnitY * 8f;
        if (RingField.GroundHeight(eye) > eye.Y - 20f) eye.Y = RingField.GroundHeight(eye) + 20f;
        Park(eye, fp + fwd * 30f - Vector3.UnitY * 6f);
    }
}
