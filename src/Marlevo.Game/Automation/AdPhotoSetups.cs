using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Services;
using Marlevo.Shared;

namespace Marlevo.Automation;

// Set pieces of the rewarded video: the first run's consent prompt, the desktop's test video on screen, and
// the results after its reward.
public sealed partial class PhotoSetup
{
    static PhotoSetup[] AdSets() =>
    [
        new("consent", "the ads' consent prompt of a first run", (_, _) => { }) { AsksConsent = true },
        new("consent_ru", "the ads' consent prompt of a first run, in Russian", (_, _) => { }, _ => Loc.Language = "ru") { AsksConsent = true },
        new("ad_video", "the test video playing after the offer was pressed", (_, _) => PressOffer(), rt => Progress(rt, 40, 100f, 1, 0)),
        new("ad_reward", "the results after a test video watched to the end", (_, _) => WatchToTheEnd(), rt => Progress(rt, 40, 100f, 1, 0)),
    ];

    /// <summary>Lands, then presses the video offer as soon as a video has loaded.</summary>
    static void PressOffer()
    {
        Land();
        var gm = GameManager.Instance!;
        if (gm.CanDoubleCoins) gm.WatchAdToDouble();
    }

    /// <summary>As <see cref="PressOffer"/>, then closes the test video once its countdown has run out.</summary>
    static void WatchToTheEnd()
    {
        PressOffer();
        if (RewardedAd.Network is TestAdNetwork { ShowingVideo: true, SecondsLeft: <= 0f } n) n.Close();
    }
}
