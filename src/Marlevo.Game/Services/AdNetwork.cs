namespace Marlevo.Services;

/// <summary>Why the network could not start.</summary>
public enum AdInitError { Unknown, InternalError, InvalidArgument, AdBlockerDetected }

/// <summary>Why no video could be loaded.</summary>
public enum AdLoadError { Unknown, NoFill, InternalError, InvalidArgument, Timeout }

/// <summary>Why a loaded video could not be shown.</summary>
public enum AdShowError { Unknown, NotInitialized, NotReady, VideoPlayerError, AlreadyShowing, InternalError }

/// <summary>How a shown video ended: only <see cref="Completed"/> earns the reward.</summary>
public enum AdCompletion { Completed, Skipped, Unknown }

/// <summary>A category of privacy answers handed to the network, such as "gdpr" with "consent" = "true".</summary>
public sealed class AdMetadata(string category)
{
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public string Category { get; } = category;
    public IReadOnlyDictionary<string, string> Values => values;

    public void Set(string key, string value) => values[key] = value;
}

/// <summary>What the network tells the game, always on the main thread.</summary>
public interface IAdOutcomes
{
    void OnInitializationComplete();
    void OnInitializationFailed(AdInitError error, string message);
    void OnAdLoaded(string placementId);
    void OnAdLoadFailed(string placementId, AdLoadError error, string message);
    void OnShowFailed(string placementId, AdShowError error, string message);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    void OnShowComplete(string placementId, AdCompletion completion);
}

/// <summary>The rewarded-video network the game talks to: one operation each, answers through <see cref="IAdOutcomes"/>.
/// The desktop ships <see cref="TestAdNetwork"/>; tests plug in their own through <see cref="RewardedAd.Network"/>.</summary>
public interface IAdNetwork
{
    /// <summary>Whether ads can run on this device at all.</summary>
    bool Supported { get; }
    bool Initialized { get; }
    void Initialize(string gameId, bool testMode, IAdOutcomes listener);
    void SetMetadata(AdMetadata metadata);
    void Load(string placementId, IAdOutcomes listener);
    void Show(string placementId, IAdOutcomes listener);
}
