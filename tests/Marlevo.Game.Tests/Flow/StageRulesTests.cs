/*
 * Tests the timing and ordering rules with plain objects and fixed time steps. StageMachine is fed
 * a PlaneReading per step and answers with a StageStep, while the caller keeps the count of
 * fighters sent and passes it back in. LevelTransitions is driven through FakeFlow, which logs the
 * calls it receives, and Run, which plays the engine's part and records the fade after each frame.
 */
using System.Collections;
using Marlevo.Flow;

namespace Marlevo.Game.Tests.Flow;

/// <summary>The phase machine and the level routines on their own, without a scene.</summary>
public class StageRulesTests
{
    /// <summary>
    /// The last two values are the delay before the first fighter and the gap between fighters, in
    /// seconds, as the schedule test shows.
    /// </summary>
    static readonly StageRules Rules = new(18f, 60f, 15f);
    const float Dt = 0.02f;

    static PlaneReading Afloat(float speed) => new(100f, false, true, 0.4f, true, speed);
    static PlaneReading Aloft => new(100f, false, false, 30f, false, 40f);

    [Fact]
    public void Destruction_wins_over_the_landing_of_the_same_frame()
    {
        var m = new StageMachine();
        m.Begin();
        m.Phase = StagePhase.Flying;
        // 75 steps of 0.02 s make 1.5 s, and the landing is still not complete; it is due on the
        // next step, the one given zero health.
        for (int i = 0; i < 75; i++) Assert.False(m.Step(Dt, Afloat(10f), Rules, 0, 2).Complete);
        var step = m.Step(Dt, Afloat(10f) with { Health = 0f }, Rules, 0, 2);
        Assert.Equal(new StageStep(true, false, false), step);
        // A healthy step completes at once, which shows the landing really was due and the
        // destruction alone held it back.
        Assert.True(m.Step(Dt, Afloat(10f), Rules, 0, 2).Complete);
    }

    [Fact]
    public void Fighters_are_sent_on_schedule_and_ships_armed_from_the_delay()
    {
        var m = new StageMachine();
        m.Begin();
        m.Phase = StagePhase.Flying;
        int sent = 0;
        var sentAt = new List<float>();
        // 5000 steps cover 100 s, enough for arrivals at 60, 75 and 90 s. The machine works from
        // the count passed in, so sent must rise with every SendEnemy.
        for (int i = 0; i < 5000; i++)
        {
            if (m.Step(Dt, Aloft, Rules, sent, 3).SendEnemy) { sent++; sentAt.Add(m.TimeSinceTakeoff); }
            Assert.Equal(m.TimeSinceTakeoff >= 60f, m.ShipsArmed(60f));
        }
        Assert.Equal(3, sent);
        Assert.Equal([60f, 75f, 90f], sentAt.Select(t => MathF.Round(t, 1)));
        Assert.Equal(0f, m.EnemyEta(60f));

        // The clock is far past 60 s, so only the change of phase can disarm the ships.
        m.Phase = StagePhase.Results;
        Assert.False(m.ShipsArmed(60f));
    }

    [Fact]
    public void The_destroyed_screen_waits_two_and_a_half_seconds()
    {
        var m = new StageMachine();
        m.EnterDestroyed();
        // 125 steps reach 2.5 s without opening the screen; the 126th does.
        for (int i = 0; i < 125; i++) m.Step(Dt, Afloat(0f), Rules, 0, 2);
        Assert.False(m.DestroyedScreenReady);
        m.Step(Dt, Afloat(0f), Rules, 0, 2);
        Assert.True(m.DestroyedScreenReady);
    }

