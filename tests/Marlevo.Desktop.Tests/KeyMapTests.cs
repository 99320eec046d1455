using Marlevo.Desktop;
using Marlevo.Engine;

namespace Marlevo.Desktop.Tests;

public class KeyMapTests
{
    [Theory]
    [InlineData(0x44A, "ъ")]                         // Cyrillic hard sign, a key of its own on a Russian layout
    [InlineData(0x401, "Ё")]
    [InlineData(0xE9, "é")]                          // a dead-key composition
    [InlineData(0x20, " ")]
    [InlineData(0x1F6E9, "\U0001F6E9")]              // outside the basic plane: a surrogate pair
    [InlineData(0x10FFFF, "\U0010FFFF")]
    [InlineData(0x0D, "")]                           // control characters are not text
    [InlineData(0x08, "")]
    [InlineData(0x7F, "")]
    [InlineData(0x85, "")]
    [InlineData(0xD83D, "")]                         // a surrogate code point on its own
    [InlineData(0x110000, "")]                       // beyond Unicode
    [InlineData(-1, "")]
    public void Typed_code_points_become_text_for_the_text_field(int codepoint, string text)
    {
        var input = new InputState();
        KeyMap.Type(input, codepoint);
        Assert.Equal(text, input.TypedText);
    }

    [Fact]
    public void Every_game_key_is_read_from_raylib_and_no_raylib_key_counts_twice()
    {
        var mapped = KeyMap.Keys.Select(k => k.key).ToList();
        var all = Enum.GetValues<Key>().Where(k => k != Key.None && k != Key.Count);
        Assert.Equal(all.Order(), mapped.Order());
        var raylib = KeyMap.Keys.SelectMany(k => k.raylib).ToList();
        Assert.Equal(raylib.Count, raylib.Distinct().Count());
    }
}
