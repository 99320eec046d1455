using System.Collections;
using System.Net;
using System.Text.Encodings.Web;
using System.Text.Json;
using Marlevo.Engine;

namespace Marlevo.Services;

/// <summary>The top-players table: the ten best finishes kept on this device, and the shared table the
/// score service sends back when a finish is submitted. The final screen reads <see cref="Shown"/>,
/// <see cref="Loading"/> and <see cref="Offline"/>; only <see cref="Submit"/> writes them.</summary>
public static class Leaderboard
{
    public const string PrefsKey = "Marlevo.TopPlayers";
    /// <summary>Saved-settings key of the score service's host, unless the host sets <see cref="ScoresHost"/>.</summary>
    public const string HostPrefsKey = "Marlevo.ScoresHost";
    public const string ScoresPath = "/games-api/marlevo/scores";
    /// <summary>Seconds before a request is abandoned.</summary>
    public const int RequestTimeout = 10;
    /// <summary>A reply longer than this is refused unread.</summary>
    public const int MaxReplyBytes = 64 * 1024;
    public const int TableSize = 10;

    /// <summary>One score.</summary>
    public sealed class Entry
    {
        /// <summary>The player's name as cleaned by <see cref="CleanName"/>.</summary>
        public string name = "";
        /// <summary>Coins paid to finish the game, at least 1.</summary>
        public int coins;

        public Entry() { }
        public Entry(string name, int coins) { this.name = name ?? ""; this.coins = coins; }

        public override string ToString() => $"{name}: {coins}";
    }

    /// <summary>A whole table, best first.</summary>
    public sealed class Table
    {
        public List<Entry> entries = new();
    }

    // Reading side: whether "entries" was there at all matters, which the public record cannot say.
    sealed class TableReading
    {
        public List<Entry?>? entries { get; set; }
    }

    static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        RespectNullableAnnotations = true,
        // Names stay readable in the saved settings; the text is still plain, valid JSON.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    sealed class Shared
    {
        public IReadOnlyList<Entry> shown = Array.Empty<Entry>();
        public bool loading;
        public bool offline;
        public string? hostOverride;
        public IScoresTransport? transport;
        public int submission;
        public CancellationTokenSource? pending;
    }

    static Shared S => Runtime.Current.Service<Shared>();

    /// <summary>The table to display, best first.</summary>
    public static IReadOnlyList<Entry> Shown => S.shown;
    /// <summary>True while a submission waits for the service's reply.</summary>
    public static bool Loading => S.loading;
    /// <summary>True when <see cref="Shown"/> is this device's own table.</summary>
    public static bool Offline => S.offline;

    /// <summary>The score service's host: a host name (optionally with a port) reached over HTTPS, or a
    /// full "https://host[:port]" origin; "http://" is accepted only for this machine (development and
    /// tests). Set by the host's command line; null falls back to the saved setting.</summary>
    public static string? ScoresHost
    {
        get => S.hostOverride ?? NullIfBlank(Prefs.GetString(HostPrefsKey, ""));
        set => S.hostOverride = NullIfBlank(value);
    }

    /// <summary>How scores travel; tests point it at their own servers. Defaults to the real HTTP client.</summary>
    public static IScoresTransport Transport
    {
        get => S.transport ?? HttpScoresTransport.Shared;
        set => S.transport = value;
    }

    // ---- The device's table ------------------------------------------------------------------

    /// <summary>The device's table in stored order. A stored value that cannot be read counts as empty
    /// (and is logged); the next <see cref="AddLocal"/> replaces it.</summary>
    public static List<Entry> LoadLocal()
    {
        if (!Prefs.HasKey(PrefsKey)) return new List<Entry>();
        string stored = Prefs.GetString(PrefsKey, "{}");
        if (TryReadTable(stored, out var entries, out var error)) return entries ?? new List<Entry>();
        Log.Warning($"Top table: the stored table could not be read ({error}); starting a new one.");
        return new List<Entry>();
    }

    /// <summary>Records a score in the device's table: below every equal score already there, ten kept.</summary>
    public static Entry AddLocal(string name, int coins)
    {
        var entry = new Entry(name, coins);
        var list = LoadLocal();
        int index = list.FindIndex(e => e.coins < coins);
        list.Insert(index < 0 ? list.Count : index, entry);
        if (list.Count > TableSize) list.RemoveRange(TableSize, list.Count - TableSize);
        Prefs.SetString(PrefsKey, JsonSerializer.Serialize(new Table { entries = list }, Json));
        Prefs.Save();
        return entry;
    }

    /// <summary>The name to record: trimmed, or the default player name when nothing is left.</summary>
    public static string CleanName(string? name) =>
        string.IsNullOrWhiteSpace(name) ? Loc.T("default_name") : name.Trim();

