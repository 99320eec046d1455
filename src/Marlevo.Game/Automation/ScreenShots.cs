/*
 * Puts the game into the state each overlay or between-flights picture needs, by seeding saved
 * progress and then driving the live GameManager. Screens pairs a name and help text with a
 * per-frame action and, for some entries, a step that writes preferences through Progress. Except
 * for Hud, the actions act only in the Ready phase, so once they have moved the game out of it,
 * later frames leave the screen alone. Hud instead waits for Flying and goes on working on later
 * frames.
 */
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Opponents;
using Marlevo.Presentation.Hud;
using Marlevo.Services;
using Marlevo.World;

namespace Marlevo.Automation;

// Set pieces of the overlay and the screens between flights: each waits for the stage to begin and then
// puts the game where the picture is.
public sealed partial class PhotoSetup
{
    static PhotoSetup[] Screens() =>
    [
        new("hud", "every in-flight gauge with radar contacts and a ring pop-up (fly with --pilot)", Hud),
        new("results", "the results of a landed stage (ads off)", (_, _) => Land(), rt => { Progress(rt, 40, 100f, 1, 0); rt.Prefs.SetString(RewardedAd.GameIdKey, ""); }),
        new("results_ad", "the results with the video offer (once the test network has loaded one)", (_, _) => Land(), rt => Progress(rt, 40, 100f, 1, 0)),
        new("hangar", "the hangar with an intact plane", (_, _) => To(StagePhase.Hangar), rt => Progress(rt, 57, 100f, 2, 3)),
        new("hangar_full", "the hangar with coins for a full repair", (_, _) => To(StagePhase.Hangar), rt => Progress(rt, 57, 93.5f, 3, 3)),
        new("hangar_short", "the hangar with coins for part of the repair", (_, _) => To(StagePhase.Hangar), rt => Progress(rt, 25, 40f, 1, 3)),
        new("destroyed", "the screen after the plane was destroyed", (_, _) => Destroy(), rt => Progress(rt, 80, 70f, 1, 0)),
        new("finish", "the finish screen with a name typed", (_, _) => Finish(), rt => Progress(rt, 57, 100f, 3, 3)),
        new("final", "the top-players table with the player's own row", (_, _) => Final(), rt =>
        {
            Progress(rt, 57, 100f, 3, 3);
            // The second entry matches the name and amount that Final pays with, and the 57 coins
            // seeded above cover those 31.
            rt.Prefs.SetString(Leaderboard.PrefsKey,
                """{"entries":[{"name":"Marguerite","coins":140},{"name":"Ada Lovelace","coins":31},{"name":"Борис","coins":20},{"name":"Kit","coins":12},{"name":"Olu","coins":3}]}""");
        }),
        new("goodbye", "the goodbye card", (_, _) => To(StagePhase.Goodbye)),
    ];

    /// <summary>
    /// Overwrites all four values together, so a picture does not depend on progress saved by an
    /// earlier run.
    /// </summary>
    static void Progress(Runtime rt, int coins, float hull, int level, int passed)
    {
        rt.Prefs.SetInt(GameManager.CoinsKey, coins);
        rt.Prefs.SetFloat(GameManager.HealthKey, hull);
        rt.Prefs.SetInt(GameManager.StageKey, level);
        rt.Prefs.SetInt(GameManager.PassedKey, passed);
    }

    /// <summary>Leaves the stage for a screen once it has begun.</summary>
    static void To(StagePhase phase)
    {
        var gm = GameManager.Instance!;
        if (gm.Phase == StagePhase.Ready) gm.Phase = phase;
    }

    /// <summary>
    /// Ring counts go in before CompleteStage, so they are in place when it runs, and the phase
    /// passes through Flying first, as it would after a real flight.
    /// </summary>
    internal static void Land()
    {
        var gm = GameManager.Instance!;
        if (gm.Phase != StagePhase.Ready) return;
        var c = gm.Rings.Collected;
        (c[(int)RingKind.Gold], c[(int)RingKind.Silver], c[(int)RingKind.Copper]) = (7, 12, 58);
        gm.Phase = StagePhase.Flying;
        gm.CompleteStage();
    }

    /// <summary>
    /// The damage of 1000 far exceeds the hull of 70 seeded for this picture.
    /// </summary>
    static void Destroy()
    {
        var gm = GameManager.Instance!;
        if (gm.Phase == StagePhase.Ready) gm.Health.Damage(1000f);
    }

    static void Finish()
    {
        var gm = GameManager.Instance!;
        if (gm.Phase != StagePhase.Ready) return;
        // The name and amount are filled in before the phase changes, so the finish screen has
        // them from its first frame.
        var hud = Scenes.FindFirst<GameHUD>()!;
        hud.playerName = "Ada Lovelace";
        hud.finishAmount = 20;
        gm.Phase = StagePhase.Finish;
    }

    static void Final()
    {
        var gm = GameManager.Instance!;
        if (gm.Phase == StagePhase.Ready) gm.PayToFinish("Ada Lovelace", 31);
    }

    static void Hud(Runtime rt, int i)
    {
        var gm = GameManager.Instance!;
        if (gm.Phase != StagePhase.Flying) return;
        var plane = gm.airplane!.Transform;
        // The empty list is the guard: adding three enemies makes later frames skip this block, so
        // contacts are not piled up and the hull is not reset to 47 each frame.
        if (gm.Enemies.Count == 0)
        {
            // Contacts around the plane: near ones on the scope, a far one on the rim, a ship astern.
            Vector3[] at = [new(900, 300, 1800), new(-1500, 250, 600), new(600, 400, 7000)];
            foreach (var p in at)
            {
                var e = new SceneObject("Enemy " + (gm.Enemies.Count + 1)).AddComponent<EnemyPlane>();
                // Offsets are in the plane's own axes, x right, y up and z ahead, so the contacts
                // keep their bearings whatever its heading.
                e.Transform.Position = plane.TransformPoint(p);
                gm.Enemies.Add(e);
            }
            var ship = new SceneObject("Warship").AddComponent<EnemyShip>();
            // Minus the plane's height puts the ship at sea level when the plane is level: at 120
            // m, 120 - 120 = 0.
            ship.Transform.Position = plane.TransformPoint(new Vector3(-400, -plane.Position.Y, -2200));
            gm.Ships.Add(ship);
            gm.Health.SetHealth(47f);
        }
        var hud = Scenes.FindFirst<GameHUD>();
        // Repeats the pop-up at frames 0, 50, 100 and so on, so that a later picture can still
        // catch one.
        if (hud != null && i % 50 == 0) hud.OnRing(RingKind.Gold);
    }
}
