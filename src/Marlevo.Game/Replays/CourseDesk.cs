using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Shared;

namespace Marlevo.Replays;

/// <summary>Starts a shared course: the next stage at its level is flown over its rings. A course on another level
/// is flown there as the hangar would take the player there (the next level or one passed before, for the level
/// fee); one on a level not reached yet is refused.</summary>
public static class CourseDesk
{
    /// <summary>From the command line, before the game boots: the course's level becomes the current one when the
    /// saved progress has reached it. Null, or why not.</summary>
    public static string? BeforeBoot(Runtime runtime, CourseCode code)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.MakeCurrent();
        var saved = SavedProgress.Load(runtime.Prefs, GameManager.LevelCount);
        if (code.Level > saved.HighestPassed + 1 && code.Level != saved.Level)
            return ReplayTexts.T("course_locked", code.Level, code.Level - 1);
        if (code.Level != saved.Level) (saved with { Level = code.Level }).Save(runtime.Prefs);
        GameManager.Course = (code.Level, code.Seed);
        return null;
    }

    /// <summary>From the title, before the first stage: the typed course becomes the stage the title lets go to.
    /// Null when it is set, else why not (for the screen).</summary>
    public static string? BeforeFirstStage(GameManager game, string typed)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (!CourseCode.TryParse(typed, GameManager.LevelCount, out var code, out var error)) return error;
        if (!game.StartAtLevel(code.Level)) return ReplayTexts.T("course_locked", code.Level, code.Level - 1);
        GameManager.Course = (code.Level, code.Seed);
        return null;
    }

    /// <summary>From the hangar: flies the typed course. Null when it is under way, else why not (for the screen).</summary>
    public static string? Fly(GameManager game, string typed)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (!CourseCode.TryParse(typed, GameManager.LevelCount, out var code, out var error)) return error;
        if (code.Level == game.Level)
        {
            GameManager.Course = (code.Level, code.Seed);
            game.ReplayLevel();
            return null;
        }
        bool next = code.Level == game.Level + 1;
        if (!next && !game.CanReturnTo(code.Level)) return ReplayTexts.T("course_locked", code.Level, code.Level - 1);
        if (game.Coins < game.levelFee) return Loc.T("no_coins");
        GameManager.Course = (code.Level, code.Seed);
        if (next) game.PayForNextLevel();
        else game.PayToReturn(code.Level);
        return null;
    }
}
