using Marlevo.Services;

namespace Marlevo.Game.Tests.Services;

/// <summary>An ad network that answers when the test says so (or at once, with <see cref="AnswerAtOnce"/>)
/// and remembers what it was asked.</summary>
sealed class FakeAdNetwork : IAdNetwork
{
    IAdOutcomes? starter, loader, shower;

    public bool Supported { get; set; } = true;
    public bool Initialized { get; private set; }
    /// <summary>Initialisation completes and every load succeeds in the call that asked for it.</summary>
    public bool AnswerAtOnce { get; set; }
    public int Initializations { get; private set; }
    public int Loads { get; private set; }
    public int Shows { get; private set; }
    public (string gameId, bool testMode)? InitializedWith { get; private set; }
    public List<AdMetadata> Metadata { get; } = new();
    public string? LastPlacement { get; private set; }

    public void Initialize(string gameId, bool testMode, IAdOutcomes listener)
    {
        Initializations++;
        InitializedWith = (gameId, testMode);
        starter = listener;
        if (AnswerAtOnce) CompleteInitialization();
    }

    public void SetMetadata(AdMetadata metadata) => Metadata.Add(metadata);

    public void Load(string placementId, IAdOutcomes listener)
    {
        Loads++;
        LastPlacement = placementId;
        loader = listener;
        if (AnswerAtOnce) Loaded();
    }

    public void Show(string placementId, IAdOutcomes listener)
    {
        Shows++;
        shower = listener;
    }

    public void CompleteInitialization()
    {
        Initialized = true;
        starter!.OnInitializationComplete();
    }

    public void Loaded() => loader!.OnAdLoaded(LastPlacement!);
    public void LoadFails() => loader!.OnAdLoadFailed(LastPlacement!, AdLoadError.NoFill, "nothing to show");

    /// <summary>Ends the video being shown, if any, as <paramref name="completion"/> says.</summary>
    public void Finish(AdCompletion completion = AdCompletion.Completed)
    {
        var l = shower;
        shower = null;
        l?.OnShowComplete(LastPlacement!, completion);
    }

    public void ShowFails()
    {
        var l = shower;
        shower = null;
        l?.OnShowFailed(LastPlacement!, AdShowError.VideoPlayerError, "player broke");
    }
}
