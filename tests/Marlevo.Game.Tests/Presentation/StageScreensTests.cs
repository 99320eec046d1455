/*
 * Draws the hangar, results, destroyed, finish, final and goodbye screens of a running game and
 * checks their texts, colours and rectangles, then works their buttons, slider and name field. A
 * test builds a ScreenGame with a chosen state, calls Draw for the list of GUI commands, and picks
 * entries out of it with the static finders. Press and Drag turn GUI points back into mouse input,
 * so a click goes through the same path as a player's, and the test then reads the outcome from
 * Game and Hud. Expected rectangles are offsets from the panel, which is itself found by its
 * colour.
 */
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Flow;
using Marlevo.Game.Tests.Services;
using Marlevo.Presentation.Hud;
using Marlevo.Services;
using Marlevo.World;

namespace Marlevo.Game.Tests.Presentation;

/// <summary>The real game with chosen coins, hull and level, held at a screen with the level card's routine
/// stopped. Buttons are pressed as a player would: a press and a release at the button through the GUI's scale.</summary>
sealed class ScreenGame : IDisposable
{
    readonly GameFixture g;

    /// <summary>
    /// Preferences are filled in by the callback given to the fixture, so the game picks up coins,
    /// hull and level as if they had been saved. With passed left null its key is not written at
    /// all, which is different from writing 0.
    /// </summary>
    public ScreenGame(int coins = 0, float hull = 100f, int level = 1, int? passed = null, StagePhase phase = StagePhase.Hangar,
        int width = 1280, int height = 720, string? topPlayers = null, IAdNetwork? ads = null, bool consentAnswered = true)
    {
        g = new GameFixture(p =>
        {
            // The consent answer is stored only together with an ad network; a test without ads
            // leaves the key alone.
            if (ads != null && consentAnswered) p.SetInt(RewardedAd.ConsentKey, 1);
            p.SetInt(GameManager.CoinsKey, coins);
            p.SetFloat(GameManager.HealthKey, hull);
            p.SetInt(GameManager.StageKey, level);
            if (passed is int v) p.SetInt(GameManager.PassedKey, v);
            if (topPlayers != null) p.SetString(Leaderboard.PrefsKey, topPlayers);
        }, ads: ads);
        // The size is set before the first frame and the first GUI pass, since scale, centring and
        // pointer positions all derive from it.
        g.Runtime.ScreenWidth = width;
        g.Runtime.ScreenHeight = height;
        // Buttons and labels are found by their exact English text, so the language has to be
        // fixed before anything is drawn.
        Loc.Language = "en";
        g.Frames(1);
        var gm = Game;
        // Routines are stopped before the fade and phase are written; one still running could
        // overwrite them on a later frame and move the game off the wanted screen.
        gm.StopAllRoutines();
        gm.FadeAlpha = 0;
        gm.FadeTitle = null;
        gm.Phase = phase;
    }

    public GameFixture Fixture => g;
    public Runtime Runtime => g.Runtime;
    public GameManager Game => g.Game;
    public GameHUD Hud => Scenes.FindFirst<GameHUD>()!;
    /// <summary>
    /// GUI scale: the shorter screen side over 720, but at least 0.6. 1280×720 gives 1, 2400×1080
    /// gives 1.5, and 640×360 would give 0.5 and is raised to 0.6. W and H are the screen in GUI
    /// units, so 2400×1080 becomes 1600×720.
    /// </summary>
    public float A => MathF.Max(0.6f, Math.Min(Runtime.ScreenWidth, Runtime.ScreenHeight) / 720f);
    public float W => Runtime.ScreenWidth / A;
    public float H => Runtime.ScreenHeight / A;

    /// <summary>
    /// Runs one GUI pass without advancing a game frame, so drawing again does not let game time
    /// pass.
    /// </summary>
    public IReadOnlyList<GuiCommand> Draw()
    {
        Runtime.RunGui();
        return Runtime.Gui.Commands;
    }

