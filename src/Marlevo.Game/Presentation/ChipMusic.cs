using Marlevo.Engine.Audio;

namespace Marlevo.Presentation;

/// <summary>The game's two tunes, synthesised in the manner of an eight-bit sound chip: a pulse lead with
/// vibrato, a fast pulse arpeggio over the chord, a pulse/triangle bass, and drums from a swept sine (kick)
/// and held noise (snare, hi-hat). Every sample is computed from its index alone, apart from the held
/// noise, so a render is deterministic and needs no oscillator state. Arithmetic is single precision.</summary>
public static class ChipMusic
{
    public const int SampleRate = 22050;

    /// <summary>One tune: a handful of number tables and drum patterns.</summary>
    public sealed class Song
    {
        /// <summary>Beats per minute; one step is a sixteenth note.</summary>
        public float tempo;
        /// <summary>One MIDI note per eighth note (two steps); 0 or less is a rest. Repeats when it runs out.</summary>
        public int[] lead = [];
        /// <summary>One chord root per bar of 16 steps (MIDI). Its length sets the song's length.</summary>
        public int[] roots = [];
        /// <summary>Per chord, the third in semitones above the root (3 minor, 4 major).</summary>
        public int[] thirds = [];
        /// <summary>Drum patterns, one character per step of a bar; 'x' strikes.</summary>
        public string kick = "", snare = "", hat = "";
        public float arpVolume;
        /// <summary>Bass style when there is no riff: octave jumps and a falling envelope per eighth note.</summary>
        public bool driving;
        /// <summary>Per step of a bar, semitones above the chord's bass note; negative is a rest.</summary>
        public int[]? bassRiff;
    }

    /// <summary>Plays during every level. It has no lead voice. A fresh copy on each call, so no caller
    /// can change the tune for another.</summary>
    public static Song Levels => new()
    {
        tempo = 140f,
        lead = new int[64],
        roots = [31, 31, 27, 29, 31, 31, 34, 26],
        thirds = [3, 3, 4, 4, 3, 3, 4, 4],
        kick = "x.....x...x.....",
        snare = "....x..x.x..x...",
        hat = "x.x.x.x.x.xxx.x.",
        arpVolume = 0.07f,
        driving = true,
        bassRiff = [0, 0, -1, 0, -1, 0, 12, -1, 0, -1, 0, 0, 10, -1, 7, -1],
    };

    /// <summary>Plays on the final screen once the game has been finished. A fresh copy on each call.</summary>
    public static Song Victory => new()
    {
        tempo = 138f,
        lead =
        [
            69, 0, 72, 76, 81, 76, 72, 76,
            67, 0, 71, 74, 79, 74, 71, 74,
            65, 0, 69, 72, 77, 72, 69, 72,
            64, 68, 71, 76, 80, 76, 71, 68,
            69, 72, 76, 81, 84, 81, 76, 72,
            74, 77, 81, 86, 84, 81, 77, 74,
            72, 76, 79, 84, 83, 79, 76, 74,
            71, 74, 76, 80, 81, 0, 69, 0,
        ],
        roots = [45, 43, 41, 40, 45, 50, 48, 40],
        thirds = [3, 4, 4, 4, 3, 3, 4, 4],
        kick = "x.......x.......",
        snare = "....x.......x...",
        hat = "..x...x...x...x.",
        arpVolume = 0.07f,
        driving = false,
        bassRiff = null,
    };

    // Pitches of every MIDI note, from the same formula as Frequency, so a lookup gives the same value.
    static readonly float[] NoteHz = BuildNoteTable();

    static float[] BuildNoteTable()
    {
        var t = new float[128];
        for (int n = 0; n < t.Length; n++) t[n] = Frequency(n);
        return t;
    }

    static float Hz(int note) => (uint)note < (uint)NoteHz.Length ? NoteHz[note] : Frequency(note);

