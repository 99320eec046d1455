namespace Marlevo.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double RealTime);

/// <summary>The runtime's log. Entries are kept (bounded) so tests can read what the game reported;
/// the host may also attach a sink that prints them.</summary>
public sealed class LogBook
{
    const int Keep = 4096;
    readonly List<LogEntry> entries = new();
    public Action<LogEntry>? Sink { get; set; }
    public IReadOnlyList<LogEntry> Entries => entries;
    internal Func<double> Clock { get; set; } = () => 0;

    public void Write(LogLevel level, string message)
    {
        var e = new LogEntry(level, message, Clock());
        if (entries.Count >= Keep) entries.RemoveRange(0, Keep / 4);
        entries.Add(e);
        Sink?.Invoke(e);
    }

    public bool Contains(LogLevel level, string fragment) =>
        entries.Exists(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear() => entries.Clear();
}

public static class Log
{
    public static void Info(string message) => Runtime.Current.Log.Write(LogLevel.Info, message);
    public static void Warning(string message) => Runtime.Current.Log.Write(LogLevel.Warning, message);
    public static void Error(string message) => Runtime.Current.Log.Write(LogLevel.Error, message);
}