    void Pointer(Vector2 gui, bool held)
    {
        // GUI y grows downwards and mouse y upwards, so the scaled y is taken from the screen
        // height. At scale 1.5 on 2400×1080 the GUI point (100, 50) becomes the pixel (150, 1005).
        Runtime.Input.MousePosition = new Vector2(gui.X * A, Runtime.ScreenHeight - gui.Y * A);
        Runtime.Input.SetMouseButton(0, held);
        // The frame takes in the new mouse state and the GUI pass after it lets the controls
        // react; a press and its release therefore each need their own call.
        g.Frames(1);
        Draw();
    }

    /// <summary>Presses the button showing <paramref name="text"/> at its centre.</summary>
    public void Press(string text)
    {
        // The button is looked up in a fresh drawing, so its place is current. A text that is
        // missing or shown twice throws here. A greyed button is found too, which lets tests press
        // it and see that nothing happens.
        var at = Button(Draw(), text).GuiRect.center;
        Pointer(at, true);
        Pointer(at, false);
        g.Frames(1);
    }

    /// <summary>Drags from one GUI point to another and lets go.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        // Press, held move and release are separate steps, so a slider sees the pointer travel
        // while held. With both points equal this is a plain click.
        Pointer(from, true);
        Pointer(to, true);
        Pointer(to, false);
    }

    /// <summary>
    /// A button is matched by its text command, not its background, and exactly one must match.
    /// Enabled is not looked at, so callers check it themselves.
    /// </summary>
    public static GuiCommand Button(IEnumerable<GuiCommand> c, string text) =>
        c.Single(x => x.Kind == GuiCommandKind.Text && x.Control == GuiControl.Button && x.Text == text);

    /// <summary>
    /// Keeps drawing order, which the return row relies on. Commands with no style fail the size
    /// comparison and drop out.
    /// </summary>
    public static List<GuiCommand> Buttons(IEnumerable<GuiCommand> c) =>
        c.Where(x => x.Kind == GuiCommandKind.Text && x.Control == GuiControl.Button && x.Style?.fontSize == 20).ToList();

    public static GuiCommand Label(IEnumerable<GuiCommand> c, string text) =>
        c.Single(x => x.Kind == GuiCommandKind.Text && x.Control == GuiControl.Label && x.Text == text);

    /// <summary>The dark panel every stage screen sits on.</summary>
    public static Rect Panel(IEnumerable<GuiCommand> c) =>
        c.Single(x => x.Kind == GuiCommandKind.Rect && x.Color == new Color(0.05f, 0.08f, 0.12f, 0.85f)).GuiRect;

    public void Dispose() => g.Dispose();
}

