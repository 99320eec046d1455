using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Rendering;

namespace Marlevo.Presentation.Hud;

/// <summary>A line near the bottom of the screen, over everything else, for a few seconds after a save of the
/// settings failed: the player learns that progress is not being kept while the game goes on. It reads the
/// store's last failure each pass, so a failure just before a level change is still shown after it.</summary>
public sealed class SaveWarning : Behaviour
{
    /// <summary>Real seconds the line stays up after a failure.</summary>
    public float showSeconds = 6f;
    /// <summary>Real seconds of fading out at the end.</summary>
    public float fadeSeconds = 0.6f;

    static readonly Color Amber = new(1f, 0.78f, 0.25f, 1f);
    static readonly Color Fill = new(0.12f, 0.04f, 0.02f, 0.85f);

    GuiStyle? style;
    SaveFailure shownFor;
    string text = "";

    /// <summary>Above the game's own overlays and their fade.</summary>
    public SaveWarning() => GuiDepth = -100;

    /// <summary>The line being shown now, or null.</summary>
    public string? Shown { get; private set; }

    protected override void OnGui()
    {
        var rt = Runtime.Current;
        Shown = null;
        if (rt.Prefs.LastFailure is not { } failure) return;
        double age = rt.Time.RealtimeSinceStartup - failure.RealTime;
        if (age < 0 || age > showSeconds) return;
        if (failure != shownFor)
        {
            shownFor = failure;
            text = NoticeTexts.T("save_failed", ShortPath(System.IO.Path.GetDirectoryName(failure.Path) ?? failure.Path));
        }
        style ??= new GuiStyle(Gui.skin.label) { font = FlightHUD.HudFont, fontSize = 18, alignment = TextAnchor.MiddleCenter };
        float alpha = (float)Math.Clamp((showSeconds - age) / fadeSeconds, 0, 1);

        float s = Overlay.Scale(rt.ScreenWidth, rt.ScreenHeight);
        float w = rt.ScreenWidth / s, h = rt.ScreenHeight / s;
        Gui.matrix = Matrix3x2.CreateScale(s);
        float width = MathF.Min(w - 32, 900);
        var r = new Rect((w - width) / 2, h - 124, width, 40);
        Gui.DrawTexture(r, Texture2D.White, Fill with { a = Fill.a * alpha }, 0, 10);
        Gui.DrawTexture(r, Texture2D.White, Amber with { a = 0.7f * alpha }, 2, 10);
        style.normal.textColor = Amber with { a = alpha };
        Gui.Label(r, text, style);
        Gui.matrix = Matrix3x2.Identity;
        Shown = text;
    }

    /// <summary>Long folder names keep their end, which is the part that tells one folder from another.</summary>
    static string ShortPath(string path) => path.Length <= 60 ? path : "…" + path[^59..];
}