    sealed class FakeFlow : ILevelFlow
    {
        public StagePhase Phase { get; set; }
        public float FadeAlpha { get; set; }
        public string? FadeTitle { get; set; }
        public int Level { get; set; } = 1;
        public bool EnvironmentLoaded { get; set; }
        public float RealDeltaTime { get; set; } = 0.1f;
        public readonly List<string> calls = new();
        public void ClearEnemies() => calls.Add("clear");
        /// <summary>
        /// As an iterator, this logs "load" only once Run steps into it, not when it is called. Its
        /// single yield costs one frame.
        /// </summary>
        public IEnumerator LoadEnvironment() { calls.Add("load"); EnvironmentLoaded = true; yield return null; }
        public void PlayLevelMusic() => calls.Add("music");
        public void BeginStage() { calls.Add("begin"); Phase = StagePhase.Ready; }
        public string LevelCard() => "card";
        public void SaveLevel(int level) { Level = level; calls.Add($"save {level}"); }
        public void ReloadMainScene() => calls.Add("reload");
    }

    /// <summary>Runs a routine as the engine does, one step a frame, nested routines first; records the fade.</summary>
    static List<(float alpha, string? title)> Run(IEnumerator routine, FakeFlow flow)
    {
        var frames = new List<(float, string?)>();
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            // Finishing a routine or entering a nested one takes no frame: the loop goes straight
            // on to the next yield. Any yielded value that is not an IEnumerator ends the frame,
            // and the fade is read then.
            if (!top.MoveNext()) { stack.Pop(); continue; }
            if (top.Current is IEnumerator nested) { stack.Push(nested); continue; }
            frames.Add((flow.FadeAlpha, flow.FadeTitle));
        }
        return frames;
    }

    /// <summary>
    /// Level 1 never loads a scene, even with none loaded; level 2 loads one only if it is missing.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, "clear music begin")]
    [InlineData(2, false, false, "clear load music begin")]
    [InlineData(2, true, false, "clear music begin")]
    [InlineData(3, true, true, "clear music begin")]
    public void Entering_a_level_loads_its_scene_once_and_shows_the_card_over_black(int level, bool loaded, bool fadeOut, string calls)
    {
        var flow = new FakeFlow { Level = level, EnvironmentLoaded = loaded, Phase = StagePhase.Hangar };
        var frames = Run(new LevelTransitions(flow).EnterLevel(fadeOut), flow);
        Assert.Equal(calls, string.Join(' ', flow.calls));

        // At 0.1 s a frame: a 0.7 s fade-out when asked, 1.6 s of card on black, a 0.7 s fade-in.
        var card = frames.Where(f => f.title == "card").ToList();
        int black = card.Count(f => f.alpha == 1f);
        // 1.6 s at 0.1 s a frame is 16 frames; the range leaves room for the frames at either end
        // and for float rounding.
        Assert.InRange(black, 17, 18);
        var fadeIn = card.Skip(black).Select(f => f.alpha).ToList();
        Assert.InRange(fadeIn.Count, 6, 7);
        Assert.Equal(fadeIn.OrderDescending(), fadeIn);
        Assert.True(fadeIn[^1] < 0.2f);
        // The fade-out starts at 0 and gains 0.1 / 0.7, about 0.14, per frame.
        if (fadeOut) Assert.Equal([0f, 0.1f / 0.7f], frames.Take(2).Select(f => f.alpha));
        Assert.Equal((0f, null), (flow.FadeAlpha, flow.FadeTitle));
        Assert.Equal(StagePhase.Ready, flow.Phase);
    }

    /// <summary>
    /// The save must come first, so that the reloaded scene finds the new level. The phase stays
    /// Transition because this routine never begins a stage. With steps of a seventh, the last
    /// frame before the reload can stand at 6/7, about 0.86, hence the bound of 0.8 and not 1.
    /// </summary>
    [Fact]
    public void Changing_level_saves_and_then_reloads_after_the_fade()
    {
        var flow = new FakeFlow { Level = 1, Phase = StagePhase.Hangar };
        var frames = Run(new LevelTransitions(flow).ChangeLevel(2), flow);
        Assert.Equal(["save 2", "reload"], flow.calls);
        Assert.Equal(StagePhase.Transition, flow.Phase);
        Assert.Equal(0f, frames[0].alpha);
        Assert.True(frames[^1].alpha > 0.8f);
        Assert.Equal(frames.Select(f => f.alpha).Order(), frames.Select(f => f.alpha));
    }
}