/// <summary>
/// Unless a size is given, the screen is 1280×720, where the scale is 1 and GUI units equal pixels;
/// the literal 1280 and 720 in the expected rectangles depend on that.
/// </summary>
public class StageScreensTests
{
    // Hull and coins → the step button's text and state, the big button's text and state.
    [Theory]
    [InlineData(100f, 50, "No repair needed", false, "Plane is intact", false)]
    [InlineData(93.5f, 50, "Repair +7% — 7 coins", true, "Full repair +7% — 7 coins", true)]
    [InlineData(40f, 25, "Repair +10% — 10 coins", true, "Repair with all coins +25% — 25 coins", true)]
    [InlineData(40f, 5, "Repair +10% — 10 coins", false, "Repair with all coins +5% — 5 coins", true)]
    [InlineData(40f, 0, "Repair +10% — 10 coins", false, "Full repair — 60 coins (not enough)", false)]
    [InlineData(99.5f, 1, "Repair +1% — 1 coin", true, "Full repair +1% — 1 coin", true)]
    public void Hangar_offers_a_step_and_the_largest_affordable_repair(float hull, int coins, string step, bool stepOn, string most, bool mostOn)
    {
        // One coin mends one percent, a step is at most 10, and the missing part is rounded up:
        // hull 93.5 lacks 6.5, so both buttons say 7. At hull 40 with 25 coins the big button
        // offers 25 of the missing 60. With 5 coins the step of 10 is out of reach, yet the big
        // button still sells 5.
        using var s = new ScreenGame(coins, hull);
        var c = s.Draw();
        var p = ScreenGame.Panel(c);
        // A panel of 560×580 centred on 1280×720 starts at (360, 70).
        Assert.Equal(new Rect((1280 - 560) / 2, (720 - 580) / 2, 560, 580), p);
        var b1 = ScreenGame.Button(c, step);
        var b2 = ScreenGame.Button(c, most);
        Assert.Equal((stepOn, mostOn), (b1.Enabled, b2.Enabled));
        Assert.Equal(new Rect(p.x + 40, p.y + 130, 480, 46), b1.GuiRect);
        Assert.Equal(new Rect(p.x + 40, p.y + 186, 480, 46), b2.GuiRect);
        Assert.Equal(new Rect(p.x, p.y + 16, 560, 40), ScreenGame.Label(c, "Hangar").GuiRect);
        // The hull line is rounded to whole percents: 93.5 shows as 94 and 99.5 as 100, although
        // the last still has a repair on offer.
        Assert.Contains(c, x => x.Text == $"Hull: {hull:0}%    Coins: {coins}");
        Assert.Equal(new Rect(p.x, p.y + 242, 560, 24), ScreenGame.Label(c, "Full repair of 100% hull: 100 coins").GuiRect);
        // After the last disabled button the GUI is on again.
        Assert.True(ScreenGame.Button(c, "Replay level for free").Enabled);
    }

    [Fact]
    public void Hangar_buttons_repair_when_pressed_and_not_when_greyed()
    {
        // The 7 points bought would take 93.5 to 100.5; the hull stops at 100 and the coins go
        // from 50 to 43.
        using var s = new ScreenGame(coins: 50, hull: 93.5f);
        s.Press("Repair +7% — 7 coins");
        Assert.Equal((100f, 43), (s.Game.Health.Value, s.Game.Coins));
        Assert.Contains(s.Draw(), x => x.Text == "No repair needed" && !x.Enabled);

        // The greyed step costs 10 and only 5 coins are there, so pressing it must change neither
        // hull nor coins. The big button then spends all 5: hull 45, and 55 still missing.
        using var poor = new ScreenGame(coins: 5, hull: 40f);
        poor.Press("Repair +10% — 10 coins");
        Assert.Equal((40f, 5), (poor.Game.Health.Value, poor.Game.Coins));
        poor.Press("Repair with all coins +5% — 5 coins");
        Assert.Equal((45f, 0), (poor.Game.Health.Value, poor.Game.Coins));
        Assert.Contains(poor.Draw(), x => x.Text == "Full repair — 55 coins (not enough)" && !x.Enabled);
    }

    // Level, coins → onward text, whether it can be pressed, whether the lack of coins is spelled out.
    [Theory]
    [InlineData(1, 10, "Go to level 2 — 10 coins", true, false)]
    [InlineData(2, 9, "Go to level 3 — 10 coins", false, true)]
    [InlineData(3, 1, "Finish the game: pay coins", true, true)]
    [InlineData(3, 0, "Finish the game: pay coins", false, true)]
    public void Onward_button_leads_to_the_next_level_or_to_the_finish(int level, int coins, string text, bool enabled, bool noCoins)
    {
        // Flying on costs 10 coins, so 9 are not enough. Level 3 is the last: its button leads to
        // the finish and needs just one coin.
        using var s = new ScreenGame(coins, level: level);
        var c = s.Draw();
        var p = ScreenGame.Panel(c);
        var b = ScreenGame.Button(c, text);
        Assert.Equal(enabled, b.Enabled);
        Assert.Equal(new Rect(p.x + 40, p.y + 280, 480, 54), b.GuiRect);
        // The notice follows the fee of 10 and not the button: at level 3 with 1 coin the button
        // works and the notice still shows. Comparing with noCoins also proves the notice absent
        // in the first row.
        Assert.Equal(noCoins, c.Any(x => x.Text == "Not enough coins to fly: collect more rings" && x.GuiRect == new Rect(p.x, p.y + 472, 560, 24)));
    }

