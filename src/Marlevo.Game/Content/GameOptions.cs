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
    /// <summary>The built-in test network fails every load (for players who want no ads, and for tests).</summary>
    public bool NoAds { get; init; }
    /// <summary>The title screen before the first stage, and the controls page offered on a new game's first
    /// stage: for a player at the window, not for automated runs.</summary>
    public bool Menus { get; init; }
    /// <summary>The game plays a recording back: nothing is recorded and no ghost flies.</summary>
    public bool Playback { get; init; }

    /// <summary>Puts the options on the current runtime.</summary>
    internal void Apply()
    {
        if (Language != null) Loc.Language = Language;
        if (ScoresHost != null) Leaderboard.ScoresHost = ScoresHost;
        if (NoAds && RewardedAd.Network is TestAdNetwork test) test.FailLoads = true;
        if (Menus) TitleGate.Arm(title: true, offerControls: true);
    }
}
