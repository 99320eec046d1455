/*
 * Builds the one-shot effects for rings, coins and buttons as arrays of samples at SampleRate,
 * chosen by Recipe. Each method sums decaying tones, some with seeded noise, and ends in
 * Normalized, so the gains inside a recipe only set the balance between its parts. Render then
 * fades the last 20 ms, which the longer bells rely on because they are still ringing when their
 * array ends.
 */
namespace Marlevo.Presentation.Sounds;

// Rings, coins and the screens.
public static partial class SoundSynth
{
    /// <summary>A small bell: inharmonic partials, the high ones fading first, with a soft strike.</summary>
    static float[] Chime(float f, int seed)
    {
        int n = (int)(1.2f * SampleRate);
        var noise = new SoundNoise(seed);
        // The three arrays are read by the same index, so they must stay equally long. The top
        // partial of the highest ring, 783.99 * 5.4 or about 4233 Hz, stays below the 11025 Hz
        // limit of this sample rate.
        float[] ratio = [1f, 2f, 2.76f, 4.07f, 5.4f];
        float[] amp = [1f, 0.45f, 0.35f, 0.2f, 0.12f];
        float[] decay = [3f, 4.5f, 6f, 9f, 12f];
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float v = 0f;
            for (int k = 0; k < ratio.Length; k++) v += amp[k] * MathF.Sin(TwoPi * f * ratio[k] * t) * MathF.Exp(-t * decay[k]);
            v += 0.15f * noise.Next() * MathF.Exp(-t * 120f);
            s[i] = v * Attack(t, 0.002f);
        }
        return Normalized(s, 0.7f);
    }

    /// <summary>A quick rising arpeggio of small bells (G5 C6 E6 G6): several rings in a row.</summary>
    static float[] RingStreak()
    {
        int n = (int)(0.8f * SampleRate);
        float[] notes = [783.99f, 1046.5f, 1318.5f, 1568f];
        var s = new float[n];
        for (int k = 0; k < notes.Length; k++)
        {
            // Bells start about 70 ms apart and are added together, so earlier ones ring on under
            // later ones; gains climb from 0.7 to 1.
            int start = (int)(k * 0.07f * SampleRate);
            for (int i = start; i < n; i++)
            {
                float t = (float)(i - start) / SampleRate;
                float v = MathF.Sin(TwoPi * notes[k] * t) + 0.3f * MathF.Sin(TwoPi * notes[k] * 2.76f * t) * MathF.Exp(-t * 8f);
                s[i] += v * Attack(t, 0.002f) * MathF.Exp(-t * 6f) * (0.7f + 0.1f * k);
            }
        }
        return Normalized(s, 0.6f);
    }

    /// <summary>A coin dropped in the purse: two bright pings, B5 then E6.</summary>
    static float[] Coin()
    {
        int n = (int)(0.35f * SampleRate);
        var s = new float[n];
        int second = (int)(0.06f * SampleRate);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float f = i < second ? 987.77f : 1318.5f;
            // Time since the current ping's strike: at sample 1323 it returns to zero, restarting
            // attack and decay, and the first ping is cut off there.
            float d = i < second ? t : t - (float)second / SampleRate;
            float v = 0.6f * SoftSquare(TwoPi * f * t) + 0.4f * MathF.Sin(TwoPi * f * 2f * t);
            s[i] = v * Attack(d, 0.001f) * MathF.Exp(-d * (i < second ? 20f : 11f));
        }
        return Normalized(s, 0.5f);
    }

    /// <summary>A GUI button: a short, dry tick.</summary>
    static float[] Click()
    {
        int n = (int)(0.04f * SampleRate);
        var noise = new SoundNoise(1414);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            // By 20 ms the decay is down to exp(-3.6), about 0.027, so Render's fade over the
            // second half barely alters the tick.
            s[i] = (MathF.Sin(TwoPi * 1800f * t) * 0.7f + 0.3f * noise.Next()) * MathF.Exp(-t * 180f);
        }
        return Normalized(s, 0.5f);
    }

    /// <summary>Coins paid: the till's drawer clack, then two bell dings, E6 and B6.</summary>
    static float[] Paid()
    {
        int n = (int)(0.7f * SampleRate);
        var noise = new SoundNoise(1515);
        var s = new float[n];
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            lp += OnePole(1500f) * (noise.Next() - lp);
            float v = 1.2f * lp * MathF.Exp(-t * 60f);
            // Seconds since each ding's strike, negative before it; the second joins 110 ms after
            // the first, which keeps ringing.
            float d1 = t - 0.05f, d2 = t - 0.16f;
            if (d1 >= 0f) v += (MathF.Sin(TwoPi * 1318.5f * d1) + 0.3f * MathF.Sin(TwoPi * 3639f * d1)) * Attack(d1, 0.001f) * MathF.Exp(-d1 * 7f);
            if (d2 >= 0f) v += (MathF.Sin(TwoPi * 1975.5f * d2) + 0.3f * MathF.Sin(TwoPi * 5452f * d2)) * Attack(d2, 0.001f) * MathF.Exp(-d2 * 6f);
            s[i] = v;
        }
        return Normalized(s, 0.6f);
    }
}