    [Fact]
    public void Finish_button_starts_the_finish_at_all_coins_and_next_level_pays_the_fee()
    {
        // Opening the finish takes no coins yet; it only sets the amount to all 7, and the player
        // pays with the button on that screen.
        using var s = new ScreenGame(coins: 7, level: 3);
        s.Press("Finish the game: pay coins");
        Assert.Equal((StagePhase.Finish, 7), (s.Game.Phase, s.Hud.finishAmount));
        Assert.Contains(s.Draw(), x => x.Text == "Payment: 7 of 7 coins");

        // The fee is taken and the level raised at the press, 25 − 10 = 15, while the transition
        // is still ahead.
        using var n = new ScreenGame(coins: 25, level: 1);
        n.Press("Go to level 2 — 10 coins");
        Assert.Equal((15, 2, StagePhase.Transition), (n.Game.Coins, n.Game.Level, n.Game.Phase));
    }

    // Level and highest level passed → the levels of the return row.
    [Theory]
    [InlineData(1, 3, new[] { 3 })]
    [InlineData(3, 3, new[] { 1, 2 })]
    [InlineData(3, 2, new[] { 1, 2 })]
    [InlineData(2, 3, new[] { 1 })]
    [InlineData(1, 1, new int[0])]
    [InlineData(1, 0, new int[0])]
    [InlineData(1, 9, new[] { 3 })]
    public void Return_row_offers_passed_levels_but_this_one_and_the_next(int level, int passed, int[] targets)
    {
        // The row holds the levels from 1 up to the highest passed, capped at 3, without the
        // current level and the one after it, which the onward button covers. Level 1 with 3
        // passed leaves only 3; a stored 9 gives the same.
        using var s = new ScreenGame(coins: 30, level: level, passed: passed);
        var c = s.Draw();
        var p = ScreenGame.Panel(c);
        // The height on the panel tells the return row from the other buttons of the same font
        // size.
        var row = ScreenGame.Buttons(c).Where(x => x.GuiRect.y == p.y + 422).ToList();
        Assert.Equal(targets.Select(t => $"Level {t}"), row.Select(x => x.Text));
        Assert.Equal(targets.Length > 0, c.Any(x => x.Text == "Fly to a completed level — 10 coins"));
        // The buttons share 480 units with gaps of 10: two are 235 wide, the second starting 245
        // after the first. Max keeps the division off zero when there are no targets; the width is
        // then unused, as the row is empty.
        float bw = (480 - 10 * (targets.Length - 1)) / (float)Math.Max(1, targets.Length);
        for (int k = 0; k < row.Count; k++)
        {
            Assert.Equal(bw, row[k].GuiRect.width, 3);
            Assert.Equal(p.x + 40 + (bw + 10) * k, row[k].GuiRect.x, 3);
        }
    }

    [Fact]
    public void Return_buttons_need_the_fee_and_pay_it()
    {
        // One coin short of the fee of 10: the buttons are drawn but grey, and a press leaves
        // coins, level and phase as they were.
        using var poor = new ScreenGame(coins: 9, level: 3, passed: 3);
        Assert.All(ScreenGame.Buttons(poor.Draw()).Where(x => x.Text!.StartsWith("Level ")), b => Assert.False(b.Enabled));
        poor.Press("Level 1");
        Assert.Equal((9, 3, StagePhase.Hangar), (poor.Game.Coins, poor.Game.Level, poor.Game.Phase));

        // Going back costs the same as going on, 30 − 10 = 20, and the level changes at the press.
        using var s = new ScreenGame(coins: 30, level: 3, passed: 3);
        s.Press("Level 2");
        Assert.Equal((20, 2), (s.Game.Coins, s.Game.Level));
    }

