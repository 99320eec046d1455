/*
 * Checks that HudText keeps a composed text while its printed form would stay the same, and makes
 * it again when a printed value or the language changes. One test covers the strings of Get and
 * Format, another holds the characters of Chars and FormatChars against the string table over edge
 * numbers, and a third counts the calls to a formatter passed in. Each test creates a Runtime and
 * sets the static Loc.Language before it asks for a text.
 */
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
        // The format rounds halves up here, so 42.5 prints 43 and the kept "Hull 42%" no longer
        // fits.
        Assert.Equal("Hull 43%", t.Get("hull", 42.5f));
        Assert.Equal("Coins: 43", t.Get("coins", 43));
        Assert.Equal("Level 43", t.Get("level", 43));
        Assert.Equal("Hull: 43%    Coins: 7", t.Get("hangar_stats", 43f, 7));
        // Only the second value changes, so a comparison of the first alone would return the stale
        // "Coins: 7".
        Assert.Equal("Hull: 43%    Coins: 8", t.Get("hangar_stats", 43f, 8));
        Assert.Equal("43/8", t.Format("{0}/{1}", 43, 8));
        Assert.Equal("43/9", t.Format("{0}/{1}", 43, 9));
        var same = t.Get("repair_step", 10, 10);
        Assert.Same(same, t.Get("repair_step", 10, 10));
        // Both numbers stay 10; the language alone makes the kept text stale.
        Loc.Language = "ru";
        Assert.Equal("Ремонт +10% — 10 монет", t.Get("repair_step", 10, 10));
    }

    /// <summary>Texts of the HUD composed as characters read exactly as the string table formats them, in both
    /// languages: rounding, no minus sign on a number that rounds to zero, zero-padded seconds, "1 coin".</summary>
    [Theory]
    [InlineData("en"), InlineData("ru")]
    public void Texts_composed_as_characters_read_as_the_table_formats_them(string language)
    {
        _ = new Runtime();
        Loc.Language = language;
        // One instance serves all the values, so characters left over from a longer text would
        // show up in a shorter one.
        var t = new HudText();
        float[] floats = [0f, -0.4f, -0.6f, 0.5f, 1.5f, 41.6f, 99.5f, 100f, -12.7f, 123456.7f, float.NaN];
        // The absolute value of int.MinValue does not fit in an int, so digits cannot be made by
        // simply negating the number.
        int[] ints = [0, 1, 2, 11, 21, -1, 59, 60, 1000000, int.MinValue];
        foreach (var v in floats)
        {
            Assert.Equal(Loc.T("hull", v), t.Chars("hull", v).ToString());
            Assert.Equal(Loc.T("radar", v), t.Chars("radar", v).ToString());
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0}%", v), t.FormatChars("{0:0}%", v).ToString());
        }
        foreach (var a in ints)
        {
            Assert.Equal(Loc.T("coins", a), t.Chars("coins", a).ToString());
            Assert.Equal(Loc.T("msg_enemy_eta", a), t.Chars("msg_enemy_eta", a).ToString());
            Assert.Equal(Loc.T("no_such_key", a), t.Chars("no_such_key", a).ToString());
            foreach (var b in ints)
            {
                Assert.Equal(Loc.T("time_left", a, b), t.Chars("time_left", a, b).ToString());
                Assert.Equal(Loc.T("earned", a, b), t.Chars("earned", a, b).ToString());
                Assert.Equal(Loc.T("repair_step", a, b), t.Chars("repair_step", a, b).ToString());
                Assert.Equal($"{a}/{b}", t.FormatChars("{0}/{1}", a, b).ToString());
            }
        }
    }

    [Fact]
    public void Characters_are_composed_again_only_when_the_text_would_change_and_follow_the_language()
    {
        _ = new Runtime();
        Loc.Language = "en";
        int asked = 0;
        // The formatter passes through to the table and counts its calls, because equal text alone
        // cannot show whether it was composed again.
        var t = new HudText((key, args) => { asked++; return Loc.T(key, args); });
        Assert.Equal("Hull 42%", t.Chars("hull", 41.6f).ToString());
        Assert.Equal("Hull 42%", t.Chars("hull", 42.4f).ToString());
        Assert.Equal(1, asked);
        Assert.Equal("Hull 43%", t.Chars("hull", 42.5f).ToString());
        Assert.Equal(2, asked);
        // Strings and characters from one text keep apart: a string asked for after characters is made.
        Assert.Equal("Hull 43%", t.Get("hull", 42.5f));
        Assert.Equal("Hull 43%", t.Chars("hull", 42.5f).ToString());

        var table = new HudText();
        Assert.Equal("Coins: 1", table.Chars("coins", 1).ToString());
        Loc.Language = "ru";
        Assert.Equal("Монеты: 1", table.Chars("coins", 1).ToString());
        // Loc.Language is static, so English is put back for whatever runs next.
        Loc.Language = "en";
    }
}