    /// <summary>Equal-tempered pitch of a MIDI note in Hz (69 = A 440).</summary>
    public static float Frequency(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    // The remainder of x divided by 1. x − trunc(x) is exact in floating point and equals x % 1 bit for bit
    // (sign included), but avoids the slow library remainder call in the per-sample loop.
    static float Frac(float x) => x - MathF.Truncate(x);

    /// <summary>Pulse wave: +1 for the first <paramref name="duty"/> of each period, else −1.</summary>
    public static float Square(float t, float frequency, float duty) => Frac(t * frequency) < duty ? 1f : -1f;

    /// <summary>Triangle wave starting at +1 and reaching −1 at half a period.</summary>
    public static float Triangle(float t, float frequency) => MathF.Abs(Frac(t * frequency) * 4f - 2f) - 1f;

    /// <summary>Samples in one step (a sixteenth note), rounded to the nearest integer with ties to even.</summary>
    public static int StepLength(Song song) =>
        (int)MathF.Round(60f / song.tempo * 0.25f * SampleRate, MidpointRounding.ToEven);

    /// <summary>Samples in the whole song: the chord sequence plays twice, one bar of 16 steps per chord.</summary>
    public static int Length(Song song) => StepLength(song) * song.roots.Length * 32;

    public static float[] RenderLevel() => Render(Levels);
    public static float[] RenderVictory() => Render(Victory);

    /// <summary>Synthesises the song as one channel at <see cref="SampleRate"/>, every value in −1..1.</summary>
    public static float[] Render(Song song)
    {
        ArgumentNullException.ThrowIfNull(song);
        int stepLength = StepLength(song);
        int steps = song.roots.Length * 32;
        var output = new float[stepLength * steps];
        if (output.Length == 0) return output;

        // The held noise is the only thing carried from sample to sample: draw it first, in order, and every
        // sample is then a function of its index alone, so the bars can be rendered side by side.
        var noise = new SubtractiveRandom(8);
        var held = new float[(output.Length + 5) / 6];
        for (int n = 0; n < held.Length; n++) held[n] = 2f * (float)noise.Next() - 1f;

        var voices = new Voices(song);
        int bars = steps / 16;
        Parallel.For(0, bars, bar => RenderSteps(voices, stepLength, bar * 16, bar * 16 + 16, held, output));
        return output;
    }

    /// <summary>What the renderer needs of a song, read once per render.</summary>
    sealed class Voices(Song song)
    {
        public Song Song { get; } = song;
        public bool HasRiff { get; } = song.bassRiff != null;
        public bool[] Kick { get; } = StrikeMask(song.kick);
        public bool[] Snare { get; } = StrikeMask(song.snare);
        public bool[] Hat { get; } = StrikeMask(song.hat);
    }

    static void RenderSteps(Voices v, int stepLength, int firstStep, int endStep, float[] held, float[] output)
    {
        var song = v.Song;
        bool hasRiff = v.HasRiff;
        int chords = song.roots.Length;

        for (int step = firstStep; step < endStep; step++)
        {
            int bar = step / 16;
            int s = step % 16;
            int chord = bar % chords;
            bool secondPass = bar >= chords;
            int half = step % 2;

            // Everything that depends only on the step.
            int note = song.lead.Length > 0 ? song.lead[(step / 2) % song.lead.Length] : 0;
            bool leadOn = note >= 1;
            if (leadOn && secondPass && chord >= 4 && !(hasRiff && note > 78)) note += 12;
            float leadHz = leadOn ? Hz(note) : 0f;
            float duty = secondPass ? 0.25f : 0.5f;
            // The lead's oscillator runs from the start of its eighth note, so the vibrato's swing stays the
            // same size all through the song instead of growing with the time since the song began.
            int noteStart = (step - half) * stepLength;

            int r = song.roots[chord];
            int interval = (step % 4) switch
            {
                0 => 24,
                1 => song.thirds[chord] + 24,
                2 => 31,
                _ => 36,
            };
            float arpHz = Hz(r + interval);

            int riff = hasRiff ? song.bassRiff![s] : 0;
            bool bassOn = !hasRiff || riff >= 0;
            int bassNote = r + 12;
            if (hasRiff) bassNote = r + 12 + riff;
            else if (song.driving && (step / 2) % 4 == 3) bassNote = r + 24;
            float bassHz = bassOn ? Hz(bassNote) : 0f;

            bool k = v.Kick[s], sn = v.Snare[s], hh = v.Hat[s];
            int stepStart = step * stepLength;
            int stepEnd = stepStart + stepLength;

            for (int i = stepStart; i < stepEnd; i++)
            {
                float u = (i - stepStart) / (float)stepLength;
                float t = i / (float)SampleRate;

                float lead = 0f;
                if (leadOn)
                {
                    float a = (u + half) / 2f;
                    float g = Clamp01(1.15f - 0.9f * a);
                    float vibrato = 1f + 0.004f * a * MathF.Sin(34f * t);
                    float tn = (i - noteStart) / (float)SampleRate;
                    lead = g * 0.2f * Square(tn, leadHz * vibrato, duty);
                }

                float arp = (1f - 0.6f * u) * song.arpVolume * Square(t, arpHz, 0.125f);

                float bass = 0f;
                if (hasRiff)
                {
                    if (bassOn)
                    {
                        float phase = Frac(t * bassHz);
                        float e = 1f - 0.5f * u;
                        bass = e * (phase < 0.25f ? 0.14f : -0.14f) + e * 0.26f * (MathF.Abs(4f * phase - 2f) - 1f);
                    }
                }
                else
                {
                    float env = song.driving ? 1f - 0.15f * (u + half) : 1f;
                    bass = env * 0.3f * Triangle(t, bassHz);
                }

                // A new noise value every six samples (3675 Hz), held in between.
                float z = held[i / 6];

                float drums = 0f;
                if (k) drums += (1f - u) * 0.32f * MathF.Sin(2f * MathF.PI * (110f - 70f * u) * u * stepLength / SampleRate);
                if (sn) drums += (1f - u) * (1f - u) * 0.24f * z;
                if (hh) drums += 0.07f * z * Clamp01(1f - 3f * u);

                output[i] = Math.Clamp(lead + arp + bass + drums, -1f, 1f);
            }
        }
    }

    static bool[] StrikeMask(string pattern)
    {
        var m = new bool[16];
        for (int s = 0; s < 16 && s < pattern.Length; s++) m[s] = pattern[s] == 'x';
        return m;
    }

    static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;

    /// <summary>Wraps samples in a one-channel clip at <see cref="SampleRate"/>, one frame per sample.</summary>
    public static AudioClip ToClip(float[] samples, string name)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var clip = AudioClip.Create(name, samples.Length, 1, SampleRate);
        clip.SetData(samples, 0);
        return clip;
    }

    /// <summary>Knuth's subtractive generator with 31-bit values: the drum noise source.</summary>
    internal sealed class SubtractiveRandom
    {
        const int M = int.MaxValue;
        readonly int[] table = new int[56];
        int a, b;

        public SubtractiveRandom(int seed)
        {
            int mj = 161803398 - Math.Abs(seed);
            table[55] = mj;
            int mk = 1;
            for (int i = 1; i < 55; i++)
            {
                int j = 21 * i % 55;
                table[j] = mk;
                mk = mj - mk;
                if (mk < 0) mk += M;
                mj = table[j];
            }
            for (int pass = 0; pass < 4; pass++)
                for (int i = 1; i < 56; i++)
                {
                    table[i] -= table[1 + (i + 30) % 55];
                    if (table[i] < 0) table[i] += M;
                }
            a = 0;
            b = 21;
        }

        /// <summary>Next value in [0, 1).</summary>
        public double Next()
        {
            if (++a >= 56) a = 1;
            if (++b >= 56) b = 1;
            int v = table[a] - table[b];
            if (v == M) v = M - 1;
            if (v < 0) v += M;
            table[a] = v;
            return v / (double)M;
        }
    }
}
