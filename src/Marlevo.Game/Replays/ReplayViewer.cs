using System.Globalization;
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.Presentation;
using Marlevo.Shared;

namespace Marlevo.Replays;

public enum ReplayCamera { Chase, Cockpit, Orbit }

/// <summary>How a replay is being watched: paused or running, at ×1, ×2 or ×4, through which camera, and the orbit
/// camera's angles. The host changes it from the viewer's keys and mouse, never from the recorded input.</summary>
public sealed class ReplayView
{
    public static readonly int[] Speeds = [1, 2, 4];
    public bool Paused { get; set; }
    public int Speed { get; private set; } = 1;
    public ReplayCamera Camera { get; set; }
    /// <summary>Orbit camera: degrees round the plane (0 behind it), degrees above its level, metres away.</summary>
    public float OrbitYaw { get; set; } = 35f;
    public float OrbitPitch { get; set; } = 15f;
    public float OrbitDistance { get; set; } = 26f;

    public void SetSpeed(int speed) => Speed = Array.IndexOf(Speeds, speed) >= 0 ? speed : Speed;
    public void NextCamera() => Camera = (ReplayCamera)(((int)Camera + 1) % 3);

    /// <summary>Turns the orbit camera by a mouse drag (pixels) and zooms it by wheel notches.</summary>
    public void Orbit(Vector2 dragPixels, float wheel)
    {
        OrbitYaw = (OrbitYaw + dragPixels.X * 0.3f) % 360f;
        OrbitPitch = Math.Clamp(OrbitPitch - dragPixels.Y * 0.3f, -10f, 80f);
        OrbitDistance = Math.Clamp(OrbitDistance * MathF.Pow(0.9f, wheel), 8f, 300f);
    }
}

/// <summary>Shown over a replay being watched: what is playing, at what speed, through which camera, how far in,
/// and the keys. Also places the drawn camera after each frame (<see cref="ReplayPlayer.View"/>); the flight goes on
/// seeing the recorded camera.</summary>
public sealed class ReplayViewer : Behaviour
{
    public ReplayPlayer? player;
    public ReplayView view = new();
    GuiStyle? bar, hint, timeStyle;
    Vector3 chasePosition;
    Quaternion chaseRotation = Quaternion.Identity;
    bool chaseSet;
    readonly Vector3 chaseOffset = new(0f, 3.5f, -14f), cockpitOffset = new(0f, 1.1f, 0.6f);

    public ReplayViewer() => GuiDepth = -100;

    /// <summary>Adds the viewer to the player's game and hands it the drawn camera.</summary>
    public static ReplayViewer Attach(ReplayPlayer player, ReplayView view)
    {
        ArgumentNullException.ThrowIfNull(player);
        player.Runtime.MakeCurrent();
        var o = new SceneObject("Replay Viewer", player.Game?.SceneObject.Scene);
        var v = o.AddComponent<ReplayViewer>();
        v.player = player;
        v.view = view;
        player.View = v.Place;
        return v;
    }

    /// <summary>Puts the camera where the viewer's mode wants it, for drawing this frame.</summary>
    public void Place(Camera cam)
    {
        ArgumentNullException.ThrowIfNull(cam);
        var plane = player?.Game?.airplane?.Transform;
        if (plane == null) return;
        var t = cam.Transform;
        switch (view.Camera)
        {
            case ReplayCamera.Cockpit:
                t.Position = plane.TransformPoint(cockpitOffset);
                t.Rotation = plane.Rotation;
                break;
            case ReplayCamera.Orbit:
            {
                var f = plane.Forward;
                float heading = MathF.Atan2(f.X, f.Z) * 57.29578f + 180f + view.OrbitYaw;
                float h = heading * 0.017453292f, p = view.OrbitPitch * 0.017453292f;
                var dir = new Vector3(MathF.Sin(h) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(h) * MathF.Cos(p));
                t.Position = plane.Position + dir * view.OrbitDistance;
                t.Rotation = MathX.LookRotation(plane.Position - t.Position, Vector3.UnitY);
                break;
            }
            default:
            {
                // The same chase as in flight: smoothed towards a point behind the plane, banking half as much.
                float dt = Math.Max(Time.deltaTime, 1e-4f);
                var goal = plane.TransformPoint(chaseOffset);
                if (!chaseSet) { chasePosition = goal; chaseRotation = plane.Rotation; chaseSet = true; }
                chasePosition += (goal - chasePosition) * MathX.Clamp01(1f - MathF.Exp(-6f * dt));
                var look = plane.Position + plane.Forward * 20f;
                var up = MathX.Slerp(Vector3.UnitY, plane.Up, 0.5f);
                chaseRotation = MathX.Slerp(chaseRotation, MathX.LookRotation(look - chasePosition, up), MathX.Clamp01(1f - MathF.Exp(-5f * dt)));
                t.Position = chasePosition;
                t.Rotation = chaseRotation;
                break;
            }
        }
    }