    public static string ToJson(Entry entry) => JsonSerializer.Serialize(entry, Json);
    public static string ToJson(Table table) => JsonSerializer.Serialize(table, Json);

    // ---- The score service -------------------------------------------------------------------

    /// <summary>The address scores are posted to, or null when no usable host is configured (a refused
    /// host is logged).</summary>
    public static string? ScoresUrl()
    {
        var host = ScoresHost;
        if (host == null) return null;
        var url = ResolveUrl(host, out var refusal);
        if (url == null) Log.Warning($"Top table: score service address refused: {refusal}");
        return url;
    }

    /// <summary>Builds the post address from a configured host. HTTPS always; plain HTTP only to a
    /// loopback address, so a score never crosses a network in the clear.</summary>
    public static string? ResolveUrl(string host, out string? refusal)
    {
        refusal = null;
        host = host.Trim();
        bool hasScheme = host.Contains("://", StringComparison.Ordinal);
        if (!Uri.TryCreate(hasScheme ? host : "https://" + host, UriKind.Absolute, out var uri)
            || uri.HostNameType == UriHostNameType.Unknown || uri.Host.Length == 0)
        {
            refusal = "not a host name or address";
            return null;
        }
        if (uri.UserInfo.Length > 0)
        {
            refusal = "credentials in the address are not accepted";
            return null;
        }
        if ((uri.AbsolutePath != "/" && uri.AbsolutePath.Length > 0) || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            refusal = $"{uri.Scheme}://{uri.Authority} carries a path or query; give the host only";
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            refusal = $"plain http is only allowed to this machine, not {uri.Host}";
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
        {
            refusal = $"scheme {uri.Scheme} is not https";
            return null;
        }
        return $"{uri.Scheme}://{uri.Authority}{ScoresPath}";
    }

    static bool IsLoopback(Uri uri) =>
        string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>Records the score on the device, shows that table offline at once, then posts it and
    /// shows the shared table the service answers with. A routine: start it on a component.</summary>
    public static IEnumerator Submit(string name, int coins)
    {
        var s = S;
        int submission = ++s.submission;
        AddLocal(name, coins);
        s.shown = LoadLocal();
        s.offline = true;
        s.loading = true;
        // Only the latest submission matters; one still in flight from before is let go.
        s.pending?.Cancel();
        s.pending = null;

        var url = ScoresUrl();
        if (url == null)
        {
            if (ScoresHost == null) Log.Info("Top table: no score service configured; showing this device's table.");
            s.loading = false;
            yield break;
        }

        var body = JsonSerializer.SerializeToUtf8Bytes(new Entry(name, coins), Json);
        var cancel = s.pending = new CancellationTokenSource();
        try
        {
            ScoresRequest request;
            try { request = new ScoresRequest(Transport.PostJson(url, body, cancel.Token)); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException or HttpRequestException)
            {
                request = new ScoresRequest(Task.FromResult(ScoresReply.Failed(e.Message)));
            }
            yield return request;

            // A newer submission has taken over the shared state.
            if (submission != s.submission) yield break;
            s.loading = false;
            var reply = request.Reply;
            if (!reply.Success)
            {
                Log.Warning("Top table: server unavailable: " + reply.Error);
                yield break;
            }
            if (TryReadTable(reply.Body!, out var entries, out var error) && entries != null)
            {
                s.shown = entries;
                s.offline = false;
            }
            else
            {
                Log.Warning("Top table: server unavailable: " + (error ?? "the reply has no entries list"));
            }
        }
        finally
        {
            // Whatever ended the routine (the reply, a newer submission, or a reload of the main scene
            // stopping it), the request is released now rather than left to its time-out.
            cancel.Cancel();
            cancel.Dispose();
            if (ReferenceEquals(s.pending, cancel))
            {
                s.pending = null;
                if (submission == s.submission) s.loading = false;
            }
        }
    }

    /// <summary>Reads a table. False with the reader's error when the text is not a table at all; true with
    /// null entries when it is JSON but has no entries list.</summary>
    static bool TryReadTable(string json, out List<Entry>? entries, out string? error) =>
        TryReadTable(System.Text.Encoding.UTF8.GetBytes(json), out entries, out error);

    static bool TryReadTable(ReadOnlySpan<byte> utf8, out List<Entry>? entries, out string? error)
    {
        entries = null;
        error = null;
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        TableReading? table;
        try { table = JsonSerializer.Deserialize<TableReading>(utf8, Json); }
        catch (JsonException e)
        {
            error = "not a table: " + e.Message;
            return false;
        }
        if (table?.entries == null) return true;
        var list = new List<Entry>(table.entries.Count);
        foreach (var e in table.entries)
        {
            if (e == null)
            {
                error = "the table holds an empty entry";
                return false;
            }
            list.Add(e);
        }
        entries = list;
        return true;
    }

    static string? NullIfBlank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();
}