    /// <summary>
    /// Ends a stage without flying it. The ring counts and the Flying phase are put in place before
    /// CompleteStage, which works out the earnings from those counts.
    /// </summary>
    static void Land(ScreenGame s, int gold, int silver, int copper)
    {
        var rings = s.Game.Rings.Collected;
        (rings[(int)RingKind.Gold], rings[(int)RingKind.Silver], rings[(int)RingKind.Copper]) = (gold, silver, copper);
        s.Game.Phase = StagePhase.Flying;
        s.Game.CompleteStage();
    }

    [Fact]
    public void Results_offer_the_video_only_while_the_coins_can_be_doubled()
    {
        var videos = new FakeAdNetwork { AnswerAtOnce = true };
        using var s = new ScreenGame(coins: 4, phase: StagePhase.Flying, ads: videos);
        // Worth 3 × 10 + 2 × 5 + 7 × 1 = 47, which on top of the 4 coins held makes 51.
        Land(s, 3, 2, 7);

        var c = s.Draw();
        var p = ScreenGame.Panel(c);
        // The video button adds 60 to the panel height: 420 with it and 360 without. The hangar
        // button moves by the same 60, from 350 to 290 below the panel's top.
        Assert.Equal(420, p.height);
        Assert.Equal(new Rect(p.x, p.y + 16, 520, 40), ScreenGame.Label(c, "Level 1 complete!").GuiRect);
        Assert.Equal(new Rect(p.x + 140, p.y + 76, 360, 30), ScreenGame.Label(c, "Gold: 3 × 10 = 30").GuiRect);
        Assert.Equal(new Rect(p.x + 140, p.y + 114, 360, 30), ScreenGame.Label(c, "Silver: 2 × 5 = 10").GuiRect);
        Assert.Equal(new Rect(p.x + 140, p.y + 152, 360, 30), ScreenGame.Label(c, "Copper: 7 × 1 = 7").GuiRect);
        Assert.Equal(new Rect(p.x, p.y + 200, 520, 30), ScreenGame.Label(c, "Earned: 47 coins · total 51").GuiRect);
        Assert.Equal(new Rect(p.x + 50, p.y + 290, 420, 50), ScreenGame.Button(c, "Watch a video: +47 coins").GuiRect);
        Assert.Equal(new Rect(p.x + 265, p.y + 350, 225, 50), ScreenGame.Button(c, "To hangar").GuiRect);

        // The press starts the video and Finish ends it. The 47 are then paid a second time, 51 +
        // 47 = 98, while the earned figure stays at 47 and the offer is gone.
        s.Press("Watch a video: +47 coins");
        videos.Finish();
        c = s.Draw();
        p = ScreenGame.Panel(c);
        Assert.Equal(360, p.height);
        Assert.Contains(c, x => x.Text == "Earned: 47 coins · total 98");
        Assert.DoesNotContain(c, x => x.Text == "Watch a video: +47 coins");
        Assert.Equal(new Rect(p.x + 265, p.y + 290, 225, 50), ScreenGame.Button(c, "To hangar").GuiRect);

        s.Press("To hangar");
        Assert.Equal(StagePhase.Hangar, s.Game.Phase);
    }

    [Fact]
    public void Results_without_a_video_are_short()
    {
        // No ad network is passed in, so there is no video to offer even though 10 coins were
        // earned.
        using var s = new ScreenGame(phase: StagePhase.Flying);
        Land(s, 1, 0, 0);
        Assert.Equal(360, ScreenGame.Panel(s.Draw()).height);
    }

