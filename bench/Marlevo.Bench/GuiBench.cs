/*
 * Builds a small scene by hand, a plane with its flight instruments and a mock menu screen, and
 * runs the GUI pass over it repeatedly without advancing the simulation. A single frame runs
 * first, then 2,000 unmeasured passes, then 20,000 passes under one stopwatch and one allocation
 * count. The figures are averages, so a single slow pass does not show.
 */
using System.Diagnostics;
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Physics;
using Marlevo.Flow;
using Marlevo.Plane;
using Marlevo.Presentation;
using Marlevo.Presentation.Hud;

namespace Marlevo.Bench;

/// <summary>Cost of one GUI pass: the flight instruments plus a screen of buttons, labels, a slider and a
/// text field, as the hangar and finish screens draw them. Reports time and managed allocation per pass.</summary>
public static class GuiBench
{
    /// <summary>
    /// Immediate-mode controls hand back their current value on every call, so the text and the
    /// slider position live in fields and go in again on the next pass.
    /// </summary>
    sealed class Screen : Behaviour
    {
        string playerName = "Player";
        float amount = 50;
        protected override void OnGui()
        {
            Gui.matrix = Matrix3x2.CreateScale(1.5f);
            Gui.DrawTexture(new Rect(300, 100, 460, 420), null, new Color(0.05f, 0.08f, 0.12f, 0.85f), 0, 14);
            Gui.DrawTexture(new Rect(300, 100, 460, 420), null, new Color(1, 1, 1, 0.4f), 2, 14);
            for (int i = 0; i < 8; i++)
            {
                // Buttons 0, 3 and 6 are drawn disabled and the other five enabled, so both looks
                // are part of the cost. The flag stays set until changed, hence the reset after
                // the loop.
                Gui.enabled = i % 3 != 0;
                Gui.Button(new Rect(320, 130 + 40 * i, 420, 34), "Repair +10% — 20 coins");
            }
            Gui.enabled = true;
            Gui.Label(new Rect(320, 460, 200, 24), "Your name:");
            playerName = Gui.TextField(new Rect(320, 484, 200, 30), playerName, 16);
            amount = Gui.HorizontalSlider(new Rect(540, 490, 200, 20), amount, 0, 100);
        }
    }

    public static int Run()
    {
        var rt = new Runtime { ScreenWidth = 2400, ScreenHeight = 1080 };
        var planeObject = new SceneObject("Plane");
        planeObject.AddComponent<RigidBody>();
        var hud = new SceneObject("Flight HUD").AddComponent<FlightHUD>();
        hud.airplane = planeObject.AddComponent<AirplaneController>();
        new SceneObject("Screen").AddComponent<Screen>();
        rt.Frame(1f / 60f);
        rt.Input.MousePosition = new Vector2(700, 700);

        for (int i = 0; i < 2000; i++) rt.RunGui();
        const int Passes = 20000;
        // Holds the starting count first and the difference after the loop.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Passes; i++) rt.RunGui();
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Console.WriteLine($"gui: {rt.Gui.Commands.Count} commands per pass, language {Loc.Language}");
        Console.WriteLine($"gui: {sw.Elapsed.TotalMicroseconds / Passes:F1} µs per pass, {bytes / (double)Passes:F0} bytes allocated per pass");
        return 0;
    }
}
