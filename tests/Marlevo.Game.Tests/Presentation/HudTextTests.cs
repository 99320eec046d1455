using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Presentation.Hud;

namespace Marlevo.Game.Tests.Presentation;

public class HudTextTests
{
    [Fact]
    public void A_kept_text_is_reused_while_it_would_read_the_same_and_redone_when_not()
    {
        _ = new Runtime();
        Loc.Language = "en";
        var t = new HudText();
        var first = t.Get("hull", 41.6f);
        Assert.Equal("Hull 42%", first);
        // 41.6 and 42.4 both print 42: the same string, not a new one.
        Assert.Same(first, t.Get("hull", 42.4f));
        Assert.Equal("Hull 43%", t.Get("hull", 42.5f));
        Assert.Equal("Coins: 43", t.Get("coins", 43));
        Assert.Equal("Level 43", t.Get("level", 43));
        Assert.Equal("Hull: 43%    Coins: 7", t.Get("hangar_stats", 43f, 7));
        Assert.Equal("Hull: 43%    Coins: 8", t.Get("hangar_stats", 43f, 8));
        Assert.Equal("43/8", t.Format("{0}/{1}", 43, 8));
        Assert.Equal("43/9", t.Format("{0}/{1}", 43, 9));
        var same = t.Get("repair_step", 10, 10);
        Assert.Same(same, t.Get("repair_step", 10, 10));
        Loc.Language = "ru";
        Assert.Equal("Ремонт +10% — 10 монет", t.Get("repair_step", 10, 10));
    }
}
