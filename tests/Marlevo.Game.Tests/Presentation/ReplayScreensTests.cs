/*
 * Drives the hangar and results screens through a ScreenGame, pressing buttons by their labels and
 * reading what is drawn. A CourseCode joins a level and a ring seed: the tests type codes into the
 * hangar's field, then compare ring positions, or check that a refused code leaves level and coins
 * alone. The last test takes the finished recording from the ReplayLibrary and reads its header
 * back.
 */
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Flow;
using Marlevo.Replays;
using Marlevo.World;

namespace Marlevo.Game.Tests.Presentation;

/// <summary>The stage screens' part in replays and shared courses: the results show the stage's course code, the
/// hangar's field flies a code over the very rings it came from, and "Watch replay" hands the host the stage just
/// flown.</summary>
public class ReplayScreensTests
{
    /// <summary>
    /// Copies the positions into a new list, so a layout taken earlier can still be compared after
    /// the next stage has placed its rings.
    /// </summary>
    static List<Vector3> RingPositions(GameManager g) =>
        g.Rings.Rings.Select(r => r.t.Position).ToList();

    /// <summary>
    /// Clicks the field by a drag that starts and ends at its centre, moves the pointer off the
    /// screen, then types. The frame and the draw that follow let the GUI take in the text before a
    /// button is pressed.
    /// </summary>
    static void TypeCourse(ScreenGame s, string code)
    {
        var field = s.Draw().First(x => x.Control == GuiControl.TextField && x.Kind == GuiCommandKind.Rect).GuiRect;
        s.Drag(field.center, field.center);
        s.Runtime.Input.MousePosition = new Vector2(-100, -100);
        s.Runtime.Input.Type(code);
        s.Fixture.Frames(1);
        s.Draw();
    }

    [Fact]
    public void The_code_on_the_results_flies_the_same_rings_again_from_the_hangar()
    {
        using var s = new ScreenGame(phase: StagePhase.Flying);
        var flown = RingPositions(s.Game);
        Assert.NotEmpty(flown);
        s.Game.CompleteStage();
        string code = new CourseCode(1, s.Game.StageRingSeed).ToString();
        Assert.Contains(s.Draw(), x => x.Text == $"Course code: {code}");

        s.Press("To hangar");
        // A stage in between gets other rings.
        s.Game.BeginStage();
        // Without this check the final comparison would also pass if every stage had the same
        // rings.
        Assert.NotEqual(flown, RingPositions(s.Game));
        s.Game.Phase = StagePhase.Hangar;

        // Lower case shows that the code is read whatever its case, while the field keeps the text
        // as typed.
        TypeCourse(s, code.ToLowerInvariant());
        Assert.Equal(code.ToLowerInvariant(), s.Hud.courseTyped);
        s.Press("Fly course");
        Assert.Null(s.Hud.courseError);
        Assert.True(s.Fixture.Until(() => s.Game.Phase == StagePhase.Ready, 10f), "the course's stage did not begin");
        Assert.Equal(flown, RingPositions(s.Game));
    }

    [Theory]
    [InlineData("7932")]
    [InlineData("ZZZZ-ZZZZZ")]
    public void A_mistyped_code_in_the_hangar_says_so_and_changes_nothing(string typed)
    {
        using var s = new ScreenGame(coins: 50);
        TypeCourse(s, typed);
        s.Press("Fly course");
        Assert.NotNull(s.Hud.courseError);
        Assert.Contains(s.Draw(), x => x.Text == s.Hud.courseError);
        Assert.Equal((StagePhase.Hangar, 1, 50), (s.Game.Phase, s.Game.Level, s.Game.Coins));
        Assert.Null(GameManager.Course);
    }

    [Fact]
    public void A_course_on_a_level_not_reached_is_refused()
    {
        using var s = new ScreenGame(coins: 50);
        // CourseCode itself makes this code, so it is well formed and only its level, 3 against
        // the game's 1, can get it refused.
        TypeCourse(s, new CourseCode(3, 99).ToString());
        s.Press("Fly course");
        Assert.Equal(ReplayTexts.T("course_locked", 3, 2), s.Hud.courseError);
        Assert.Equal((1, 50), (s.Game.Level, s.Game.Coins));
    }

    [Fact]
    public void Watch_replay_hands_over_the_stage_just_decided()
    {
        using var s = new ScreenGame(phase: StagePhase.Flying);
        var lib = ReplayLibrary.Current;
        s.Fixture.Frames(30);
        s.Game.CompleteStage();
        // Still recording the stage's aftermath: the button finishes it at once.
        Assert.True(ReplayRecorder.Current!.Deciding);
        s.Press("Watch replay");
        // Taking the request also clears it, which is why the second call at the end returns null.
        var bytes = lib.TakeWatchRequest();
        Assert.NotNull(bytes);
        var replay = ReplayFile.Read(bytes);
        Assert.Equal(StagePhase.Results, replay.Header.Outcome);
        Assert.Equal(s.Game.StageRingSeed, replay.Header.RingSeed);
        Assert.Null(lib.TakeWatchRequest());
    }
}