    [Fact]
    public void Destroyed_screen_waits_two_and_a_half_seconds_then_retry_restarts_the_stage()
    {
        using var s = new ScreenGame(coins: 120, hull: 80f, phase: StagePhase.Ready);
        // Far more than the 80 points of hull, so one hit destroys the plane; the next frame is
        // enough for the phase to change.
        s.Game.Health.Damage(1000);
        s.Fixture.Frames(1);
        Assert.Equal(StagePhase.Destroyed, s.Game.Phase);
        // At 60 frames a second this makes 141 frames since the hit, about 2.35 seconds and just
        // short of the wait. The 20 frames further down bring it to about 2.7 seconds.
        s.Fixture.Frames(140);
        Assert.DoesNotContain(s.Draw(), x => x.Text == "Plane destroyed!");
        s.Fixture.Frames(20);
        var c = s.Draw();
        var p = ScreenGame.Panel(c);
        Assert.Equal(new Rect((1280 - 560) / 2, (720 - 280) / 2, 560, 280), p);
        var t = ScreenGame.Label(c, "Plane destroyed!");
        Assert.Equal(new Color(1, 0.35f, 0.25f, 1), t.Color);
        Assert.Equal(new Rect(p.x, p.y + 70, 560, 30), ScreenGame.Label(c, "Level 1 not counted, rings lost").GuiRect);
        // The loss is 50 of the 120 coins, leaving 70.
        Assert.Equal(new Rect(p.x, p.y + 110, 560, 30), ScreenGame.Label(c, "50 coins deducted · 70 left").GuiRect);
        Assert.Equal(new Rect(p.x + 290, p.y + 190, 240, 54), ScreenGame.Button(c, "Retry level").GuiRect);

        s.Press("Retry level");
        // A retry gives back the hull the stage was begun with, 80, and not a full one.
        Assert.Equal((StagePhase.Ready, 80f), (s.Game.Phase, s.Game.Health.Value));
    }

    [Theory]
    [InlineData(0, "Payment: 1 of 0 coins")]
    [InlineData(1, "Payment: 1 of 1 coin")]
    public void Finish_slider_spans_one_to_one_with_at_most_a_coin(int coins, string fee)
    {
        using var s = new ScreenGame(coins, level: 3, phase: StagePhase.Finish);
        var c = s.Draw();
        // Drawing the screen keeps the amount at 1 or more, even with no coins to pay it from.
        Assert.Equal(1, s.Hud.finishAmount);
        Assert.Contains(c, x => x.Text == fee);
        var p = ScreenGame.Panel(c);
        var slider = c.First(x => x.Control == GuiControl.Slider);
        Assert.Equal(p.x + 40, slider.GuiRect.x);
        // From one end of the slider to the other; with a range of one to one the amount cannot
        // move.
        s.Drag(new Vector2(p.x + 50, p.y + 222), new Vector2(p.x + 500, p.y + 222));
        Assert.Equal(1, s.Hud.finishAmount);
        s.Press("Pay 1 and finish");
        // Without coins the payment is refused and the screen stays; with one coin it goes
        // through. Both cases end at zero coins.
        Assert.Equal(coins == 0 ? StagePhase.Finish : StagePhase.Final, s.Game.Phase);
        Assert.Equal(0, s.Game.Coins);
    }

