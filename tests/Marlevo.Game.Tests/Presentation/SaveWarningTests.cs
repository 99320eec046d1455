using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Flow;
using Marlevo.Presentation.Hud;

namespace Marlevo.Game.Tests.Presentation;

/// <summary>A save that cannot reach the disk is shown to the player for a few seconds, and the game goes on.</summary>
public sealed class SaveWarningTests
{
    /// <summary>A game whose settings file cannot be written: a folder stands where the file should be.</summary>
    static GameFixture Unsavable() => new(presets: p => Directory.CreateDirectory(p.Path!));

    static List<string> Texts(GameFixture g)
    {
        g.Runtime.RunGui();
        return g.Runtime.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Text).Select(c => c.Text!).ToList();
    }

    [Theory]
    [InlineData("en", "Progress could not be saved to ")]
    [InlineData("ru", "Не удалось сохранить прогресс в ")]
    public void A_failed_save_shows_a_line_for_a_few_seconds_and_the_game_goes_on(string language, string line)
    {
        using var g = Unsavable();
        Loc.Language = language;
        g.Frames(5);
        Assert.DoesNotContain(Texts(g), t => t.StartsWith(line, StringComparison.Ordinal));

        g.Game.MusicOn = !g.Game.MusicOn;   // a setting the player changes is saved at once
        g.Frames(1);
        string folder = Path.GetDirectoryName(g.Runtime.Prefs.Path)!;
        Assert.Contains(line + folder, Texts(g));
        Assert.True(g.Runtime.Log.Contains(LogLevel.Warning, "could not write"));

        g.Frames(5 * 60);
        Assert.Contains(line + folder, Texts(g));
        g.Frames(2 * 60);
        Assert.DoesNotContain(Texts(g), t => t.StartsWith(line, StringComparison.Ordinal));

        // Nothing stopped: the stage still takes off and lands the usual way.
        Assert.Equal(StagePhase.Ready, g.Game.Phase);
        g.Game.CompleteStage();
        g.Frames(1);
        Assert.Equal(StagePhase.Results, g.Game.Phase);
        Assert.Contains(line + folder, Texts(g));
    }

    [Fact]
    public void A_game_that_saves_shows_no_warning()
    {
        using var g = new GameFixture();
        g.Frames(5);
        g.Game.MusicOn = !g.Game.MusicOn;
        g.Game.CompleteStage();
        g.Frames(2);
        g.Runtime.RunGui();
        Assert.All(Scenes.FindAll<SaveWarning>(), w => Assert.Null(w.Shown));
        Assert.Single(Scenes.FindAll<SaveWarning>());
        Assert.False(g.Runtime.Prefs.LastWriteFailed);
    }
}
