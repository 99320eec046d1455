/*
 * Checks the game overlay's passing texts and its music button: the single message line, the
 * pop-up after a ring is taken, and the switch itself. Message and Popup pick their text out of a
 * drawn command list by place or size and give null when it isn't there. Take runs a real frame,
 * so the pop-up comes from the stage's own ring collection, while the message cases set the
 * manager's state directly.
 */
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Flow;
using Marlevo.Opponents;
using Marlevo.Presentation.Hud;
using Marlevo.World;

namespace Marlevo.Game.Tests.Presentation;

public class HudMessagesTests
{
    /// <summary>
    /// The cast to a nullable makes a missing message null instead of a default GuiCommand. The
    /// last match is taken because the shadow is drawn before the front text.
    /// </summary>
    static GuiCommand? Message(IEnumerable<GuiCommand> c) =>
        c.Select(x => (GuiCommand?)x).LastOrDefault(x => x!.Value.Kind == GuiCommandKind.Text && HudGaugesTests.Near(new Rect(0, 102, 1280, 30), x.Value.GuiRect));
    // Phase, fuel fraction (of capacity; −1: no capacity), seconds until the fighters, a fighter present,
    // hull → the one message shown and its colour.
    [Theory]
    [InlineData(StagePhase.Ready, 0.05f, 60f, true, 10f, "Take off! Collect rings and land on the water", "white")]
    [InlineData(StagePhase.Flying, 0f, 60f, true, 10f, "Out of fuel: glide down and land on the water!", "red")]
    [InlineData(StagePhase.Flying, 0.1f, 60f, true, 10f, "Low fuel: time to land on the water", "orange")]
    [InlineData(StagePhase.Flying, -1f, 60f, false, 100f, "Low fuel: time to land on the water", "orange")]
    [InlineData(StagePhase.Flying, 0.5f, 60f, true, 10f, "Enemies arrive in 60 s", "white")]
    [InlineData(StagePhase.Flying, 0.15f, 12.3f, false, 100f, "Enemies arrive in 13 s", "white")]
    [InlineData(StagePhase.Flying, 0.5f, 0f, true, 32.9f, "You're on fire! Land on the water", "red")]
    [InlineData(StagePhase.Flying, 0.5f, 0f, true, 33f, null, null)]
    [InlineData(StagePhase.Flying, 0.5f, 0f, false, 10f, null, null)]
    [InlineData(StagePhase.Transition, 0f, 60f, true, 10f, null, null)]
    public void One_message_by_precedence(StagePhase phase, float fuel, float eta, bool fighter, float hull, string? text, string? colour)
    {
        var s = HudGaugesTests.Flying();
        var gm = s.Manager!;
        s.Stage(phase);
        // A negative fraction stands for a tank with no capacity; its 50 units of fuel still count
        // as low.
        if (fuel < 0) { gm.Fuel.capacity = 0; gm.Fuel.Fuel = 50; }
        else gm.Fuel.Fuel = fuel * gm.Fuel.capacity;
        // The countdown is rounded up: 12.3 shows as 13. It yields to the fuel warnings, but while
        // it runs it hides the fire message, which also needs a hull below 33 and a listed
        // fighter.
        gm.enemyArrivalDelay = eta;
        if (fighter) gm.Enemies.Add(new SceneObject("Enemy 1").AddComponent<EnemyPlane>());
        gm.Health.SetHealth(hull);

        var m = Message(s.Draw());
        if (text == null) { Assert.Null(m); return; }
        Assert.Equal(text, m!.Value.Text);
        Assert.Equal(colour switch { "red" => new Color(1, 0.4f, 0.3f, 1), "orange" => new Color(1, 0.6f, 0.2f, 1), _ => Color.White }, m.Value.Color);
        Assert.True(m.Value.Bold);
        Assert.Equal(22, m.Value.FontSize, 3);
    }