    [Fact]
    public void Finish_slider_picks_every_whole_amount_and_the_name_field_keeps_sixteen_characters()
    {
        using var s = new ScreenGame(coins: 40, level: 3, phase: StagePhase.Finish);
        // Zero lies below the slider's range, and the next drawing lifts it to 1.
        s.Hud.finishAmount = 0;
        var c = s.Draw();
        Assert.Contains(c, x => x.Text == "Payment: 1 of 40 coins");
        var p = ScreenGame.Panel(c);
        // The thumb (20 wide) travels over 480 − 20 units: its centre at the far right is all coins.
        s.Drag(new Vector2(p.x + 50, p.y + 222), new Vector2(p.x + 40 + 10 + 460, p.y + 222));
        Assert.Equal(40, s.Hud.finishAmount);
        // The 460 units of travel span the 39 steps from 1 to 40. Stopping 12.4 steps along gives
        // 13.4, which must round to the whole amount 13.
        s.Drag(new Vector2(p.x + 40 + 10 + 460, p.y + 222), new Vector2(p.x + 40 + 10 + 460 * 12.4f / 39, p.y + 222));
        Assert.Equal(13, s.Hud.finishAmount);

        // The field is drawn as a rectangle and a text; the rectangle gives its place and the text
        // its font size.
        var field = c.First(x => x.Control == GuiControl.TextField && x.Kind == GuiCommandKind.Rect).GuiRect;
        Assert.Equal(new Rect(p.x + 160, p.y + 108, 360, 36), field);
        // A drag with no distance is a click, which gives the field the keyboard. The pointer is
        // then moved off the screen and the name emptied, so only the typed text counts.
        s.Drag(field.center, field.center);
        s.Runtime.Input.MousePosition = new Vector2(-100, -100);
        s.Runtime.Input.SetMouseButton(0, false);
        s.Hud.playerName = "";
        s.Runtime.Input.Type("  Ada Lovelace-Byron the Second ");
        s.Fixture.Frames(1);
        c = s.Draw();
        // The limit of sixteen counts the two leading spaces, so the name is cut after
        // "Lovelace-B". Spaces are trimmed only when the entry is made, which leaves fourteen
        // characters in the table.
        Assert.Equal("  Ada Lovelace-B", s.Hud.playerName);
        var text = c.Single(x => x.Control == GuiControl.TextField && x.Kind == GuiCommandKind.Text);
        Assert.Equal(20, text.FontSize, 3);

        s.Press("Pay 13 and finish");
        Assert.Equal(StagePhase.Final, s.Game.Phase);
        Assert.Equal(("Ada Lovelace-B", 13), (s.Game.LastEntry!.name, s.Game.LastEntry.coins));
        Assert.Equal(27, s.Game.Coins);
    }

    [Fact]
    public void Back_to_hangar_or_esc_leaves_the_finish()
    {
        using var s = new ScreenGame(coins: 5, level: 3, phase: StagePhase.Finish);
        s.Press("Back to hangar");
        Assert.Equal(StagePhase.Hangar, s.Game.Phase);

        // The phase is set back by hand to try the second way out. Both a frame and a GUI pass
        // follow the key, and leaving must cost no coins.
        s.Game.Phase = StagePhase.Finish;
        s.Runtime.Input.TapKey(Key.Escape);
        s.Fixture.Frames(1);
        s.Draw();
        Assert.Equal(StagePhase.Hangar, s.Game.Phase);
        Assert.Equal(5, s.Game.Coins);
    }

