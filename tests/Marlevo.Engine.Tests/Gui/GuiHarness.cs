using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Gui;

namespace Marlevo.Engine.Tests.Gui;

/// <summary>A runtime with one GUI behaviour per callback, and a pointer fed in GUI screen coordinates.</summary>
sealed class GuiHarness
{
    public sealed class Drawer : Behaviour
    {
        public Action? draw;
        protected internal override void OnGui() => draw?.Invoke();
    }

    public Runtime Runtime { get; }
    public GuiHarness(int width = 1280, int height = 720)
    {
        Runtime = new Runtime { ScreenWidth = width, ScreenHeight = height, ThrowOnCallbackError = true };
    }

    public Drawer Add(Action draw, int depth = 0)
    {
        var d = new SceneObject("Gui").AddComponent<Drawer>();
        d.draw = draw;
        d.GuiDepth = depth;
        return d;
    }

    public IReadOnlyList<GuiCommand> Commands => Runtime.Gui.Commands;

    /// <summary>One frame and its GUI pass.</summary>
    public void Step()
    {
        Runtime.Frame(1f / 60f);
        Runtime.RunGui();
    }

    public void PointAt(Vector2 screenTopLeft) =>
        Runtime.Input.MousePosition = new Vector2(screenTopLeft.X, Runtime.ScreenHeight - screenTopLeft.Y);

    public void Hold(bool down) => Runtime.Input.SetMouseButton(0, down);

    /// <summary>Presses at a point for one pass, then releases there for the next.</summary>
    public void Click(Vector2 screenTopLeft)
    {
        PointAt(screenTopLeft);
        Hold(true);
        Step();
        Hold(false);
        Step();
    }

    public static Matrix3x2 NamedMatrix(string name) => name switch
    {
        "identity" => Matrix3x2.Identity,
        "scaled" => Matrix3x2.CreateScale(1.5f),
        // Scaled to 0.6 and turned 30° clockwise about a point of the GUI.
        "rotated" => Matrix3x2.CreateRotation(MathF.PI / 6, new Vector2(150, 120)) * Matrix3x2.CreateScale(0.6f),
        _ => throw new ArgumentException(name),
    };

    /// <summary>Where a GUI point lands on the screen under a matrix.</summary>
    public static Vector2 Screen(Matrix3x2 m, float x, float y) => Vector2.Transform(new Vector2(x, y), m);
}
