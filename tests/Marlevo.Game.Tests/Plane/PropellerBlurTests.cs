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
}
