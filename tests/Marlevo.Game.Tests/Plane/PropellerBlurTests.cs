/*
 * Checks that a spinning propeller swaps its blades for a blurred disc, and that the disc's
 * generated texture looks right. The first test takes a whole game through idle, full throttle,
 * destruction and retry, reading the enabled flags of blades and discs after each step. The second
 * samples the texture along one radius without a game.
 */
using Marlevo.Flow;
using Marlevo.Plane;

namespace Marlevo.Game.Tests.Plane;

public class PropellerBlurTests
{
    [Fact]
    public void Blades_give_way_to_a_disc_when_spun_up_and_neither_shows_on_a_wreck()
    {
        using var g = new GameFixture();
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready, 10f));
        var blur = g.Plane.GetComponent<PropellerBlur>()!;
        Assert.NotEmpty(blur.blades);
        Assert.Equal(2, blur.discs.Length);

        g.Frames(2); // idle: the blades turn slowly and are seen
        Assert.False(blur.Blurred);
        Assert.All(blur.blades, b => Assert.True(b.enabled));
        Assert.All(blur.discs, d => Assert.False(d.enabled));

        g.Plane.Throttle = 1f;
        g.Frames(1);
        Assert.True(blur.Blurred);
        Assert.All(blur.blades, b => Assert.False(b.enabled));
        Assert.All(blur.discs, d => Assert.True(d.enabled));

        // Far more than the hull holds. Health alone does not explode at zero; the running game
        // does that and moves to the destroyed phase, so frames are needed before the check.
        g.Game.Health.Damage(1000f);
        g.Frames(2);
        Assert.Equal(StagePhase.Destroyed, g.Game.Phase);
        Assert.All(blur.blades, b => Assert.False(b.enabled));
        Assert.All(blur.discs, d => Assert.False(d.enabled));

        // A retry shows the plane with its blades again (the engine idles until the throttle rises).
        g.Game.BeginStage();
        g.Frames(2);
        Assert.All(blur.blades, b => Assert.True(b.enabled));
    }

    [Fact]
    public void The_disc_is_clear_over_the_spinner_faint_where_the_blades_sweep_and_yellow_at_their_tips()
    {
        new Engine.Runtime().MakeCurrent();
        var t = PropellerBlur.MakeDiscTexture();
        Assert.Equal(("PropellerBlur", 64, 64, true, Engine.Rendering.TextureWrap.Clamp), (t.name, t.Width, t.Height, t.Mipmaps, t.wrapMode));
        // Samples the centre row at a share r of the radius: 0.6 reads column 32 + 19 = 51, and
        // 0.999 reads 63, the last one.
        Engine.Color At(float r) => t.GetPixel(32 + (int)(r * 32f), 32);
        Assert.Equal(0f, At(0.1f).a, 2);     // over the spinner
        // The corner lies outside the circle, so it must be clear.
        Assert.Equal(0f, t.GetPixel(0, 0).a, 2);
        // Never thick enough to hide what lies behind it.
        Assert.All(t.Pixels, p => Assert.True(p.a <= 0.45f * 255f, $"alpha {p.a}"));
        var sweep = At(0.6f);
        var tip = At(0.9f);
        Assert.InRange(sweep.a, 0.1f, 0.3f);
        Assert.True(tip.a > sweep.a, "the tips show brighter than the sweep");
        Assert.True(At(0.999f).a < tip.a * 0.5f, "a soft rim");
        Assert.True(tip.r > 0.8f && tip.g > 0.6f && tip.b < 0.4f, $"tip colour {tip}");
    }
}
