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
    readonly string dir = Directory.CreateTempSubdirectory("marlevo-ads-").FullName;
    string SettingsPath => Path.Combine(dir, "settings.json");

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A run of the program on this test's settings file, a few frames in.</summary>
    Runtime Boot(IAdNetwork network)
    {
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
        Assert.Equal(0, first.Initializations);                 // nothing starts before the answer
        Assert.Empty(first.Metadata);

        Press(rt, answer);
        Assert.False(ad.askingConsent);
        Assert.DoesNotContain(Draw(rt), x => x.Text == Loc.T("ad_consent"));
        AssertConsentSent(first, sent);
        Assert.Equal((RewardedAd.DefaultGameId, true), first.InitializedWith);
        Assert.Equal(1, first.Initializations);
        Assert.True(rt.Prefs.WaitForWrites(TimeSpan.FromSeconds(10)));

        // The next run of the program reads the answer from the file and goes straight to the network.
        var second = new FakeAdNetwork();
        var again = Boot(second);
        Assert.Equal(saved, again.Prefs.GetInt(RewardedAd.ConsentKey, -1));
        Assert.False(GameManager.Instance!.Ad.askingConsent);
        Assert.DoesNotContain(Draw(again), x => x.Text == Loc.T("ad_consent"));
        AssertConsentSent(second, sent);
        Assert.Equal(1, second.Initializations);
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(false, RewardedAd.DefaultGameId)]
    public void Without_a_game_identifier_or_support_there_is_no_prompt_and_no_offer(bool supported, string gameId)
    {
        var n = new FakeAdNetwork { Supported = supported, AnswerAtOnce = true };
        using var g = new GameFixture(p => p.SetString(RewardedAd.GameIdKey, gameId), ads: n);
        Assert.True(g.UntilRealTime(() => g.Game.Phase == StagePhase.Ready && g.Game.FadeAlpha == 0f, 30f));
        Assert.False(g.Game.Ad.askingConsent);
        g.Game.Rings.Collected[(int)RingKind.Gold] = 2;
        g.Game.Phase = StagePhase.Flying;
        g.Game.CompleteStage();
        g.Frames(30);
        g.Runtime.RunGui();
        Assert.DoesNotContain(g.Runtime.Gui.Commands, x => x.Text == Loc.T("ad_consent") || x.Text == Loc.T("watch_ad", 20));
        Assert.False(g.Game.CanDoubleCoins);
        Assert.False(g.Runtime.Prefs.HasKey(RewardedAd.ConsentKey));
        Assert.Equal((0, 0, 0), (n.Initializations, n.Loads, n.Metadata.Count));
    }
}
