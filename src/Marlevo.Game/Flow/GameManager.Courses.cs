using Marlevo.Engine;

namespace Marlevo.Flow;

// Who hears of a stage's start and end, and a shared course's ring seed in place of the usual one.
public sealed partial class GameManager
{
    sealed class CourseState
    {
        public IStageObserver? observer;
        public (int level, int seed)? course;
    }

    static CourseState Courses => Runtime.Current.Service<CourseState>();

    /// <summary>The running game's stage observer, or null.</summary>
    public static IStageObserver? Observer
    {
        get => Runtime.HasCurrent ? Courses.observer : null;
        set => Courses.observer = value;
    }

    /// <summary>A course to fly: stages at its level take its ring seed instead of their own until one of them
    /// is completed or the course is cleared.</summary>
    public static (int level, int seed)? Course
    {
        get => Runtime.HasCurrent ? Courses.course : null;
        set => Courses.course = value;
    }

    /// <summary>The ring seed the current stage was generated from.</summary>
    public int StageRingSeed { get; private set; }

    /// <summary>The course's seed when one is set for this level, else the stage's own.</summary>
    int NextRingSeed() => Course is { } c && c.level == Level ? c.seed : RingSeed(Level, attempts);

    void CourseFlown()
    {
        if (Course is { } c && c.level == Level) Course = null;
    }

    /// <summary>Behind the title, before the first stage has begun: the game will start at
    /// <paramref name="level"/>, as the command line's course does, when the progress has reached it (the next
    /// level or one passed before). False, and nothing changed, when it has not or a stage is already under way.</summary>
    public bool StartAtLevel(int level)
    {
        if (!waitingForTitle || level < 1 || level > LevelCount) return false;
        if (level != Level && level > HighestPassed + 1) return false;
        if (level != Level)
        {
            Level = level;
            Save();
        }
        return true;
    }
}
