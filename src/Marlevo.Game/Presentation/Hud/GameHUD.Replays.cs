using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Flow;
using Marlevo.Replays;

namespace Marlevo.Presentation.Hud;

// What the stage screens offer of replays and shared courses: watching the stage just flown, the stage's course
// code, and a field in the hangar to fly a course someone passed on.
public sealed partial class GameHUD
{
    internal string courseTyped = "";
    internal string? courseError;
    string? codeText;
    (int level, int seed) codeOf = (-1, 0);

    /// <summary>"Course code: XXXX-XXXXX" of the stage just flown (made again only when the stage changes).</summary>
    string StageCodeText(GameManager g)
    {
        var now = (g.Level, g.StageRingSeed);
        if (codeText == null || now != codeOf)
        {
            codeOf = now;
            codeText = ReplayTexts.T("course_code", new CourseCode(g.Level, g.StageRingSeed));
        }
        return codeText;
    }

    void StageCode(Rect r, GameManager g) => Gui.Label(r, StageCodeText(g), small!);

    /// <summary>The "Watch replay" button; greyed while nothing has been recorded, left out in a replay.</summary>
    void WatchReplayButton(Rect r)
    {
        // A replay being watched records nothing: there is nothing to watch from inside it.
        if (ReplayRecorder.Current == null) return;
        var lib = ReplayLibrary.Current;
        Gui.enabled = lib.CanWatch;
        if (Gui.Button(r, ReplayTexts.T("watch_replay"), button!)) lib.RequestWatch();
        Gui.enabled = true;
    }

    /// <summary>The hangar's course field: a code, a button to fly it, and what was wrong with the last one.</summary>
    void CourseField(Rect row, GameManager g)
    {
        Gui.Label(new Rect(row.x, row.y + 7, 150, 30), ReplayTexts.T("course_field"), label!);
        courseTyped = Gui.TextField(new Rect(row.x + 150, row.y, 190, 36), courseTyped, 11, nameField!);
        if (Gui.Button(new Rect(row.x + 350, row.y - 3, row.width - 350, 42), ReplayTexts.T("course_fly"), button!))
            courseError = CourseDesk.Fly(g, courseTyped);
        if (courseError != null) Gui.Label(new Rect(row.x, row.y + 40, row.width, 22), courseError, small!);
    }
}
