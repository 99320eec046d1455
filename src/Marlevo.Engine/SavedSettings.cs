using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marlevo.Engine;

/// <summary>A write of the settings file that did not reach the disk. <paramref name="RealTime"/> is the
/// runtime's real time (seconds since start-up) at which the owner learned of it.</summary>
public readonly record struct SaveFailure(string Path, string Reason, double RealTime);

/// <summary>The persistent key-value store: ints, floats and strings by key, kept in one JSON file.
///
/// A save takes a snapshot of the store (serialised at once on the calling thread) and writes it to a
/// temporary file that is forced to disk, renamed over the old file, and followed by a sync of the folder,
/// so a crash or a power loss leaves either the old file or the new one. With
/// <see cref="WriteInBackground"/> set, the write happens on a worker: the caller pays for the snapshot
/// only; snapshots are written one at a time, in order, and a write still waiting when a newer snapshot
/// comes is skipped for the newer one. Outcomes are reported on the owner's thread
/// (<see cref="ReportFinishedWrites"/>, which the runtime calls every frame): a failed write is logged and
/// kept in <see cref="LastFailure"/>, the values stay in memory.
///
/// Reading the file keeps whatever is well typed: a value of the wrong type is dropped alone (and logged);
/// a file that is not JSON at all is moved aside, and the store starts empty. Without a path the store
/// lives in memory only.</summary>
public sealed class SavedSettings
{
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    readonly LogBook log;
    readonly SettingsFile? file;
    readonly ArrayBufferWriter<byte> buffer = new(4096);
    readonly Utf8JsonWriter json;
    readonly Queue<(long Generation, string? Error)> finished = new();
    readonly List<string> sortedKeys = new();
    long handedOver;

    /// <summary>Test hook: runs after the temporary file has been written and before it replaces the old one
    /// (on the writing thread).</summary>
    internal Action<string>? beforeCommit;

    public SavedSettings(string? path, LogBook log)
    {
        Path = path;
        this.log = log;
        json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        if (path == null) return;
        file = SettingsFile.For(System.IO.Path.GetFullPath(path));
        // A store of this process may still be writing the file: read what it acknowledged, not what came before.
        file.WaitUntilIdle(Timeout.InfiniteTimeSpan);
        Load(path);
        WarmUp();
    }

