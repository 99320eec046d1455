using Marlevo.Engine;
using Marlevo.Presentation.Sounds;

namespace Marlevo.Game.Tests.Presentation.Sounds;

/// <summary>Every generated effect: repeatable, audible, within full scale, and for the loops without a seam.</summary>
public class SoundSynthTests
{
    public static TheoryData<SoundName> Names => new(Enum.GetValues<SoundName>());

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_effect_is_the_same_every_time_audible_and_below_full_scale(SoundName name)
    {
        var a = SoundSynth.Render(name);
        var b = SoundSynth.Render(name);
        Assert.Equal(a, b);
        Assert.InRange(a.Length, SoundSynth.SampleRate / 50, SoundSynth.SampleRate * 4);
        float peak = a.Max(MathF.Abs);
        double rms = Math.Sqrt(a.Average(x => (double)x * x));
        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.True(rms > 0.02, $"{name} is nearly silent (RMS {rms:F4})");
        Assert.All(a, x => Assert.True(float.IsFinite(x)));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void One_shots_end_in_silence_and_loops_join_without_a_click(SoundName name)
    {
        var s = SoundSynth.Render(name);
        if (!SoundSynth.IsLoop(name))
        {
            // The last hundredth of a second is nearly silent, so a one-shot never ends on a click.
            int tail = SoundSynth.SampleRate / 100;
            float end = s[^tail..].Max(MathF.Abs);
            Assert.True(end < 0.03f, $"{name} ends at {end:F3}");
            Assert.Equal(0f, s[^1]);
            return;
        }
        // Across the seam (last sample to first) the wave moves no more than it does from sample to sample.
        float steepest = 0f;
        for (int i = 1; i < s.Length; i++) steepest = MathF.Max(steepest, MathF.Abs(s[i] - s[i - 1]));
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= steepest, $"{name}: a jump of {seam:F3} at the seam (steepest inside {steepest:F3})");
    }

    [Fact]
    public void The_effects_differ_from_each_other_and_rings_rise_in_pitch_with_their_worth()
    {
        var renders = Enum.GetValues<SoundName>().ToDictionary(n => n, SoundSynth.Render);
        foreach (var (n, s) in renders)
            foreach (var (m, t) in renders)
                if (n < m) Assert.False(s.AsSpan().SequenceEqual(t), $"{n} and {m} are the same sound");

        // Zero crossings of the first 50 ms count the chime's fundamental: copper < silver < gold.
        static int Crossings(float[] s)
        {
            int c = 0;
            for (int i = 1; i < SoundSynth.SampleRate / 20; i++) if (s[i - 1] < 0f != s[i] < 0f) c++;
            return c;
        }
        int copper = Crossings(renders[SoundName.RingCopper]);
        int silver = Crossings(renders[SoundName.RingSilver]);
        int gold = Crossings(renders[SoundName.RingGold]);
        Assert.True(copper < silver && silver < gold, $"crossings copper {copper}, silver {silver}, gold {gold}");
    }

    [Fact]
    public void Rendering_every_effect_leaves_the_shared_random_generator_alone()
    {
        var rt = new Runtime(null, seed: 5);
        var before = rt.Random.State;
        foreach (var name in Enum.GetValues<SoundName>()) _ = new SoundBank()[name];
        Assert.Equal(before, rt.Random.State);
    }
}
