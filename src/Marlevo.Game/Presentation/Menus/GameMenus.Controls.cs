using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Rendering;
using Marlevo.Settings;
using Marlevo.Shared;

namespace Marlevo.Presentation.Menus;

// The controls page: every action with its two key slots and its gamepad slot. Pressing a slot waits for the
// next control pressed (Esc cancels); a control another action holds is not taken until the player chooses.
public sealed partial class GameMenus
{
    /// <summary>The slot waiting for a control, or null.</summary>
    (GameAction action, int slot)? capture;

    /// <summary>The slot waiting for a control (null when none is).</summary>
    public (GameAction action, int slot)? Capturing => capture;

    /// <summary>Starts waiting for a control for one slot, as pressing it on the page does.</summary>
    public void BeginCapture(GameAction a, int slot)
    {
        PlayerSettings.Current.Bindings.CancelPending();
        capture = (a, slot);
    }

    /// <summary>Runs in the frame's update, where this frame's key edges are still there to read.</summary>
    void Capture()
    {
        var (a, slot) = capture!.Value;
        if (Input.GetKeyDown(Key.Escape))
        {
            capture = null;
            quietPass = true;
            return;
        }
        var b = Controls.Pressed(gamepad: slot == Bindings.PadSlot);
        if (b.IsNone || Bindings.IsReserved(b)) return;
        capture = null;
        quietPass = true;
        PlayerSettings.Current.Bind(a, slot, b);
    }

    readonly HudLine conflictText = new(), conflictTake = new(), promptText = new();

    void ControlsPage(float w, float h)
    {
        var l = look!;
        var s = PlayerSettings.Current;
        var table = s.Bindings;
        MenuLook.Dim(w, h);
        var p = MenuLook.Panel(w, h, 880, 596);
        Gui.Label(new Rect(p.x, p.y + 10, p.width, 40), MenuTexts.T("controls"), l.Title);
        float ax = p.x + 28, k1 = p.x + 300, k2 = p.x + 486, pad = p.x + 672;
        const float CellW = 178, PadW = 180;
        float y = p.y + 56;
        if (firstStageOffer)
        {
            Gui.Label(new Rect(p.x + 20, y - 4, p.width - 40, 22), MenuTexts.T("first_controls"), l.Small);
            y += 18;
        }
        Gui.Label(new Rect(ax, y, 260, 24), MenuTexts.T("col_action"), l.HeadingLeft);
        Gui.Label(new Rect(k1, y, k2 + CellW - k1, 24), MenuTexts.T("col_keys"), l.Heading);
        Gui.Label(new Rect(pad, y, PadW, 24), MenuTexts.T("col_pad"), l.Heading);
        y += 28;

        bool busy = capture != null || table.Pending != null;
        bool enabled = Gui.enabled;
        bool Buttons()
        {
            Gui.enabled = enabled && !busy;
            float by = p.y + p.height - 58;
            var resetRect = new Rect(p.x + 40, by, 300, 44);
            bool pressed;
            if (firstStageOffer)
            {
                pressed = Gui.Button(new Rect(p.x + p.width - 340, by, 300, 44), MenuTexts.T("fly"), l.Button);
                if (Gui.Button(resetRect, MenuTexts.T("reset_defaults"), l.Button)) s.ResetBindings();
            }
            else
            {
                if (Gui.Button(resetRect, MenuTexts.T("reset_defaults"), l.Button)) s.ResetBindings();
                pressed = Gui.Button(new Rect(p.x + p.width - 340, by, 300, 44), MenuTexts.T("back"), l.Button);
            }
            Gui.enabled = enabled;
            return pressed;
        }
        // Offered on a new game's first stage, the page's buttons come first in the focus order, so that a
        // keyboard or pad player's first Enter flies on rather than rebinding pitch.
        bool back = firstStageOffer && Buttons();
        for (int i = 0; i < (int)GameAction.Count; i++)
        {
            var a = (GameAction)i;
            Gui.Label(new Rect(ax, y, 266, 26), BindingNames.Of(a), l.Row);
            Gui.enabled = enabled && !busy;
            Cell(new Rect(k1, y, CellW, 26), a, 0);
            Cell(new Rect(k2, y, CellW, 26), a, 1);
            Cell(new Rect(pad, y, PadW, 26), a, Bindings.PadSlot);
            Gui.enabled = enabled;
            y += 29;
        }

        // One line under the table: what the page waits for, or whether a pad is there.
        string status = capture is var (ca, cs)
            ? promptText.Get(cs == Bindings.PadSlot ? "press_pad" : "press_key", BindingNames.Of(ca))
            : MenuTexts.T(Input.GamepadConnected ? "pad_connected" : "pad_none") + " · " + MenuTexts.T("fixed_keys");
        var statusStyle = capture != null ? l.Heading : l.Small;
        Gui.Label(new Rect(p.x + 20, y + 2, p.width - 40, 24), status, statusStyle);

        if (!firstStageOffer) back = Buttons();
        if (table.Pending is { } c) ConflictBox(w, h, c);
        else if (back || (capture == null && Gui.CancelPressed())) GoBack();
    }

    void Cell(Rect r, GameAction a, int slot)
    {
        bool waiting = capture is var (ca, cs) && ca == a && cs == slot;
        var b = PlayerSettings.Current.Bindings.Get(a, slot);
        string text = waiting ? MenuTexts.T("waiting") : BindingNames.Of(b);
        if (Gui.Button(r, text, look!.Cell)) BeginCapture(a, slot);
    }

    /// <summary>The choice a conflict asks for, over the table: give the control to the action that asked for
    /// it (the other loses it) or keep everything as it was. Esc keeps.</summary>
    void ConflictBox(float w, float h, BindingConflict c)
    {
        var l = look!;
        var p = new Rect((w - 680) / 2, (h - 190) / 2, 680, 190);
        Gui.DrawTexture(p, Texture2D.White, new Color(0.1f, 0.05f, 0.04f, 0.97f), 0, 14);
        Gui.DrawTexture(p, Texture2D.White, MenuLook.Warning, 2, 14);
        Gui.Label(new Rect(p.x + 24, p.y + 16, p.width - 48, 70),
            conflictText.Get("conflict", BindingNames.Of(c.Binding), BindingNames.Of(c.Holder)), l.Text);
        if (Gui.Button(new Rect(p.x + 24, p.y + 110, 420, 50), conflictTake.Get("conflict_take", BindingNames.Of(c.Action)), l.Cell))
            PlayerSettings.Current.ResolveConflict(take: true);
        if (Gui.Button(new Rect(p.x + 456, p.y + 110, 200, 50), MenuTexts.T("conflict_keep"), l.Cell) || Gui.CancelPressed())
            PlayerSettings.Current.ResolveConflict(take: false);
    }
}
