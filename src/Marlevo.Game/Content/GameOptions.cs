using Marlevo.Flow;
using Marlevo.Services;

namespace Marlevo.Content;

/// <summary>How a host configures the game it boots (<see cref="MarlevoGame.Boot"/>). Unset values keep the
/// game's defaults and saved settings.</summary>
public sealed class GameOptions
{
    /// <summary>"en" or "ru", or null to keep the default language.</summary>
    public string? Language { get; init; }
    /// <summary>The online score service (see <see cref="Leaderboard.ScoresHost"/>), or null for the saved setting.</summary>
    public string? ScoresHost { get; init; }

    /// <summary>Puts the options on the current runtime.</summary>
    internal void Apply()
    {
        if (Language != null) Loc.Language = Language;
        if (ScoresHost != null) Leaderboard.ScoresHost = ScoresHost;
    }
}
