using Marlevo.Presentation;
using static Marlevo.Presentation.ChipMusic;

namespace Marlevo.Game.Tests.Presentation;

public class ChipMusicTests
{
    static Song SongNamed(string name) => name == "Levels" ? Levels : Victory;

    [Theory]
    [InlineData("Levels", 2362, 604672)]
    [InlineData("Victory", 2397, 613632)]
    public void Render_has_the_exact_length_is_repeatable_and_stays_in_range(string name, int stepLength, int samples)
    {
        var song = SongNamed(name);
        Assert.Equal(stepLength, StepLength(song));
        var first = Render(song);
        var second = Render(song);
        Assert.Equal(samples, first.Length);
        Assert.True(first.AsSpan().SequenceEqual(second), "two renders of the same song differ");
        Assert.All(first, x => Assert.InRange(x, -1f, 1f));
        Assert.Contains(first, x => MathF.Abs(x) > 0.5f); // not silent
    }

    [Fact]
    public void Render_clamps_voices_that_add_up_beyond_full_scale()
    {
        var loud = Copy(Levels);
        loud.arpVolume = 3f;
        var samples = Render(loud);
        Assert.All(samples, x => Assert.InRange(x, -1f, 1f));
        Assert.Contains(samples, x => x == 1f);
        Assert.Contains(samples, x => x == -1f);
    }

    [Fact]
    public void Noise_first_value_and_the_first_samples_of_levels()
    {
        var noise = new SubtractiveRandom(8);
        Assert.Equal(0.9056457834810232, noise.Next(), 15);

        var levels = RenderLevel();
        // Arpeggio +0.07 (G, phase 0), riff bass 0.14 + 0.26 (G, phase 0), no kick at u = 0, hi-hat 0.07·z.
        float z = (float)(2 * 0.9056457834810232 - 1);
        Assert.Equal(0.52679f, levels[0], 4);
        Assert.Equal(0.07f + 0.4f + 0.07f * z, levels[0], 5);
    }

    [Fact]
    public void Levels_has_no_lead_voice()
    {
        var withoutLead = Copy(Levels);
        withoutLead.lead = [];
        Assert.True(RenderLevel().AsSpan().SequenceEqual(Render(withoutLead)));
    }

    // The lead alone: Victory minus Victory with every lead note a rest (the other voices and the noise do
    // not depend on the lead, and Victory never reaches full scale, so nothing is clamped).
    static readonly Lazy<float[]> VictoryLead = new(() =>
    {
        var all = RenderVictory();
        var rests = Copy(Victory);
        rests.lead = new int[Victory.lead.Length];
        var others = Render(rests);
        var lead = new float[all.Length];
        for (int i = 0; i < all.Length; i++) lead[i] = all[i] - others[i];
        return lead;
    });

    /// <summary>Samples of the eighth note <paramref name="eighth"/> (0-based within the bar) of 1-based bar
    /// <paramref name="bar"/>.</summary>
    static ReadOnlySpan<float> Note(int bar, int eighth)
    {
        int stepLength = StepLength(Victory);
        int start = ((bar - 1) * 16 + eighth * 2) * stepLength;
        return VictoryLead.Value.AsSpan(start, 2 * stepLength);
    }

    /// <summary>Pitch from the spacing of the pulse's rising edges, Hz.</summary>
    static double MeasuredPitch(ReadOnlySpan<float> note)
    {
        int first = -1, last = -1, edges = 0;
        for (int i = 1; i < note.Length; i++)
            if (note[i - 1] < 0f && note[i] > 0f)
            {
                if (first < 0) first = i;
                last = i;
                edges++;
            }
        Assert.True(edges >= 3, "no pulse found");
        return (edges - 1) / ((last - first) / (double)SampleRate);
    }

    static double HighFraction(ReadOnlySpan<float> note)
    {
        int high = 0;
        foreach (float x in note) if (x > 0f) high++;
        return high / (double)note.Length;
    }

    static double Semitones(double measured, double expected) => 12 * Math.Log2(measured / expected);

    [Fact]
    public void Victory_second_pass_narrows_the_pulse_and_raises_the_last_four_bars_an_octave()
    {
        // Bar 9 opens the second pass with the first bar's tune on a quarter-width pulse.
        Assert.InRange(HighFraction(Note(1, 0)), 0.48, 0.52);
        Assert.InRange(HighFraction(Note(9, 0)), 0.23, 0.27);
        Assert.InRange(Semitones(MeasuredPitch(Note(9, 0)), MeasuredPitch(Note(1, 0))), -0.3, 0.3);
        // Bars 1 to 12 play the written notes, bars 13 to 16 an octave above: bar 13 opens on 81, not 69.
        Assert.InRange(Semitones(MeasuredPitch(Note(5, 0)), 440), -0.5, 0.5);
        Assert.InRange(Semitones(MeasuredPitch(Note(13, 0)), 880), -0.5, 0.5);
        Assert.InRange(Semitones(MeasuredPitch(Note(12, 0)), Frequency(64)), -0.5, 0.5);
        // The rests of the first bar stay silent in both passes.
        Assert.All(Note(9, 1).ToArray(), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void Victory_lead_keeps_its_pitch_through_the_last_bars()
    {
        // Every note of bars 13 to 16, the octave-raised end of the song where vibrato drift would be worst.
        for (int bar = 13; bar <= 16; bar++)
            for (int e = 0; e < 8; e++)
            {
                int written = Victory.lead[((bar - 1) % 8) * 8 + e];
                if (written <= 0) continue;
                var note = Note(bar, e);
                // Across the whole note and in its last quarter, where the vibrato is deepest.
                double expected = Frequency(written + 12);
                Assert.InRange(Semitones(MeasuredPitch(note), expected), -1, 1);
                Assert.InRange(Semitones(MeasuredPitch(note[(note.Length * 3 / 4)..]), expected), -1, 1);
            }
    }

    [Fact]
    public void To_clip_copies_the_samples_into_a_one_channel_clip()
    {
        float[] samples = [0.25f, -0.5f, 1f];
        var clip = ToClip(samples, "Levels");
        Assert.Equal("Levels", clip.name);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(SampleRate, clip.Frequency);
        Assert.Equal(3, clip.SampleFrames);
        Assert.Equal(samples, clip.Samples);
        samples[0] = 0f;
        Assert.Equal(0.25f, clip.Samples[0]);
    }

    [Theory]
    [InlineData(69, 440.0)]
    [InlineData(81, 880.0)]
    [InlineData(57, 220.0)]
    [InlineData(60, 261.6256)]
    public void Frequency_is_equal_tempered(int note, double hz) => Assert.Equal(hz, Frequency(note), 3);

    [Fact]
    public void Oscillators_start_high_and_swing_at_half_a_period()
    {
        Assert.Equal(1f, Square(0f, 100f, 0.25f));
        Assert.Equal(-1f, Square(0.003f, 100f, 0.25f)); // 30% into the period
        Assert.Equal(1f, Triangle(0f, 100f));
        Assert.Equal(-1f, Triangle(0.005f, 100f), 5);
        Assert.Equal(0f, Triangle(0.0025f, 100f), 5);
    }

    static Song Copy(Song s) => new()
    {
        tempo = s.tempo, lead = s.lead, roots = s.roots, thirds = s.thirds, kick = s.kick, snare = s.snare,
        hat = s.hat, arpVolume = s.arpVolume, driving = s.driving, bassRiff = s.bassRiff,
    };
}
