using System.Numerics;
using Marlevo.Engine;
using Raylib_cs;

namespace Marlevo.Desktop;

/// <summary>The host's raw input: focus, keys, pad, mouse, touches and typed text into the runtime.</summary>
public sealed partial class DesktopHost
{
    /// <summary>A minimised window counts as one without the focus: the game pauses in both.</summary>
    void FeedFocus(Runtime rt)
    {
        bool now = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (now == focused) return;
        focused = now;
        if (!now) rt.Input.ReleaseAll();
        rt.SendApplicationFocus(now);
    }

    /// <summary>Copies this frame's keyboard, mouse, touches and typed text into the runtime's input.
    /// Positions are turned to the game's convention (origin bottom left).</summary>
    void FeedInput(InputState input, int screenHeight)
    {
        KeyMap.Feed(input);
        PadMap.Feed(input);

        var mouse = Raylib.GetMousePosition();
        input.MousePosition = new Vector2(mouse.X, screenHeight - mouse.Y);
        for (int b = 0; b < 3; b++) input.SetMouseButton(b, Raylib.IsMouseButtonDown((MouseButton)b));
        input.MouseWheel = Raylib.GetMouseWheelMove();

        touchList.Clear();
        int count = Raylib.GetTouchPointCount();
        // On a desktop raylib mirrors the left mouse button as touch 0; that is the mouse, not a touch screen.
        bool mirroredMouse = count == 1 && Raylib.IsMouseButtonDown(MouseButton.Left)
            && Vector2.Distance(Raylib.GetTouchPosition(0), mouse) < 0.5f;
        if (mirroredMouse) count = 0;
        // A real touch shows that the machine has a touch screen; the touch controls then appear.
        if (count > 0) input.TouchScreenPresent = true;
        touchesSeen.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            var pos = new Vector2(p.X, screenHeight - p.Y);
            touchesSeen.Add(id);
            TouchPhase phase = !touchesDown.TryGetValue(id, out var before) ? TouchPhase.Began
                : Vector2.DistanceSquared(before, pos) > 0.01f ? TouchPhase.Moved : TouchPhase.Stationary;
            touchesDown[id] = pos;
            touchList.Add(new Touch(id, pos, phase));
        }
        touchesEnded.Clear();
        foreach (var (id, pos) in touchesDown)
            if (!touchesSeen.Contains(id))
            {
                touchList.Add(new Touch(id, pos, TouchPhase.Ended));
                touchesEnded.Add(id);
            }
        foreach (var id in touchesEnded) touchesDown.Remove(id);
        input.SetTouches(touchList);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) KeyMap.Type(input, c);
    }
}
