using System.Numerics;
using Marlevo.Automation;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Plane;

namespace Marlevo.Game.Tests.Flow;

/// <summary>The whole stage flown on the touch screen alone: each frame the scripted pilot's keys are taken back
/// and turned into fingers, one held on the stick from take-off to landing, one on the throttle slider while
/// the pilot changes the throttle, one on a yaw button while it wants the rudder.</summary>
public sealed class TouchPlayabilityTests
{
    const int StickFinger = 11, SliderFinger = 12, YawFinger = 13;

    sealed class Fingers(Runtime rt)
    {
        readonly Dictionary<int, Vector2> down = new();
        readonly Dictionary<int, Vector2> wanted = new();

        public void Want(int id, Vector2 guiPoint) => wanted[id] = guiPoint;
        public bool IsDown(int id) => down.ContainsKey(id);

        /// <summary>Hands this frame's fingers to the input: new ones begin, held ones move, missing ones end.</summary>
        public void Feed()
        {
            float h = rt.ScreenHeight;
            var list = new List<Touch>();
            foreach (var (id, p) in wanted)
                list.Add(new Touch(id, new Vector2(p.X, h - p.Y), down.ContainsKey(id) ? TouchPhase.Moved : TouchPhase.Began));
            foreach (var (id, p) in down)
                if (!wanted.ContainsKey(id)) list.Add(new Touch(id, new Vector2(p.X, h - p.Y), TouchPhase.Ended));
            down.Clear();
            foreach (var (id, p) in wanted) down[id] = p;
            wanted.Clear();
            rt.Input.SetTouches(list);
        }
    }

    static bool Take(InputState input, Key key)
    {
        bool held = input.GetKey(key);
        input.SetKey(key, false);
        return held;
    }

    /// <summary>The pilot's keys of this frame as fingers. The stick finger never lifts once down.</summary>
    static void Translate(Runtime rt, AirplaneController plane, Fingers fingers, Vector2 stickHome)
    {
        var input = rt.Input;
        float pitchUp = (Take(input, Key.S) ? 1 : 0) - (Take(input, Key.W) ? 1 : 0);
        float right = (Take(input, Key.D) ? 1 : 0) - (Take(input, Key.A) ? 1 : 0);
        bool yawRight = Take(input, Key.E), yawLeft = Take(input, Key.Q);
        bool faster = Take(input, Key.LeftShift), slower = Take(input, Key.LeftControl);
        float reach = TouchControls.StickRadius * TouchControls.Scale;
        // The stick finger lands at home first; nose up is the stick pulled down the screen (GUI y grows downwards).
        fingers.Want(StickFinger, fingers.IsDown(StickFinger) ? stickHome + new Vector2(right, pitchUp) * reach : stickHome);

        if (faster != slower)
        {
            float v = Math.Clamp(plane.Throttle + (faster ? 0.03f : -0.03f), 0f, 1f);
            var t = TouchControls.ThrottleRect;
            float m = TouchControls.SliderMargin * TouchControls.Scale;
            fingers.Want(SliderFinger, new Vector2(t.center.X, t.y + t.height - m - v * (t.height - 2 * m)));
        }
        if (yawRight != yawLeft)
            fingers.Want(YawFinger, (yawRight ? TouchControls.YawRightRect : TouchControls.YawLeftRect).center);
        fingers.Feed();
    }

    [Fact]
    public void The_scripted_circuit_flown_with_fingers_takes_off_and_lands()
    {
        using var g = new GameFixture();
        var rt = g.Runtime;
        rt.Input.TouchScreenPresent = true;
        var touch = TouchControls.Instance!;
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready && g.Game.FadeAlpha == 0, 10f), "stage never became ready");

        var pilot = new ScriptedPilot();
        var fingers = new Fingers(rt);
        var stickHome = new Vector2(300, 450);
        bool sawStick = false, sawSlider = false, sawYaw = false;
        bool Fly(Func<bool> done, float seconds)
        {
            for (int i = 0; i < (int)(seconds / GameFixture.Dt); i++)
            {
                if (done()) return true;
                pilot.Drive(rt);
                Translate(rt, g.Plane, fingers, stickHome);
                rt.Frame(GameFixture.Dt);
                sawStick |= touch.Stick != Vector2.Zero;
                sawSlider |= touch.ThrottleHeld;
                sawYaw |= touch.Yaw != 0;
                Assert.False(rt.Input.GetKey(Key.W) || rt.Input.GetKey(Key.LeftShift));
            }
            return done();
        }

        Assert.True(Fly(() => g.Game.Phase == StagePhase.Flying, 60f), "no take-off");
        Assert.True(touch.Visible);
        Assert.Equal(StickFinger, touch.stickId);
        Assert.True(Fly(() => g.Game.Phase != StagePhase.Flying, 400f), $"no landing: {pilot.Current} at {g.Plane.Transform.Position}");
        Assert.Equal(StagePhase.Results, g.Game.Phase);
        Assert.False(g.Plane.IsCrashed);
        Assert.True(sawStick && sawSlider && sawYaw, $"stick {sawStick}, slider {sawSlider}, yaw {sawYaw}");
    }
}
