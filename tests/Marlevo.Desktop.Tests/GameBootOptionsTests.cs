/*
 * Parses command lines into boot options, boots the game on a runtime with them, and reads the
 * outcome back through static members such as Loc.Language and RewardedAd.Network. Those statics
 * answer for the current runtime: right after Boot they show the booted one, and after
 * plain.MakeCurrent() they show a runtime that was never booted. Comparing the two shows that the
 * options reach only the runtime they were given to.
 */
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Services;

namespace Marlevo.Desktop.Tests;

/// <summary>The host configures the game through the options it hands to the game's boot, not by setting the
/// game's class-wide values beforehand.</summary>
public sealed class GameBootOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests never share this folder or
    /// the settings files in it.
    /// </summary>
    readonly string temp = Directory.CreateTempSubdirectory("marlevo-boot-").FullName;

    public void Dispose()
    {
        // A folder that can't be deleted is left behind rather than failing the test.
        try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void TheCommandLinesLanguageAndScoreServiceReachTheBootedGameAndOnlyIt()
    {
        var options = HostOptions.Parse(["--lang", "ru", "--scores-host", "scores.example.org"]).GameOptions();
        Assert.Equal(("ru", "scores.example.org"), (options.Language, options.ScoresHost));

        var plain = new Runtime(Path.Combine(temp, "plain.json"));
        var configured = new Runtime(Path.Combine(temp, "configured.json"));
        MarlevoGame.Boot(configured, options);
        Assert.Equal("ru", Loc.Language);
        Assert.Equal("scores.example.org", Leaderboard.ScoresHost);

        plain.MakeCurrent();
        Assert.Equal("en", Loc.Language);
        Assert.Null(Leaderboard.ScoresHost);
    }

    [Fact]
    public void WithoutOptionsTheGameKeepsItsDefaults()
    {
        var options = HostOptions.Parse([]).GameOptions();
        Assert.Null(options.Language);
        Assert.Null(options.ScoresHost);
        var rt = new Runtime(Path.Combine(temp, "settings.json"));
        MarlevoGame.Boot(rt, options);
        Assert.Equal("en", Loc.Language);
        Assert.Null(Leaderboard.ScoresHost);
    }

    [Fact]
    public void NoAdsMakesTheBootedGamesTestNetworkFailEveryLoad()
    {
        var options = HostOptions.Parse(["--no-ads"]).GameOptions();
        Assert.True(options.NoAds);
        Assert.False(HostOptions.Parse([]).GameOptions().NoAds);

        var plain = new Runtime(Path.Combine(temp, "plain.json"));
        var configured = new Runtime(Path.Combine(temp, "configured.json"));
        MarlevoGame.Boot(configured, options);
        // IsType demands exactly TestAdNetwork and returns it cast, so that FailLoads can be read.
        Assert.True(Assert.IsType<TestAdNetwork>(RewardedAd.Network).FailLoads);
        plain.MakeCurrent();
        Assert.False(Assert.IsType<TestAdNetwork>(RewardedAd.Network).FailLoads);
    }
}
