using System.Globalization;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Settings;

namespace Marlevo.Replays;

/// <summary>The replays of one running game: the last stage recorded (for "Watch replay"), and the best completed
/// stage of each level (most coins earned), kept in the data folder as the ghost of that level. Filled by the
/// recorder's <see cref="ReplayRecorder.Finished"/>. A ghost file that cannot be read is left alone and beaten by
/// the next completed stage; one that cannot be written is logged and the game goes on.</summary>
public sealed class ReplayLibrary
{
    public const string GhostFolder = "ghosts";
    /// <summary>Saved setting: 1 (the default) shows the ghost of the level's best run, 0 hides it.</summary>
    public const string GhostKey = PlayerSettings.GhostKey;

    readonly Dictionary<int, int> bestEarned = new();
    readonly Dictionary<int, Replay?> ghosts = new();
    string? folder;

    /// <summary>The running game's library.</summary>
    public static ReplayLibrary Current => Runtime.Current.Service<ReplayLibrary>();

    /// <summary>The file and header of the stage recorded last, or null.</summary>
    public byte[]? LastReplay { get; private set; }
    public ReplayHeader? LastHeader { get; private set; }
    /// <summary>Set by <see cref="RequestWatch"/>; the host takes it and shows the replay.</summary>
    public byte[]? WatchRequest { get; private set; }

    /// <summary>Connects the library to the recorder of <paramref name="runtime"/>; ghosts live beside its saved
    /// settings (none when the settings live in memory only).</summary>
    public static ReplayLibrary Attach(Runtime runtime, ReplayRecorder recorder)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(recorder);
        runtime.MakeCurrent();
        var lib = runtime.Service<ReplayLibrary>();
        lib.folder = runtime.Prefs.Path is { } p ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(p)) ?? ".", GhostFolder) : null;
        recorder.Finished += lib.Keep;
        recorder.Began += lib.StageBegan;
        return lib;
    }

    public static bool GhostsOn => PlayerSettings.Current.Ghost;

    /// <summary>Where the ghost of <paramref name="level"/> is kept, or null without a data folder.</summary>
    public string? GhostPath(int level) =>
        folder == null ? null : Path.Combine(folder, string.Format(CultureInfo.InvariantCulture, "level{0}.mrp", level));

    /// <summary>True when a stage has been recorded (or is being decided) and can be watched.</summary>
    public bool CanWatch => LastReplay != null || ReplayRecorder.Current is { Deciding: true };

    /// <summary>Asks the host to show the last recorded stage; one still recording its aftermath is finished first.</summary>
    public void RequestWatch()
    {
        ReplayRecorder.Current?.FinishAftermath();
        if (LastReplay != null) WatchRequest = LastReplay;
    }

    /// <summary>The pending request, cleared.</summary>
    public byte[]? TakeWatchRequest()
    {
        var r = WatchRequest;
        WatchRequest = null;
        return r;
    }

    /// <summary>The best run of the level, read from the data folder once, or null.</summary>
    public Replay? Ghost(int level)
    {
        if (ghosts.TryGetValue(level, out var known)) return known;
        Replay? g = null;
        if (GhostPath(level) is { } path && File.Exists(path))
        {
            try { g = ReplayFile.Load(path); }
            catch (ReplayFormatException e) { Log.Warning($"Marlevo: the ghost {path} is not used: {e.Message}"); }
        }
        ghosts[level] = g;
        bestEarned[level] = g?.Header.EarnedCoins ?? -1;
        return g;
    }

    /// <summary>A stage begins: the level's best run flies alongside as a ghost, unless the setting is off.</summary>
    void StageBegan(GameManager game)
    {
        if (GhostsOn && Ghost(game.Level) is { } best && best.Track.Count > 0) GhostPlane.Fly(game, best);
        else GhostPlane.Hide();
    }

    void Keep(byte[] bytes, ReplayHeader header)
    {
        LastReplay = bytes;
        LastHeader = header;
        if (header.Outcome != StagePhase.Results) return;
        Ghost(header.Level);
        if (header.EarnedCoins <= bestEarned[header.Level]) return;
        bestEarned[header.Level] = header.EarnedCoins;
        try { ghosts[header.Level] = ReplayFile.Read(bytes); }
        catch (ReplayFormatException e) { Log.Error($"Marlevo: a recorded stage does not read back: {e.Message}"); return; }
        if (GhostPath(header.Level) is not { } path) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Marlevo: the ghost of level {header.Level} could not be saved to {path}: {e.Message}");
        }
    }
}