    /// <summary>Flies the plane into the nearest ring of a kind, then lifts it far above every ring.</summary>
    static void Take(HudScene s, RingKind kind)
    {
        var all = s.Manager!.Rings.Rings;
        float reach = s.Manager.Rings.collectRadius;
        // One that stands alone, so that no other ring is taken in the same frame.
        // The plane is carried, not flown: this bare scene has no sea for the flight model to meet.
        s.Plane.enabled = false;
        s.Plane.Body!.isKinematic = true;
        // First throws if no ring qualifies, so the stage must hold at least one of each kind
        // farther than collectRadius from its untaken neighbours.
        var ring = all.First(r => r.kind == kind && !r.taken
            && all.All(o => o == r || o.taken || Vector3.Distance(o.t.Position, r.t.Position) > reach));
        s.Plane.Body.Position = ring.t.Position;
        s.Plane.Transform.Position = ring.t.Position;
        s.Runtime.Frame(1f / 60f);
        Assert.True(ring.taken);
        // Out of reach, so that later waits take no further ring and restart the pop-up.
        s.Plane.Body.Position = s.Plane.Transform.Position = new Vector3(0, 5000, 0);
    }

    /// <summary>
    /// Size and height are needed together: the level card is also 32 in size but 120 high. The
    /// match holds only at scale 1.
    /// </summary>
    static GuiCommand? Popup(IEnumerable<GuiCommand> c) =>
        c.Select(x => (GuiCommand?)x).LastOrDefault(x => x!.Value.Kind == GuiCommandKind.Text && x.Value.FontSize == 32 && x.Value.GuiRect.height == 40);

    [Theory]
    [InlineData(RingKind.Gold, "+10 gold")]
    [InlineData(RingKind.Silver, "+5 silver")]
    [InlineData(RingKind.Copper, "+1 copper")]
    public void A_ring_announces_its_value_in_its_colour(RingKind kind, string text)
    {
        var s = HudGaugesTests.Flying();
        Take(s, kind);
        var p = Popup(s.Draw())!.Value;
        Assert.Equal(text, p.Text);
        var expected = kind switch { RingKind.Gold => GameHUD.Gold, RingKind.Silver => GameHUD.Silver, _ => GameHUD.Copper };
        Assert.Equal(expected, p.Color);
        Assert.True(HudGaugesTests.Near(new Rect(0, 216, 1280, 40), p.GuiRect));
    }

    [Fact]
    public void Popup_rises_fades_and_a_new_ring_restarts_it()
    {
        var s = HudGaugesTests.Flying();
        Take(s, RingKind.Gold);
        s.Wait(0.6f);
        var p = Popup(s.Draw())!.Value;
        Assert.Equal(216 - 18, p.GuiRect.y, 1);
        // At 0.6 s the pop-up is 18 units up and half faded, which fits a life of 1.2 s.
        Assert.Equal(0.5f, p.Color.a, 2);

        s.Wait(0.4f);
        Take(s, RingKind.Silver);
        p = Popup(s.Draw())!.Value;
        Assert.Equal(("+5 silver", 1f), (p.Text, p.Color.a));
        Assert.Equal(216, p.GuiRect.y, 2);
        s.Wait(0.5f);
        // This is 1.5 s after the gold ring but 0.5 s after the silver one, so the pop-up shows
        // only because it was restarted. The next wait brings it to 1.25 s, past its end.
        Assert.NotNull(Popup(s.Draw()));
        s.Wait(0.75f);
        Assert.Null(Popup(s.Draw()));
    }

    [Fact]
    public void Music_control_switches_the_music_through_the_scaled_gui()
    {
        var s = HudGaugesTests.Flying(2400, 1080);
        Assert.True(s.Manager!.MusicOn);
        // The button is at (W − 184, 220, 168, 34) units, W = 1600.
        s.Click(1600 - 184 + 84, 237);
        Assert.False(s.Manager.MusicOn);
        // The default passed is 1, so reading 0 means the choice was stored.
        Assert.Equal(0, s.Runtime.Prefs.GetInt(GameManager.MusicKey, 1));
        Assert.Contains(s.Draw(), x => x.Text == "Music: off (M)");
        s.Click(1600 - 184 + 84, 237);
        Assert.True(s.Manager.MusicOn);
        // A click beside it changes nothing.
        s.Click(1600 - 184 - 20, 237);
        Assert.True(s.Manager.MusicOn);
    }
}