    public string? Path { get; }
    /// <summary>Saves asked for, written or not.</summary>
    public int FlushCount { get; private set; }
    /// <summary>When set, <see cref="Save"/> returns once the snapshot is taken and a worker writes it.</summary>
    public bool WriteInBackground { get; set; }
    /// <summary>The newest snapshot known to be on disk (1 for the first save, and so on); 0 before any.</summary>
    public long WrittenGeneration { get; private set; }
    /// <summary>The most recent write that failed, or null.</summary>
    public SaveFailure? LastFailure { get; private set; }
    /// <summary>True while the most recent finished write is a failed one.</summary>
    public bool LastWriteFailed { get; private set; }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);
    public int GetInt(string key, int fallback = 0) => ints.TryGetValue(key, out var v) ? v : fallback;
    public float GetFloat(string key, float fallback = 0f) => floats.TryGetValue(key, out var v) ? v : fallback;
    public string GetString(string key, string fallback = "") => strings.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value) { Remove(key); ints[key] = value; }
    public void SetFloat(string key, float value) { Remove(key); floats[key] = value; }
    public void SetString(string key, string value) { Remove(key); strings[key] = value ?? ""; }
    public void DeleteKey(string key) => Remove(key);

    /// <summary>Calls one of the visitors for every stored value whose key starts with <paramref name="prefix"/>,
    /// in ordinal key order within each type.</summary>
    public void Visit(string prefix, Action<string, int> onInt, Action<string, float> onFloat, Action<string, string> onString)
    {
        ArgumentNullException.ThrowIfNull(onInt); ArgumentNullException.ThrowIfNull(onFloat); ArgumentNullException.ThrowIfNull(onString);
        foreach (var k in ints.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal)) onInt(k, ints[k]);
        foreach (var k in floats.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal)) onFloat(k, floats[k]);
        foreach (var k in strings.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal)) onString(k, strings[k]);
    }

    public void DeleteAll()
    {
        ints.Clear(); floats.Clear(); strings.Clear();
    }

    void Remove(string key)
    {
        ints.Remove(key); floats.Remove(key); strings.Remove(key);
    }

    /// <summary>Writes the store to disk: at once, or on the worker with <see cref="WriteInBackground"/>.</summary>
    public void Save()
    {
        FlushCount++;
        if (file == null) return;
        var snapshot = new SettingsFile.Snapshot(Serialize(), ++handedOver, this, beforeCommit);
        file.Post(snapshot);
        if (!WriteInBackground) file.WaitUntilIdle(Timeout.InfiniteTimeSpan);
        ReportFinishedWrites();
    }

    /// <summary>Waits until every snapshot handed over has been written (or has failed) and reports them;
    /// false when <paramref name="timeout"/> ran out first. The way out of the game calls this.</summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        bool done = file == null || file.WaitUntilIdle(timeout);
        ReportFinishedWrites();
        return done;
    }

    /// <summary>Logs the writes finished since the last call and updates <see cref="WrittenGeneration"/> and
    /// <see cref="LastFailure"/>. Call it on the thread that owns the store.</summary>
    public void ReportFinishedWrites()
    {
        while (true)
        {
            (long Generation, string? Error) w;
            lock (finished)
            {
                if (finished.Count == 0) return;
                w = finished.Dequeue();
            }
            LastWriteFailed = w.Error != null;
            if (w.Error == null)
            {
                WrittenGeneration = Math.Max(WrittenGeneration, w.Generation);
                continue;
            }
            log.Write(LogLevel.Warning, $"Saved settings: could not write {Path}: {w.Error}");
            LastFailure = new SaveFailure(Path!, w.Error, log.Clock());
        }
    }

    /// <summary>Called by the writer, on its thread.</summary>
    internal void Finished(long generation, string? error)
    {
        lock (finished) finished.Enqueue((generation, error));
    }

    static int warmedUp;

    /// <summary>The first serialisation costs milliseconds of start-up work in the JSON writer (more than the
    /// frame has), some of it per thread and some per store. Paid here, when the store is opened at boot on the
    /// thread that will save, it stays off the frame of the first save.</summary>
    void WarmUp()
    {
        if (Interlocked.Exchange(ref warmedUp, 1) == 0)
        {
            // Short and long keys and texts, with characters to escape: the writer has a path for each.
            var s = new SavedSettings(null, log);
            s.SetInt("Warm.Up.Int.Second", 1); s.SetInt("i", -2);
            s.SetFloat("Warm.Up.Float.Second", 0.5f); s.SetFloat("f", 1e-3f);
            s.SetString("Warm.Up.String.Second", string.Concat(Enumerable.Repeat("{\"name\":\"Ёлка é\\\n\",\"coins\":12},", 8)));
            s.SetString("s", "\"");
            _ = s.Serialize();
            // The first hand-over to the thread pool starts its workers.
            ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, this, preferLocal: false);
        }
        _ = Serialize();
        ReportFinishedWrites();
    }

    /// <summary>The store as indented JSON, keys in ordinal order, so the same values always give the same bytes.</summary>
    byte[] Serialize()
    {
        buffer.ResetWrittenCount();
        json.Reset(buffer);
        json.WriteStartObject();
        json.WriteStartObject("ints");
        foreach (var k in Sorted(ints.Keys)) json.WriteNumber(k, ints[k]);
        json.WriteEndObject();
        json.WriteStartObject("floats");
        foreach (var k in Sorted(floats.Keys))
        {
            float v = floats[k];
            // JSON has no NaN or infinity; such a value stays in memory and the file goes without it.
            if (float.IsFinite(v)) json.WriteNumber(k, v);
            else log.Write(LogLevel.Warning, $"Saved settings: {k} is not a finite number ({v.ToString(CultureInfo.InvariantCulture)}) and is not written");
        }
        json.WriteEndObject();
        json.WriteStartObject("strings");
        foreach (var k in Sorted(strings.Keys)) json.WriteString(k, strings[k]);
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    List<string> Sorted(ICollection<string> keys)
    {
        sortedKeys.Clear();
        sortedKeys.AddRange(keys);
        sortedKeys.Sort(StringComparer.Ordinal);
        return sortedKeys;
    }

    void Load(string path)
    {
        if (!File.Exists(path)) return;
        JsonObject root;
        try
        {
            root = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            string stamped = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            string aside = stamped;
            // A second damaged file within the same second must not replace the first one kept.
            for (int n = 2; File.Exists(aside) && n < 100; n++) aside = stamped + "-" + n.ToString(CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: false); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = "(could not move it aside)"; }
            log.Write(LogLevel.Warning, $"Saved settings: {path} could not be read ({e.Message}); starting from defaults, old file kept as {aside}");
            return;
        }
        Read(root, "ints", ints, "an int", static (JsonValue v, out int x) => v.TryGetValue(out x));
        Read(root, "floats", floats, "a float", static (JsonValue v, out float x) => v.TryGetValue(out x) && float.IsFinite(x));
        Read(root, "strings", strings, "a string", static (JsonValue v, out string x) =>
        {
            bool ok = v.TryGetValue(out string? text);
            x = text ?? "";
            return ok;
        });
    }

    delegate bool TryValue<T>(JsonValue value, out T result);

    /// <summary>Takes every well-typed value of one section; anything else is dropped with a warning that
    /// names it, and its key falls back to the game's default.</summary>
    void Read<T>(JsonObject root, string section, Dictionary<string, T> into, string kind, TryValue<T> tryValue)
    {
        var node = root[section];
        if (node == null) return;
        if (node is not JsonObject values)
        {
            log.Write(LogLevel.Warning, $"Saved settings: \"{section}\" in {Path} is not an object; its values are dropped");
            return;
        }
        foreach (var (key, value) in values)
        {
            if (HasKey(key))
                log.Write(LogLevel.Warning, $"Saved settings: {key} in {Path} is stored twice; the second one, in \"{section}\", is dropped");
            else if (value is JsonValue v && tryValue(v, out var x))
                into[key] = x;
            else
                log.Write(LogLevel.Warning, $"Saved settings: {key} in {Path} is not {kind} ({value?.ToJsonString() ?? "null"}); it is dropped");
        }
    }
}

/// <summary>The running game's saved settings. Every write is followed by a flush at the call site.</summary>
public static class Prefs
{
    static SavedSettings S => Runtime.Current.Prefs;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int fallback = 0) => S.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => S.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => S.GetString(key, fallback);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
