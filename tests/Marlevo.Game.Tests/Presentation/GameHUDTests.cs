/*
 * Checks what the game overlay adds above the flight overlay: the fade veil and the level card.
 * Both follow the stage controller's FadeAlpha and FadeTitle, which the tests set before calling
 * Draw. Since the veil and the card are drawn last, they are found by position from the end of the
 * command list.
 */
using Marlevo.Presentation.Hud;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Flow;

namespace Marlevo.Game.Tests.Presentation;

public class GameHUDTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    [InlineData(640, 360)]
    public void Fade_covers_the_screen_with_the_level_card_on_top(int w, int h)
    {
        var s = new HudScene(w, h, stageController: true, gameHud: true);
        s.Manager!.FadeAlpha = 0.6f;
        s.Manager.FadeTitle = Loc.T("level_card", 2, Loc.T("level2_name"));
        var c = s.Draw();

        // The veil and the card come last, over the whole overlay drawn before them.
        Assert.True(c.Count > 2);
        var veil = c[^2];
        Assert.Equal(GuiCommandKind.Rect, veil.Kind);
        Assert.Equal(new Color(0, 0, 0, 0.6f), veil.Color);
        Assert.Equal(w, veil.Rect.width, 2);
        Assert.Equal(h, veil.Rect.height, 2);
        Assert.Equal((0f, 0f), (veil.Rect.x, veil.Rect.y));

        var card = c[^1];
        Assert.Equal("Level 2\nSunset", card.Text);
        Assert.Equal(TextAnchor.MiddleCenter, card.Alignment);
        Assert.True(card.Bold);
        // On 640×360 the scale is 0.6, so the drawing area is 600 units high and the card starts
        // at 210 units, or 126 pixels.
        float a = MathF.Max(0.6f, Math.Min(w, h) / 720f);
        Assert.Equal(32 * a, card.FontSize, 3);
        float hu = h / a;
        Assert.Equal(new Rect(0, 0.35f * hu, w / a, 120), card.GuiRect);
        // Rect is the text's pixel area, which begins below the scaled top padding; taking that
        // off gives the card's own top.
        Assert.Equal(0.35f * h, card.Rect.y - card.Style!.padding.top * a, 2);
    }

    [Fact]
    public void Clear_screen_draws_no_veil_and_the_card_can_show_alone()
    {
        var s = new HudScene(stageController: true, gameHud: true);
        s.Manager!.FadeAlpha = 0;
        s.Manager.Phase = StagePhase.Flying;
        s.Manager.FadeTitle = null;
        // A veil is told by being black and at least as wide as the screen; narrower black
        // rectangles don't count.
        Assert.DoesNotContain(s.Draw(), c => c.Kind == GuiCommandKind.Rect && c.Color.r == 0 && c.Color.g == 0 && c.Color.b == 0 && c.Rect.width >= 1280);
        s.Manager.FadeTitle = "Level 1\nSunny day";
        Assert.Contains(s.Draw(), c => c.Text == "Level 1\nSunny day");
    }

    [Fact]
    public void Without_a_stage_controller_the_game_overlay_draws_nothing()
    {
        var s = new HudScene(gameHud: true);
        // The flight overlay's panel lines are labels of its own.
        Assert.DoesNotContain(s.Draw().Where(c => !HudScene.InPanel(c)), c => c.Control == GuiControl.Texture || c.Control == GuiControl.Label);
    }
}
