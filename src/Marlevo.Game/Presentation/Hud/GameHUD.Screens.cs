/*
 * Draws the screens for results, hangar, destroyed plane, finish payment, final table and goodbye,
 * and passes their button presses to the game controller. StageScreen picks one by phase and is
 * skipped while an ad or menu covers the window; OnGui calls FinalScreen and GoodbyeScreen itself,
 * in place of the flight instruments. BuildScreenStyles must have run before any of them draws.
 * The finish screen's amount and name are kept in finishAmount and playerName between passes, and
 * HangarScreen presets the amount. Gui.enabled is shared by all controls, so code that greys a
 * button sets it back to true afterwards.
 */
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.Services;
using Marlevo.World;

namespace Marlevo.Presentation.Hud;

// The screens between flights. Each is drawn from the game controller's state alone; a button calls one of
// its operations and the next pass shows what came of it. Labels here are plain, without shadows.
public sealed partial class GameHUD
{
    static readonly Color DestroyedRed = new(1, 0.35f, 0.25f, 1);
    static readonly Color FinalBackdrop = new(0.03f, 0.04f, 0.1f, 0.9f);
    static readonly Color OwnRowBand = new(1, 0.8f, 0.2f, 0.15f);

    /// <summary>
    /// Null until BuildScreenStyles has run, hence the ! wherever they are used.
    /// </summary>
    GuiStyle? destroyedTitle, nameField, row, ownRow, rowRight, ownRowRight;

    readonly HudText passedText = new(), goldLine = new(), silverLine = new(), copperLine = new(), earnedText = new(),
        adText = new(), statsText = new(), stepText = new(), bigRepairText = new(), ratesText = new(), onwardText = new(),
        returnLabel = new(), destroyedLevel = new(), penaltyText = new(), feeText = new(), payText = new();
    /// <summary>
    /// One text for each return button, indexed like returnTargets. It must be as long as the
    /// longest row of those buttons, which is LevelCount - 1 when the last level is the current one
    /// and all are passed.
    /// </summary>
    readonly HudText[] returnTexts = [new(), new(), new()];
    readonly int[] returnTargets = new int[GameManager.LevelCount];
    readonly List<HudText> rankTexts = new(), coinTexts = new();

    /// <summary>
    /// Copies title and label, so BuildStyles calls it after setting both. The order inside matters
    /// too: ownRowRight takes its bold face and gold colour from ownRow.
    /// </summary>
    partial void BuildScreenStyles(Font? font)
    {
        destroyedTitle = new GuiStyle(title!);
        destroyedTitle.normal.textColor = DestroyedRed;
        nameField = new GuiStyle(Gui.skin.textField) { font = font, fontSize = 20 };
        // Names are shown as typed: a name with markup in it must not turn into markup.
        // Rank and name sit on the row's middle line, as the coins on its right do.
        row = new GuiStyle(label!) { fontSize = 22, richText = false, alignment = TextAnchor.MiddleLeft };
        ownRow = new GuiStyle(row) { bold = true };
        ownRow.normal.textColor = Gold;
        rowRight = new GuiStyle(row) { alignment = TextAnchor.MiddleRight };
        ownRowRight = new GuiStyle(ownRow) { alignment = TextAnchor.MiddleRight };
    }

    partial void StageScreen(float w, float h)
    {
        switch (gm!.Phase)
        {
            case StagePhase.Results: ResultsScreen(w, h); break;
            case StagePhase.Hangar: HangarScreen(w, h); break;
            // Until DestroyedScreenReady is set no case matches, and the flight overlay stays
            // without a panel.
            case StagePhase.Destroyed when gm.DestroyedScreenReady: DestroyedScreen(w, h); break;
            case StagePhase.Finish: FinishScreen(w, h); break;
        }
    }

    void ResultsScreen(float w, float h)
    {
        var g = gm!;
        bool d = g.CanDoubleCoins;
        // The extra 60 units make room for the ad button, which pushes the bottom row down by the
        // same 60.
        var p = Panel(w, h, 520, d ? 420 : 360);
        Gui.Label(new Rect(p.x, p.y + 16, p.width, 40), passedText.Get("level_passed", g.Level), title!);
        var c = g.Rings.Collected;
        int gold = c[(int)RingKind.Gold], silver = c[(int)RingKind.Silver], copper = c[(int)RingKind.Copper];
        Line(p, 0, Gold, goldLine.Get("gold_line", gold, g.goldValue, gold * g.goldValue));
        Line(p, 1, Silver, silverLine.Get("silver_line", silver, g.silverValue, silver * g.silverValue));
        Line(p, 2, Copper, copperLine.Get("copper_line", copper, g.copperValue, copper * g.copperValue));
        Gui.Label(new Rect(p.x, p.y + 200, p.width, 30), earnedText.Get("earned", g.EarnedCoins, g.Coins), big!);
        StageCode(new Rect(p.x, p.y + 234, p.width, 22), g);

        float y = p.y + 290;
        if (d)
        {
            if (Gui.Button(new Rect(p.x + 50, y, 420, 50), adText.Get("watch_ad", g.EarnedCoins), button!)) g.WatchAdToDouble();
            y += 60;
        }
        // This may draw nothing, as when a replay is being watched; the hangar button keeps its
        // place on the right either way.
        WatchReplayButton(new Rect(p.x + 30, y, 225, 50));
        if (Gui.Button(new Rect(p.x + 265, y, 225, 50), Loc.T("to_hangar"), button!)) g.GoToHangar();
    }