    [Fact]
    public void Final_table_highlights_the_players_own_rows_only()
    {
        // The saved table holds the player's name twice, once in lower case, and a name with
        // markup in it, to show that names alone do not earn a highlight and that markup is not
        // interpreted.
        const string table = """{"entries":[{"name":"Zed","coins":90},{"name":"Ada","coins":12},{"name":"ada","coins":10},{"name":"<b>Bo</b>","coins":5}]}""";
        using var s = new ScreenGame(coins: 10, level: 3, phase: StagePhase.Finish, topPlayers: table);
        s.Hud.playerName = "Ada";
        s.Hud.finishAmount = 10;
        s.Press("Pay 10 and finish");
        Assert.Equal(StagePhase.Final, s.Game.Phase);
        // Loading runs on real time and not on game frames, so it is waited for by the clock, for
        // 15 seconds at most.
        s.Fixture.UntilRealTime(() => !Leaderboard.Loading, 15f);
        var c = s.Draw();

        Assert.Equal(new Color(0.03f, 0.04f, 0.1f, 0.9f), c.First(x => x.Kind == GuiCommandKind.Rect && x.GuiRect == new Rect(0, 0, 1280, 720)).Color);
        Assert.Equal(new Rect(0, 24, 1280, 44), ScreenGame.Label(c, "TOP PLAYERS").GuiRect);
        // The table replaces the flight overlay rather than covering it.
        Assert.DoesNotContain(c, x => x.Text is { } t && (t.StartsWith("Hull ") || t.StartsWith("Music:")));
        var status = c.Single(x => x.GuiRect == new Rect(0, 70, 1280, 26) && x.Kind == GuiCommandKind.Text);
        // No score service is configured in tests: the device's table, with the notice.
        Assert.True(Leaderboard.Offline);
        Assert.Equal("Server unavailable: showing this device's table", status.Text);

        // A tie ranks below the scores already there: Zed 90, Ada 12, ada 10, the new Ada 10, <b>Bo</b> 5.
        string[] names = ["Zed", "Ada", "ada", "Ada", "<b>Bo</b>"];
        // Only the entry just paid for is the player's own; the older "Ada" with 12 coins stays
        // plain.
        bool[] own = [false, false, false, true, false];
        // The table is 480 wide around the middle, 640: rank from 400, name from 450, coins from
        // 740 to 880.
        float x0 = 640 - 240;
        for (int k = 0; k < names.Length; k++)
        {
            // Rows are 36 high with gaps of 6, so the player's row, k = 3, lies at 108 + 126 =
            // 234.
            float y = 108 + 42 * k;
            var name = c.Single(x => x.Kind == GuiCommandKind.Text && x.GuiRect == new Rect(x0 + 50, y, 300, 36));
            Assert.Equal(names[k], name.Text);
            Assert.False(name.RichText);
            Assert.Equal(own[k] ? GameHUD.Gold : Color.White, name.Color);
            Assert.Equal(own[k], name.Bold);
            Assert.Equal($"{k + 1}.", c.Single(x => x.Kind == GuiCommandKind.Text && x.GuiRect == new Rect(x0, y, 50, 36)).Text);
            var coins = c.Single(x => x.Kind == GuiCommandKind.Text && x.GuiRect == new Rect(x0 + 340, y, 140, 36));
            Assert.Equal(TextAnchor.MiddleRight, coins.Alignment);
            // The band reaches 10 beyond the table on both sides. Comparing it with own[k] also
            // proves that the other rows have none.
            bool band = c.Any(x => x.Kind == GuiCommandKind.Rect && x.GuiRect == new Rect(x0 - 10, y, 500, 36) && x.Color == new Color(1, 0.8f, 0.2f, 0.15f));
            Assert.Equal(own[k], band);
        }
        Assert.Contains(c, x => x.Text == "10 coins");
        Assert.Equal(new Rect(640 - 270, 720 - 74, 260, 54), ScreenGame.Button(c, "Start over").GuiRect);

        // Leaving for good asks the runtime to quit and also shows a last black screen without
        // buttons, for places where the program cannot close itself.
        s.Press("I've had enough");
        Assert.Equal(StagePhase.Goodbye, s.Game.Phase);
        Assert.True(s.Runtime.QuitRequested);
        c = s.Draw();
        Assert.Equal(Color.Black, c.Single(x => x.Kind == GuiCommandKind.Rect && x.Control == GuiControl.Texture).Color);
        Assert.Equal(new Rect(0, 0.4f * 720, 1280, 100), ScreenGame.Label(c, "Thanks for playing!\nYou can close this tab").GuiRect);
        Assert.DoesNotContain(c, x => x.Control == GuiControl.Button);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    [InlineData(640, 360)]
    public void Screens_centre_on_the_scaled_area_and_the_fade_covers_them(int w, int h)
    {
        // The sizes try scale 1, scale 1.5 and the lower limit of 0.6. On 640×360 the area is
        // about 1066.7×600, so the panel starts near (253.3, 10).
        using var s = new ScreenGame(coins: 30, width: w, height: h);
        s.Game.FadeAlpha = 0.5f;
        var c = s.Draw();
        var p = ScreenGame.Panel(c);
        Assert.Equal((s.W - 560) / 2, p.x, 3);
        Assert.Equal((s.H - 580) / 2, p.y, 3);
        // Later commands are painted over earlier ones, so the fade must be the very last to cover
        // the screen. Its width is checked in pixels through Rect, where the panel is checked in
        // GUI units through GuiRect.
        var veil = c[^1];
        Assert.Equal(new Color(0, 0, 0, 0.5f), veil.Color);
        Assert.Equal((float)w, veil.Rect.width, 1);
    }
}
