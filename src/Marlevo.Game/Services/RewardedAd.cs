// Stand-in until the ad network and the consent prompt are built: without a video source nothing is ready.
using Marlevo.Engine;

namespace Marlevo.Services;

/// <summary>Where rewarded videos come from; the reward runs only for a video watched to the end.</summary>
public interface IRewardedVideos
{
    bool Ready { get; }
    void Show(Action onRewarded);
}

public sealed class RewardedAd : Behaviour
{
    public IRewardedVideos? videos;

    public bool Ready => videos?.Ready ?? false;

    public void Show(Action onRewarded)
    {
        if (Ready) videos!.Show(onRewarded);
    }
}