    void HangarScreen(float w, float h)
    {
        var g = gm!;
        var p = Panel(w, h, 560, 580);
        float x = p.x + 40, bw = p.width - 80;
        // m is the health missing, a the part of it the coins can buy, s the small step. With 4
        // points missing s is 4, with 40 it is 10, and with none it is 0 and the step button is
        // greyed.
        int m = g.MissingHealth, a = g.AffordableRepair(), s = Math.Min(m, 10);
        int coins = g.Coins;

        Gui.Label(new Rect(p.x, p.y + 16, p.width, 40), Loc.T("hangar"), title!);
        Gui.Label(new Rect(p.x, p.y + 70, p.width, 30), statsText.Get("hangar_stats", g.Health.Value, coins), big!);

        // A step of at most ten points, and the largest repair the coins pay for.
        Gui.enabled = m > 0 && coins >= g.RepairCostFor(s);
        string step = m <= 0 ? Loc.T("repair_none") : stepText.Get("repair_step", s, g.RepairCostFor(s));
        if (Gui.Button(new Rect(x, p.y + 130, bw, 46), step, button!)) g.Repair(s);

        Gui.enabled = a > 0;
        // The undamaged case comes first because a == m would also hold with both at 0. With 40
        // points missing, an a of 40 offers the full repair, 25 offers those 25 points, and 0
        // shows what the full repair would cost on a greyed button.
        string most = m == 0 ? Loc.T("plane_ok")
            : a == m ? bigRepairText.Get("repair_full", m, g.RepairCostFor(m))
            : a > 0 ? bigRepairText.Get("repair_afford", a, g.RepairCostFor(a))
            : bigRepairText.Get("repair_short", g.RepairCostFor(m));
        if (Gui.Button(new Rect(x, p.y + 186, bw, 46), most, button!)) g.Repair(a);
        Gui.enabled = true;

        Gui.Label(new Rect(p.x, p.y + 242, p.width, 24), ratesText.Get("repair_rates", g.RepairCostFor(1), g.fullRepairCost), small!);

        var onward = new Rect(x, p.y + 280, bw, 54);
        if (g.Level < GameManager.LevelCount)
        {
            Gui.enabled = coins >= g.levelFee;
            if (Gui.Button(onward, onwardText.Get("next_level", g.Level + 1, g.levelFee), button!)) g.PayForNextLevel();
        }
        else
        {
            Gui.enabled = coins > 0;
            if (Gui.Button(onward, Loc.T("finish_game"), button!))
            {
                // The payment starts at all the coins; the finish screen then lets the player
                // lower it.
                finishAmount = coins;
                g.StartFinish();
            }
        }
        Gui.enabled = true;

        if (Gui.Button(new Rect(x, p.y + 344, bw, 46), Loc.T("replay"), button!)) g.ReplayLevel();

        // Levels already passed, except this one and the next (the onward button offers that).
        int n = 0;
        // A level is added at most once, so n cannot outgrow returnTargets. On level 4 with 3 as
        // the highest passed, the list is 1, 2, 3; back on level 1 it is only 3, as 2 is the next
        // level.
        for (int i = 1; i <= GameManager.LevelCount && i <= g.HighestPassed; i++)
            if (i != g.Level && i != g.Level + 1) returnTargets[n++] = i;
        if (n > 0)
        {
            Gui.Label(new Rect(p.x, p.y + 396, p.width, 24), returnLabel.Get("return_label", g.levelFee), small!);
            Gui.enabled = coins >= g.levelFee;
            // The buttons share the width with gaps of 10 between them: three across 480 units get
            // about 153 each. The check on n above keeps this from dividing by zero.
            float rw = (bw - 10 * (n - 1)) / n;
            for (int k = 0; k < n; k++)
            {
                int level = returnTargets[k];
                if (Gui.Button(new Rect(x + (rw + 10) * k, p.y + 422, rw, 42), returnTexts[k].Get("level", level), button!))
                    g.PayToReturn(level);
            }
            Gui.enabled = true;
        }

        if (coins < g.levelFee)
            Gui.Label(new Rect(p.x, p.y + 472, p.width, 24), Loc.T("no_coins"), small!);
        CourseField(new Rect(x, p.y + 506, bw, 36), g);
    }

