/*
 * Checks the conversions from raylib's pad input to the game's, the naming of screenshots and the
 * reading of command-line options. The tests call these directly and open no window themselves.
 */
using Marlevo.Desktop;

namespace Marlevo.Desktop.Tests;

public class PlayerWindowTests
{
    /// <summary>
    /// The rows fit (raylib + 1) / 2 with a floor of 0: rest at -1 gives 0, half way at 0 gives
    /// 0.5, and -3 would give -1 but must still read 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-3f, 0f)]
    public void Raylib_s_trigger_travel_becomes_zero_released_to_one_pulled(float raylib, float game) =>
        Assert.Equal(game, PadMap.Trigger(raylib));

    [Theory]
    [InlineData(0.75f, true, -0.75f)]     // raylib's y points down: pushed up reads negative there
    [InlineData(-1f, true, 1f)]
    [InlineData(0.4f, false, 0.4f)]
    public void Stick_y_is_turned_round_so_that_up_is_positive(float raylib, bool y, float game) =>
        Assert.Equal(game, PadMap.Stick(raylib, flip: y));

    [Fact]
    public void Every_pad_button_of_the_game_is_read_once()
    {
        var game = PadMap.Buttons.Select(b => b.game).ToList();
        // Count is left out as it only ends the enum. Both sides are sorted, so the table's order
        // is free, but a missing or doubled button fails.
        Assert.Equal(Enum.GetValues<Engine.GamepadButton>().Where(b => b != Engine.GamepadButton.Count).Order(), game.Order());
        Assert.Equal(PadMap.Buttons.Length, PadMap.Buttons.Select(b => b.raylib).Distinct().Count());
    }

    [Fact]
    public void Screenshots_are_named_by_date_and_time_in_an_order_that_sorts()
    {
        var a = DesktopHost.ScreenshotName(new DateTime(2026, 12, 24, 9, 5, 3));
        var b = DesktopHost.ScreenshotName(new DateTime(2026, 12, 24, 18, 30, 0));
        Assert.Equal("marlevo-2026-12-24_09-05-03", a);
        // Padding makes plain text order match time order: "09" sorts before "18", where "9" would
        // not.
        Assert.True(string.CompareOrdinal(a, b) < 0);
        Assert.DoesNotContain(':', b);
    }

    [Theory]
    [InlineData(new string[0], true, false)]
    [InlineData(new[] { "--frames", "10" }, false, false)]
    [InlineData(new[] { "--window", "800x600" }, true, true)]
    public void A_player_at_the_window_gets_the_title_and_an_asked_for_size_wins_over_the_saved_one(string[] args, bool menus, bool windowGiven)
    {
        var o = HostOptions.Parse(args);
        Assert.Equal(menus, o.GameOptions().Menus);
        Assert.Equal(windowGiven, o.WindowGiven);
    }
}