    protected override void OnGui()
    {
        if (player == null) return;
        var font = Resources.Load<Font>("HudFont");
        bar ??= new GuiStyle(Gui.skin.label) { font = font, fontSize = 22, bold = true, alignment = TextAnchor.MiddleLeft };
        hint ??= new GuiStyle(Gui.skin.label) { font = font, fontSize = 15, alignment = TextAnchor.MiddleLeft };
        var rt = Runtime.Current;
        float a = Overlay.Scale(rt.ScreenWidth, rt.ScreenHeight);
        float w = rt.ScreenWidth / a, h = rt.ScreenHeight / a;
        Gui.matrix = Matrix3x2.CreateScale(a);

        var panel = new Rect(20, h - 150, w - 40, 80);
        Gui.DrawTexture(panel, Texture2D.White, new Color(0.03f, 0.05f, 0.09f, 0.8f), 0, 10);
        string state = ReplayTexts.T(player.AtEnd ? "replay_ended" : view.Paused ? "replay_paused" : "replay_playing");
        string camera = ReplayTexts.T(view.Camera switch { ReplayCamera.Cockpit => "camera_cockpit", ReplayCamera.Orbit => "camera_orbit", _ => "camera_chase" });
        Gui.Label(new Rect(panel.x + 16, panel.y + 6, panel.width - 32, 34), ReplayTexts.T("replay_bar", state, view.Speed, camera), bar);

        var replay = player.Replay;
        string time = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", Clock(player.Frame, replay), Clock(replay.FrameCount, replay));
        timeStyle ??= new GuiStyle(bar) { alignment = TextAnchor.MiddleRight };
        Gui.Label(new Rect(panel.x + 16, panel.y + 6, panel.width - 32, 34), time, timeStyle);

        // How far in: the decisive frame is marked.
        var track = new Rect(panel.x + 16, panel.y + 44, panel.width - 32, 6);
        Gui.DrawTexture(track, Texture2D.White, new Color(1, 1, 1, 0.25f), 0, 3);
        float done = replay.FrameCount == 0 ? 1f : (float)player.Frame / replay.FrameCount;
        Gui.DrawTexture(new Rect(track.x, track.y, track.width * done, track.height), Texture2D.White, new Color(1f, 0.8f, 0.25f, 0.95f), 0, 3);
        float end = replay.FrameCount == 0 ? 1f : (float)replay.Header.EndFrame / replay.FrameCount;
        Gui.DrawTexture(new Rect(track.x + track.width * end - 1.5f, track.y - 4, 3, track.height + 8), Texture2D.White, Color.White);

        string line = player.AtEnd
            ? ReplayTexts.T(player.Matched == false ? "replay_end_diff" : "replay_end_same")
            : ReplayTexts.T("replay_keys");
        Gui.Label(new Rect(panel.x + 16, panel.y + 54, panel.width - 32, 24), line, hint);
        Gui.matrix = Matrix3x2.Identity;
    }

    /// <summary>Minutes and seconds of game time after <paramref name="frames"/> frames, from the track.</summary>
    static string Clock(int frames, Replay replay)
    {
        float seconds = replay.FrameCount == 0 ? 0f : replay.Seconds * frames / replay.FrameCount;
        int s = (int)seconds;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", s / 60, s % 60);
    }
}
