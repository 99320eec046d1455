/*
 * Runs the game without a window against an ad network under the test's control and checks when it
 * asks for consent, starts the network, offers a video, pauses the sound and pays. FakeAdNetwork
 * answers when told to, which lets a test stop between a request and its answer; TestAdNetwork
 * draws a video card of its own that is pressed like any other button. Boot starts whole runs on
 * one settings file, while Landed and Land bring a stage to its end with two gold rings. The
 * network, the current GameManager and the audio pause are static, so they belong to whichever
 * game is running.
 */
using System.Numerics;
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Engine.Audio;
using Marlevo.Engine.Gui;
using Marlevo.Flow;
using Marlevo.Game.Tests.Presentation;
using Marlevo.Services;

namespace Marlevo.Game.Tests.Services;

/// <summary>The rewarded video: the consent prompt of the first run, starting the network once per run, the
/// reward only for a video watched to the end, and the game's sound around it.</summary>
public sealed class RewardedAdTests : IDisposable
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own folder
    /// and starts without saved settings.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("marlevo-ads-").FullName;
    string SettingsPath => Path.Combine(dir, "settings.json");

    public void Dispose()
    {
        // A file still in use must not fail a test whose checks have passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A run of the program on this test's settings file, a few frames in.</summary>
    Runtime Boot(IAdNetwork network)
    {
        // The network is set before the game boots, since the game turns to it while starting. The
        // language is fixed because buttons are found by their English text.
        var rt = new Runtime(SettingsPath) { ThrowOnCallbackError = true, ScreenWidth = 1280, ScreenHeight = 720 };
        RewardedAd.Network = network;
        Loc.Language = "en";
        MarlevoGame.Boot(rt);
        for (int i = 0; i < 3; i++) rt.Frame(Dt);
        return rt;
    }

    static IReadOnlyList<GuiCommand> Draw(Runtime rt)
    {
        rt.RunGui();
        return rt.Gui.Commands;
    }

    /// <summary>Presses the button showing <paramref name="text"/> as a mouse player does.</summary>
    static void Press(Runtime rt, string text)
    {
        // GUI positions count down from the top and mouse positions up from the bottom, so y is
        // turned round: 100 on a 720 high screen becomes 620. Press and release each get a frame
        // and a GUI pass, and the last frame lets the game act on the click.
        var at = ScreenGame.Button(Draw(rt), text).Rect.center;
        foreach (bool held in (ReadOnlySpan<bool>)[true, false])
        {
            rt.Input.MousePosition = new Vector2(at.X, rt.ScreenHeight - at.Y);
            rt.Input.SetMouseButton(0, held);
            rt.Frame(Dt);
            Draw(rt);
        }
        rt.Frame(Dt);
    }

    /// <summary>
    /// Wants exactly these two categories in this order, each with a single consent value. It
    /// therefore fits only a network that one controller has spoken to.
    /// </summary>
    static void AssertConsentSent(FakeAdNetwork n, string value)
    {
        Assert.Equal(["gdpr", "privacy"], n.Metadata.Select(m => m.Category));
        Assert.All(n.Metadata, m => Assert.Equal(value, Assert.Single(m.Values, v => v.Key == "consent").Value));
    }

    [Theory]
    [InlineData("Allow", 1, "true")]
    [InlineData("Don't allow", 0, "false")]
    public void Consent_is_asked_once_per_installation_kept_and_handed_to_the_network(string answer, int saved, string sent)
    {
        var first = new FakeAdNetwork();
        var rt = Boot(first);
        var ad = GameManager.Instance!.Ad;
        Assert.True(ad.askingConsent);
        var c = Draw(rt);
        Assert.Contains(c, x => x.Text == Loc.T("ad_consent") && x.Depth == -20);
        Assert.False(ScreenGame.Button(c, "Music: on (M)").Enabled);    // nothing under the prompt takes a press
        Assert.Equal(0, first.Initializations);                 // nothing starts before the answer
        Assert.Empty(first.Metadata);

        Press(rt, answer);
        Assert.False(ad.askingConsent);
        Assert.DoesNotContain(Draw(rt), x => x.Text == Loc.T("ad_consent"));
        Assert.True(ScreenGame.Button(Draw(rt), "Music: on (M)").Enabled);
        AssertConsentSent(first, sent);
        Assert.Equal((RewardedAd.DefaultGameId, true), first.InitializedWith);
        Assert.Equal(1, first.Initializations);
        // Settings are written in the background, and the second run reads the same file, so it
        // must not start before they are on disk.
        Assert.True(rt.Prefs.WaitForWrites(TimeSpan.FromSeconds(10)));

        // The next run of the program reads the answer from the file and goes straight to the network.
        var second = new FakeAdNetwork();
        var again = Boot(second);
        // The default of -1 tells a missing answer from a saved refusal, which is 0.
        Assert.Equal(saved, again.Prefs.GetInt(RewardedAd.ConsentKey, -1));
        Assert.False(GameManager.Instance!.Ad.askingConsent);
        Assert.DoesNotContain(Draw(again), x => x.Text == Loc.T("ad_consent"));
        AssertConsentSent(second, sent);
        Assert.Equal(1, second.Initializations);
    }

    /// <summary>
    /// Each case lacks just one thing: the first has support but an empty identifier, the second an
    /// identifier but no support.
    /// </summary>
    [Theory]
    [InlineData(true, "")]
    [InlineData(false, RewardedAd.DefaultGameId)]
    public void Without_a_game_identifier_or_support_there_is_no_prompt_and_no_offer(bool supported, string gameId)
    {
        // AnswerAtOnce would turn any start of the network into a loaded video straight away, so
        // the missing offer cannot be put down to a slow answer.
        var n = new FakeAdNetwork { Supported = supported, AnswerAtOnce = true };
        using var g = new GameFixture(p => p.SetString(RewardedAd.GameIdKey, gameId), ads: n);
        Assert.True(g.UntilRealTime(() => g.Game.Phase == StagePhase.Ready && g.Game.FadeAlpha == 0f, GameFixture.LoadSeconds));
        Assert.False(g.Game.Ad.askingConsent);
        // Two gold rings are worth 20 coins, so the stage does leave something to double.
        g.Game.Rings.Collected[(int)RingKind.Gold] = 2;
        g.Game.Phase = StagePhase.Flying;
        g.Game.CompleteStage();
        g.Frames(30);
        g.Runtime.RunGui();
        Assert.DoesNotContain(g.Runtime.Gui.Commands, x => x.Text == Loc.T("ad_consent") || x.Text == Loc.T("watch_ad", 20));
        Assert.False(g.Game.CanDoubleCoins);
        // No answer may be stored for a question that was not asked, or a later run would take it
        // as given.
        Assert.False(g.Runtime.Prefs.HasKey(RewardedAd.ConsentKey));
        Assert.Equal((0, 0, 0), (n.Initializations, n.Loads, n.Metadata.Count));
    }

    /// <summary>
    /// Gives a game whose stage has just been completed, with consent already saved so that no
    /// prompt is in the way. The caller disposes the fixture. With the default 5 coins the balance
    /// becomes 25.
    /// </summary>
    static GameFixture Landed(IAdNetwork network, int coins = 5)
    {
        var g = new GameFixture(p =>
        {
            p.SetInt(GameManager.CoinsKey, coins);
            p.SetInt(RewardedAd.ConsentKey, 1);
        }, ads: network);
        Assert.True(g.UntilRealTime(() => g.Game.Phase == StagePhase.Ready && g.Game.FadeAlpha == 0f, GameFixture.LoadSeconds));
        // The game's routines are stopped before the phase is set by hand, so that none of them
        // changes it again.
        g.Game.StopAllRoutines();
        g.Game.Rings.Collected[(int)RingKind.Gold] = 2;        // 20 coins
        g.Game.Phase = StagePhase.Flying;
        g.Game.CompleteStage();
        return g;
    }

    /// <summary>
    /// A failed show is not an AdCompletion, so the three endings need an enum of their own. It is
    /// public because a public test method takes it.
    /// </summary>
    public enum Ending { Completed, Skipped, ShowFailed }

    /// <summary>
    /// The stage leaves 5 + 20 = 25 coins; only a completed video adds the same 20 again and makes
    /// 45.
    /// </summary>
    [Theory]
    [InlineData(Ending.Completed, 45)]
    [InlineData(Ending.Skipped, 25)]
    [InlineData(Ending.ShowFailed, 25)]
    public void Only_a_video_watched_to_the_end_pays_and_the_sound_is_paused_only_while_it_shows(Ending ending, int coins)
    {
        var n = new FakeAdNetwork { AnswerAtOnce = true };
        using var g = Landed(n);
        Assert.Equal(25, g.Game.Coins);
        g.Frames(120);
        Assert.Equal(0, n.Shows);                               // nothing is shown without a press
        Assert.False(AudioListener.pause);

        g.Game.WatchAdToDouble();
        Assert.Equal(1, n.Shows);
        Assert.True(AudioListener.pause);
        Assert.False(g.Game.CanDoubleCoins);                    // the offer is gone at once
        // A second press while the video shows must not start another.
        g.Game.WatchAdToDouble();
        Assert.Equal(1, n.Shows);

        n.AnswerAtOnce = false;                                 // the next video takes its time to load
        // The count is taken before the video ends, because its end sets off the next load.
        int loads = n.Loads;
        if (ending == Ending.ShowFailed) n.ShowFails();
        else n.Finish(ending == Ending.Completed ? AdCompletion.Completed : AdCompletion.Skipped);
        Assert.False(AudioListener.pause);
        Assert.Equal(coins, g.Game.Coins);
        // The reward has to reach the saved settings as well as the running game.
        Assert.Equal(coins, g.Runtime.Prefs.GetInt(GameManager.CoinsKey));
        Assert.Equal(loads + 1, n.Loads);                       // the next video is asked for
        Assert.False(g.Game.CanDoubleCoins);

        // Answers the load asked for above. A video is now ready in all three cases, so the only
        // thing that can hold back the offer is that the stage was already doubled.
        n.Loaded();
        Assert.Equal(ending != Ending.Completed, g.Game.CanDoubleCoins);   // one doubling per stage
        Assert.Equal(ending == Ending.ShowFailed, g.Runtime.Log.Contains(LogLevel.Warning, "Ads: could not show: VideoPlayerError player broke"));
    }

    [Fact]
    public void Sound_comes_back_when_the_network_never_answers_and_a_late_answer_pays_nothing()
    {
        var n = new FakeAdNetwork { AnswerAtOnce = true };
        using var g = Landed(n);
        // At 60 frames per second, 60 frames are 1 s and still inside the time-out; 70 more make
        // about 2.17 s and pass it.
        g.Game.Ad.showTimeout = 2f;
        g.Game.WatchAdToDouble();
        g.Frames(60);
        Assert.True(AudioListener.pause);
        Assert.True(RewardedAd.Showing);
        g.Frames(70);
        Assert.False(AudioListener.pause);
        Assert.False(RewardedAd.Showing);
        Assert.True(g.Runtime.Log.Contains(LogLevel.Warning, "Ads: no answer to a shown video"));

        // The fake still holds the listener of the abandoned video, so this answer does reach the
        // game.
        n.Finish(AdCompletion.Completed);
        Assert.Equal(25, g.Game.Coins);
        Assert.True(g.Game.CanDoubleCoins);                     // a new video was loaded after the time-out
    }

    [Fact]
    public void The_network_starts_once_per_run_even_when_the_main_scene_reloads_before_it_answers()
    {
        // Without AnswerAtOnce the start stays unanswered until the test completes it, which
        // leaves time for a scene reload in between.
        var n = new FakeAdNetwork();
        using var g = new GameFixture(p =>
        {
            // These coins have to pay for both level changes below.
            p.SetInt(GameManager.CoinsKey, 100);
            p.SetInt(RewardedAd.ConsentKey, 0);
        }, ads: n);
        Assert.True(g.UntilRealTime(() => g.Game.Phase == StagePhase.Ready && g.Game.FadeAlpha == 0f, GameFixture.LoadSeconds));
        Assert.Equal((1, 0), (n.Initializations, n.Loads));

        var first = g.Game;
        first.Phase = StagePhase.Hangar;
        first.PayForNextLevel();
        // Paying loads the main scene again with a new GameManager. Waiting for another instance
        // keeps the old one's state from passing for the new one's.
        Assert.True(g.UntilRealTime(() => GameManager.Instance != first && g.Game.Phase == StagePhase.Ready, GameFixture.LoadSeconds));
        Assert.Equal((1, 0), (n.Initializations, n.Loads));     // still starting: not started again
        // Two categories from each of two controllers.
        Assert.Equal(4, n.Metadata.Count);                      // the answer is handed over by each controller

        n.CompleteInitialization();                             // answers the first controller, loads for the live one
        n.Loaded();
        Assert.True(g.Game.Ad.Ready);
        Assert.False(first.Ad.Ready);

        var second = g.Game;
        second.Phase = StagePhase.Hangar;
        second.PayForNextLevel();
        Assert.True(g.UntilRealTime(() => GameManager.Instance != second && g.Game.Phase == StagePhase.Ready, GameFixture.LoadSeconds));
        // One load followed the completed start and the other comes from the third controller.
        Assert.Equal((1, 2), (n.Initializations, n.Loads));     // started already: the new controller only loads
    }

    /// <summary>
    /// Landed for a ScreenGame: the same two gold rings, but the game is already up and its
    /// routines keep running.
    /// </summary>
    static void Land(ScreenGame s)
    {
        s.Game.Rings.Collected[(int)RingKind.Gold] = 2;
        s.Game.Phase = StagePhase.Flying;
        s.Game.CompleteStage();
    }

    [Fact]
    public void The_test_video_is_skipped_or_watched_to_the_end_through_its_card()
    {
        var n = new TestAdNetwork();
        using var s = new ScreenGame(coins: 5, phase: StagePhase.Flying, ads: n);
        Land(s);
        // Unlike the fake, this network takes some time to load, so the offer is waited for.
        Assert.True(s.Fixture.Until(() => s.Game.CanDoubleCoins, 5f));
        Assert.Equal((RewardedAd.DefaultGameId, true, 1), (n.GameId, n.TestMode, n.InitializeCount));

        s.Press("Watch a video: +20 coins");
        Assert.True(n.ShowingVideo);
        Assert.True(AudioListener.pause);
        var card = s.Draw();
        Assert.Contains(card, x => x.Text == "Test video" && x.Depth == -30);
        Assert.DoesNotContain(card, x => x.Text == "To hangar");          // the screen under the card takes no press
        Assert.Contains(card, x => x.Text == "Reward in 5 s");
        ScreenGame.Button(card, "Skip");
        Assert.DoesNotContain(card, x => x.Text == "Close");

        s.Press("Skip");
        Assert.False(n.ShowingVideo);
        Assert.False(AudioListener.pause);
        Assert.Equal(25, s.Game.Coins);
        Assert.True(s.Fixture.Until(() => s.Game.CanDoubleCoins, 5f));   // offered again once the next video has loaded

        s.Game.Ad.showTimeout = 1f;                                       // given up on, the card still covers the screen
        s.Press("Watch a video: +20 coins");
        s.Fixture.Frames(2 * 60);
        Assert.False(RewardedAd.Showing);
        Assert.DoesNotContain(s.Draw(), x => x.Text == "To hangar");
        // Two of the card's five seconds have passed, so the card counts on although the game has
        // given up on it.
        Assert.Contains(s.Draw(), x => x.Text == "Reward in 3 s");
        // With the 2 s before, this makes 5 s and five frames, just past the end of the video.
        s.Fixture.Frames(3 * 60 + 5);
        var done = s.Draw();
        Assert.Contains(done, x => x.Text == "Reward earned");
        Assert.DoesNotContain(done, x => x.Text == "Skip");
        Assert.Equal(25, s.Game.Coins);                                   // nothing before it is closed
        s.Press("Close");
        Assert.False(AudioListener.pause);
        Assert.Equal(25, s.Game.Coins);                                   // nor after the time-out
        Assert.True(s.Fixture.Until(() => s.Game.CanDoubleCoins, 5f));

        // The time-out is now far longer than the video, so closing the card counts as an answer
        // in time and the 25 coins become 45.
        s.Game.Ad.showTimeout = 60f;
        s.Press("Watch a video: +20 coins");
        s.Fixture.Frames(5 * 60 + 5);
        s.Press("Close");
        Assert.False(AudioListener.pause);
        Assert.Equal(45, s.Game.Coins);
        Assert.True(s.Game.CoinsDoubled);
        Assert.Contains(s.Draw(), x => x.Text == "To hangar");
    }

    [Theory]
    [InlineData(true)]      // the host's --no-ads
    [InlineData(false)]     // the saved setting
    public void With_loading_switched_off_the_test_network_offers_nothing(bool option)
    {
        var n = new TestAdNetwork { FailLoads = option };
        using var s = new ScreenGame(coins: 5, phase: StagePhase.Flying, ads: n);
        // The setting is stored after the network was made, so it works only because the network
        // reads it later than that.
        if (!option) s.Runtime.Prefs.SetInt(TestAdNetwork.NoFillKey, 1);
        Land(s);
        s.Fixture.Frames(3 * 60);
        Assert.False(s.Game.CanDoubleCoins);
        // The warning shows that a load was tried and refused; without it, the missing offer might
        // only mean that loading was not over yet.
        Assert.True(s.Runtime.Log.Contains(LogLevel.Warning, "Ads: no ad loaded: NoFill"));
        Assert.DoesNotContain(s.Draw(), x => x.Text == "Watch a video: +20 coins");
    }
}
