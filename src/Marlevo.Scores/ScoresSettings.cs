using System.Globalization;

namespace Marlevo.Scores;

/// <summary>A setting that cannot be used; the service says which and exits with code 2.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>The service's settings, checked before anything starts. Each comes from appsettings.json,
/// a MARLEVO_ environment variable or the command line (--key value or --key=value).</summary>
/// <remarks>"Postgres", a connection string, keeps the table in PostgreSQL instead of the SQLite file "Db".</remarks>
public sealed record ScoresSettings(string DbPath, string? Postgres, string Urls, int PerMinute, int MaxConnections)
{
    public const int DefaultPerMinute = 30;
    public const int DefaultMaxConnections = 4096;

    /// <summary>The command-line options the service takes, by their configuration keys.</summary>
    static readonly string[] Known = ["Db", "Postgres", "Urls", "RateLimit:PerMinute", "MaxConnections"];

    /// <summary>Refuses an option the service does not know, and one given without a value.</summary>
    public static void CheckArguments(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new SettingsException($"unexpected argument '{arg}' (options: {Options()})");
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            string key = eq < 0 ? arg[2..] : arg[2..eq];
            if (!Known.Any(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase)))
                throw new SettingsException($"unknown option --{key} (options: {Options()})");
            if (eq < 0)
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new SettingsException($"option --{key} needs a value");
                i++;
            }
        }
    }

    static string Options() => string.Join(", ", Known.Select(k => "--" + (k == "Db" || k == "Urls" ? k.ToLowerInvariant() : k)));

    public static ScoresSettings Read(IConfiguration config, string defaultDb)
    {
        string db = config["Db"] is { Length: > 0 } configured ? configured : defaultDb;
        string? postgres = config["Postgres"] is { Length: > 0 } pg ? pg : null;
        if (postgres != null && config["Db"] is { Length: > 0 })
            throw new SettingsException("give either Db (a SQLite file) or Postgres (a connection string), not both");
        string urls = config["Urls"] is { Length: > 0 } u ? u : "http://127.0.0.1:5180";
        foreach (var url in urls.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            CheckUrl(url);
        int perMinute = Whole(config, "RateLimit:PerMinute", DefaultPerMinute, min: 0, "0 turns the limit off");
        int maxConnections = Whole(config, "MaxConnections", DefaultMaxConnections, min: 1, "at least 1");
        return new ScoresSettings(db, postgres, urls, perMinute, maxConnections);
    }

    static int Whole(IConfiguration config, string key, int fallback, int min, string hint)
    {
        string? text = config[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) || value < min)
            throw new SettingsException($"{key} must be a whole number from {min} ({hint}), not '{text}'");
        return value;
    }

    /// <summary>An address Kestrel can listen on: http or https, a host (or * and + for every address), a
    /// port from 0 to 65535, no path.</summary>
    static void CheckUrl(string url)
    {
        string probe = url.Replace("://*", "://any-host", StringComparison.Ordinal).Replace("://+", "://any-host", StringComparison.Ordinal);
        if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host)
            || uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0
            || !HasExplicitPortOrDefault(probe))
            throw new SettingsException($"cannot listen on '{url}': give http://HOST:PORT or https://HOST:PORT");
    }

    // Uri accepts "http://host:" and silently drops a port it cannot read as the default one.
    static bool HasExplicitPortOrDefault(string url)
    {
        int hostStart = url.IndexOf("://", StringComparison.Ordinal) + 3;
        string authority = url[hostStart..].Split('/')[0];
        int bracket = authority.LastIndexOf(']');
        int colon = authority.LastIndexOf(':');
        if (colon <= bracket) return true;
        return int.TryParse(authority[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535;
    }
}
