using Marlevo.Engine;

namespace Marlevo.Game.Tests;

/// <summary>Collects every error a runtime logs, so a test can fail on one it did not declare. Errors are
/// taken as they are written (the log itself keeps only its recent entries).</summary>
public sealed class LogCheck
{
    readonly List<string> errors = new();
    readonly List<string> expected = new();

    public LogCheck(Runtime runtime)
    {
        var log = runtime.Log;
        var before = log.Sink;
        log.Sink = e =>
        {
            before?.Invoke(e);
            if (e.Level == LogLevel.Error) errors.Add(e.Message);
        };
    }

    /// <summary>Declares that the run may log errors containing <paramref name="fragment"/> (ordinal).
    /// Whether the error did come is for the test itself to check.</summary>
    public void ExpectError(string fragment) => expected.Add(fragment);

    /// <summary>Fails when an error was logged that no declared fragment accounts for.</summary>
    public void AssertNoUnexpectedErrors()
    {
        var unexpected = errors.Where(m => !expected.Exists(f => m.Contains(f, StringComparison.Ordinal))).ToList();
        if (unexpected.Count > 0)
            Assert.Fail($"The run logged {unexpected.Count} error(s) it did not expect:\n" + string.Join("\n", unexpected));
    }
}