    void DestroyedScreen(float w, float h)
    {
        var g = gm!;
        var p = Panel(w, h, 560, 280);
        WatchReplayButton(new Rect(p.x + 30, p.y + 190, 240, 54));
        Gui.Label(new Rect(p.x, p.y + 16, p.width, 40), Loc.T("destroyed"), destroyedTitle!);
        Gui.Label(new Rect(p.x, p.y + 70, p.width, 30), destroyedLevel.Get("destroyed_level", g.Level), big!);
        Gui.Label(new Rect(p.x, p.y + 110, p.width, 30), penaltyText.Get("destroyed_penalty", g.LastPenalty, g.Coins), big!);
        if (Gui.Button(new Rect(p.x + 290, p.y + 190, 240, 54), Loc.T("retry_level"), button!)) g.RetryStage();
    }

    void FinishScreen(float w, float h)
    {
        var g = gm!;
        var p = Panel(w, h, 560, 400);
        float x = p.x + 40;
        Gui.Label(new Rect(p.x, p.y + 16, p.width, 40), Loc.T("finish_title"), title!);
        Gui.Label(new Rect(p.x, p.y + 66, p.width, 28), Loc.T("finish_hint"), small!);
        Gui.Label(new Rect(x, p.y + 110, 120, 34), Loc.T("your_name"), label!);
        // The field hands back the edited text, which must be stored or the typing would be lost
        // on the next pass.
        playerName = Gui.TextField(new Rect(p.x + 160, p.y + 108, p.width - 200, 36), playerName, 16, nameField!);

        // At least 1, because Math.Clamp throws when its upper bound is below its lower one.
        int top = g.Coins > 1 ? g.Coins : 1;
        finishAmount = Math.Clamp(finishAmount, 1, top);
        Gui.Label(new Rect(p.x, p.y + 165, p.width, 34), feeText.Get("fee", finishAmount, g.Coins), big!);
        float v = Gui.HorizontalSlider(new Rect(x, p.y + 210, p.width - 80, 24), finishAmount, 1, top);
        // The slider works in floats and the payment is whole coins. Rounding here, before the pay
        // button, makes its text and the amount passed on agree; a half goes to the even number,
        // so 12.5 becomes 12.
        finishAmount = (int)MathF.Round(v, MidpointRounding.ToEven);

        if (Gui.Button(new Rect(x, p.y + 250, p.width - 80, 54), payText.Get("pay_finish", finishAmount), button!))
            g.PayToFinish(playerName, finishAmount);
        // Esc is the way back from the finish screen, as the button is.
        if (Gui.Button(new Rect(x, p.y + 318, p.width - 80, 46), Loc.T("back_hangar"), button!) || Gui.CancelPressed()) g.BackToHangar();
    }

    partial void FinalScreen(float w, float h)
    {
        var g = gm!;
        Gui.DrawTexture(new Rect(0, 0, w, h), Texture2D.White, FinalBackdrop);
        Gui.Label(new Rect(0, 24, w, 44), Loc.T("top_title"), title!);
        // Loading is tested first, so it wins over the offline text when both are set.
        string status = Leaderboard.Loading ? "top_loading" : Leaderboard.Offline ? "top_offline" : "top_done";
        Gui.Label(new Rect(0, 70, w, 26), Loc.T(status), small!);

        var shown = Leaderboard.Shown;
        var mine = g.LastEntry;
        float x = w / 2 - 240;
        for (int k = 0; k < shown.Count; k++)
        {
            var e = shown[k];
            float y = 108 + 42 * k;
            // The player's row is found by value, with name (case matters) and coins both equal to
            // the last entry. Without a last entry no row is marked.
            bool own = mine != null && string.Equals(e.name, mine.name, StringComparison.Ordinal) && e.coins == mine.coins;
            if (own) Gui.DrawTexture(new Rect(x - 10, y, 500, 36), Texture2D.White, OwnRowBand, 0, 6);
            // The texts are made as rows first appear and then reused. Both lists grow together,
            // and k rises by one at a time, so a single addition is enough for index k to exist in
            // each.
            if (rankTexts.Count <= k) { rankTexts.Add(new HudText()); coinTexts.Add(new HudText()); }
            var style = own ? ownRow! : row!;
            Gui.Label(new Rect(x, y, 50, 36), rankTexts[k].Format("{0}.", k + 1), style);
            Gui.Label(new Rect(x + 50, y, 300, 36), e.name, style);
            Gui.Label(new Rect(x + 340, y, 140, 36), coinTexts[k].Get("top_coins", e.coins), own ? ownRowRight! : rowRight!);
        }

        if (Gui.Button(new Rect(w / 2 - 270, h - 74, 260, 54), Loc.T("start_over"), button!)) g.RestartGame();
        if (Gui.Button(new Rect(w / 2 + 10, h - 74, 260, 54), Loc.T("had_enough"), button!)) g.QuitGame();
    }

    /// <summary>
    /// Paints over the whole area and offers no control, so nothing here leads out of this phase.
    /// </summary>
    partial void GoodbyeScreen(float w, float h)
    {
        Gui.DrawTexture(new Rect(0, 0, w, h), Texture2D.White, Color.Black);
        Gui.Label(new Rect(0, 0.4f * h, w, 100), Loc.T("goodbye"), title!);
    }
}
