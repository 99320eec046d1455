using System.Numerics;
using Marlevo.Engine;
using Marlevo.Plane;

namespace Marlevo.Automation;

// The touch controls on screen, flown by three fingers at once: the stick pushed up and to the right, the
// throttle slider at about 70 % and the right yaw button held. The fingers are fed as a touch screen would.
public sealed partial class PhotoSetup
{
    static IEnumerable<PhotoSetup> TouchSets() =>
    [
        new("touch", "the touch controls with three fingers on them", Fingers),
        new("touch_rest", "the touch controls shown, no finger down", (_, _) => ShowTouch()),
    ];

    static TouchControls? ShowTouch()
    {
        var touch = TouchControls.Instance;
        if (touch != null) touch.Visible = true;
        return touch;
    }

    static void Fingers(Runtime rt, int i)
    {
        var touch = ShowTouch();
        if (touch == null) return;
        float s = TouchControls.Scale, h = rt.ScreenHeight;
        bool began = touch.stickId == TouchControls.NoTouch;
        var phase = began ? TouchPhase.Began : TouchPhase.Moved;
        var rest = TouchControls.StickRest;
        var stick = began ? rest : rest + new Vector2(70, -60) * s;
        var slider = TouchControls.ThrottleRect;
        var throttle = new Vector2(slider.center.X, slider.y + slider.height - 20 * s - 0.7f * (slider.height - 40 * s));
        var yaw = TouchControls.YawRightRect.center;
        rt.Input.TouchScreenPresent = true;
        rt.Input.SetTouches(
        [
            new Touch(1, new Vector2(stick.X, h - stick.Y), phase),
            new Touch(2, new Vector2(throttle.X, h - throttle.Y), phase),
            new Touch(3, new Vector2(yaw.X, h - yaw.Y), phase),
        ]);
    }
}
