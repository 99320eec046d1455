using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Physics;
using Marlevo.Plane;
using Marlevo.Shared;

namespace Marlevo.Game.Tests.Plane;

/// <summary>A bare runtime with a plane and the touch controls shown, on a touch screen. Fingers are placed in
/// screen pixels with the origin at the top left (as the controls lay themselves out) and handed to the input
/// with the screen's own origin at the bottom left; each <see cref="Frame"/> runs one frame.</summary>
sealed class TouchPad
{
    public Runtime Runtime { get; }
    public AirplaneController Plane { get; }
    public TouchControls Touch { get; }
    public float S => TouchControls.Scale;

    public TouchPad(int width = 2400, int height = 1080, bool touchScreen = true, bool visible = true)
    {
        Runtime = new Runtime { ScreenWidth = width, ScreenHeight = height, ThrowOnCallbackError = true };
        Loc.Language = "en";
        Runtime.Input.TouchScreenPresent = touchScreen;
        var plane = new SceneObject("Plane");
        plane.AddComponent<RigidBody>();
        Plane = plane.AddComponent<AirplaneController>();
        Touch = new SceneObject("Touch").AddComponent<TouchControls>();
        Touch.Visible = visible;
        Runtime.Frame(1f / 60f);
    }

    Vector2 Screen(float x, float y) => new(x, Runtime.ScreenHeight - y);

    void Put(int id, Vector2 p, TouchPhase phase)
    {
        var list = Runtime.Input.Touches.Where(t => t.Id != id).ToList();
        list.Add(new Touch(id, p, phase));
        Runtime.Input.SetTouches(list);
    }

    public TouchPad Down(int id, float x, float y) { Put(id, Screen(x, y), TouchPhase.Began); return this; }
    public TouchPad Down(int id, Vector2 p) => Down(id, p.X, p.Y);
    public TouchPad Move(int id, float x, float y) { Put(id, Screen(x, y), TouchPhase.Moved); return this; }
    public TouchPad Move(int id, Vector2 p) => Move(id, p.X, p.Y);

    public TouchPad Up(int id)
    {
        var t = Runtime.Input.Touches.First(t => t.Id == id);
        Put(id, t.Position, TouchPhase.Ended);
        return this;
    }

    public TouchPad Mouse(float x, float y, bool held)
    {
        Runtime.Input.MousePosition = Screen(x, y);
        Runtime.Input.SetMouseButton(0, held);
        return this;
    }

    public TouchControls Frame()
    {
        Runtime.Frame(1f / 60f);
        return Touch;
    }

    public static Vector2 Centre(Rect r) => r.center;
}

/// <summary>A stage whose phase a test sets.</summary>
sealed class FixedStage : IStageState
{
    public StagePhase Phase { get; set; } = StagePhase.Flying;
    public float TimeSinceTakeoff => 0;
}
