/*
 * Proves that disposing a GameFixture fails a test when the run logged an error that no declared
 * fragment covers, and passes otherwise. Both tests boot a game, write entries straight into the
 * runtime's log and call Dispose through Record.Exception, which turns the expected failure into a
 * value to examine. The fixtures are therefore not held in using statements, whose own Dispose at
 * the end of the test would throw uncaught.
 */
using Marlevo.Engine;

namespace Marlevo.Game.Tests;

public class LogCheckTests
{
    /// <param name="expected">Fragments declared with ExpectError, separated by '|'.</param>
    /// <param name="logged">Entries written during the run as "level:message", separated by '|'.</param>
    /// <param name="reported">The errors the failure must name, separated by '|', or null when the run passes.</param>
    [Theory]
    [InlineData("", "Error:Something broke.", "Something broke.")]
    [InlineData("level 2 scene", "Error:Ostrelin: level 2 scene did not load.", null)]
    [InlineData("level 2 scene", "Error:Ostrelin: level 2 scene did not load.|Error:Something broke.", "Something broke.")]
    [InlineData("Level 2 Scene", "Error:Ostrelin: level 2 scene did not load.", "Ostrelin: level 2 scene did not load.")]
    [InlineData("", "Warning:Top table: server unavailable: refused|Info:Loaded.", null)]
    public void A_game_fixture_fails_on_logged_errors_it_was_not_told_to_expect(string expected, string logged, string? reported)
    {
        var g = new GameFixture();
        foreach (var f in expected.Split('|', StringSplitOptions.RemoveEmptyEntries)) g.ExpectError(f);
        foreach (var entry in logged.Split('|'))
        {
            // Cuts at the first colon only, since messages have colons too: "Error:Ostrelin: level
            // 2 scene did not load." gives "Error" and "Ostrelin: level 2 scene did not load."
            var (level, message) = (entry[..entry.IndexOf(':')], entry[(entry.IndexOf(':') + 1)..]);
            g.Runtime.Log.Write(Enum.Parse<LogLevel>(level), message);
        }
        g.Frames(2);
        var failure = Record.Exception(g.Dispose);
        if (reported == null) Assert.Null(failure);
        else
        {
            Assert.NotNull(failure);
            var named = reported.Split('|');
            // The count covers undeclared errors alone: in the third case two errors are logged,
            // one is declared, and the failure must say 1.
            Assert.Contains($"logged {named.Length} error(s)", failure.Message, StringComparison.Ordinal);
            foreach (var m in named) Assert.Contains(m, failure.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void An_error_long_gone_from_the_log_still_fails_the_run()
    {
        var g = new GameFixture();
        g.Runtime.Log.Write(LogLevel.Error, "Something broke early.");
        // Pushes the error out of the log's recent entries, which the next assertion confirms. The
        // failure can then come only from the list LogCheck fills through the sink as entries are
        // written.
        for (int i = 0; i < 10_000; i++) g.Runtime.Log.Write(LogLevel.Info, "noise");
        Assert.DoesNotContain(g.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
        var failure = Record.Exception(g.Dispose);
        Assert.NotNull(failure);
        Assert.Contains("Something broke early.", failure.Message, StringComparison.Ordinal);
    }
}
