namespace Marlevo.Presentation.Sounds;

// The plane's own sounds: its engines, the air and the water.
public static partial class SoundSynth
{
    /// <summary>A radial engine: a firing pulse with its harmonics, uneven from cylinder to cylinder, with
    /// exhaust noise in each pulse and the propeller's slower beat under it. One second, 60 cycles.</summary>
    static float[] Engine()
    {
        int n = SampleRate;
        var noise = new SoundNoise(101);
        int cycles = (int)EngineBase;
        // One level per firing, repeating every cycle of the loop: the roughness of a real engine.
        var level = new float[cycles];
        for (int c = 0; c < cycles; c++) level[c] = 0.8f + 0.2f * noise.Next();
        var exhaust = LoopNoise(n, ref noise, 900f, 120f);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float ph = t * cycles;
            int c = Math.Min((int)ph, cycles - 1);
            float f = ph - c;
            float sum = 0f;
            for (int k = 1; k <= 10; k++) sum += MathF.Sin(TwoPi * k * ph + k * 0.7f) / (k * 0.9f + 0.4f);
            // Each firing: a sharp rise and a decay through the cycle.
            float pulse = MathF.Exp(-f * 5f);
            float prop = 0.75f + 0.25f * MathF.Sin(TwoPi * 20f * t);
            s[i] = (0.55f * sum * (0.6f + 0.4f * pulse) + 1.4f * exhaust[i] * pulse) * level[c] * prop;
        }
        return Normalized(s, 0.5f);
    }

    /// <summary>Rushing air: band-limited noise with a gentle swell. Four seconds; the gusts that keep it from
    /// sounding like a loop come from the player of the loop.</summary>
    static float[] Wind()
    {
        int n = 4 * SampleRate;
        var noise = new SoundNoise(202);
        var band = LoopNoise(n, ref noise, 1400f, 180f);
        var low = LoopNoise(n, ref noise, 260f, 40f);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float swell = 0.9f + 0.06f * MathF.Sin(TwoPi * t) + 0.04f * MathF.Sin(TwoPi * 3f * t + 1f);
            s[i] = (band[i] + 0.8f * low[i]) * swell;
        }
        return Normalized(s, 0.45f);
    }

    /// <summary>The floats running through water: low rumble, hiss and bubbling chirps. 1.5 seconds.</summary>
    static float[] WaterRun()
    {
        int n = SampleRate * 3 / 2;
        var noise = new SoundNoise(303);
        var rumble = LoopNoise(n, ref noise, 220f, 30f);
        var hiss = LoopNoise(n, ref noise, 3200f, 900f);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = rumble[i] * 1.2f + hiss[i] * 0.5f;
        // Bubbles: short rising sine chirps at random places round the loop.
        for (int b = 0; b < 36; b++)
        {
            int at = (int)(noise.Unit() * n);
            float f0 = 300f + 700f * noise.Unit();
            int len = (int)(0.03f * SampleRate + 0.04f * SampleRate * noise.Unit());
            float amp = 0.25f + 0.35f * noise.Unit();
            float ph = 0f;
            for (int k = 0; k < len; k++)
            {
                float u = (float)k / len;
                ph += TwoPi * f0 * (1f + 1.5f * u) / SampleRate;
                s[(at + k) % n] += amp * MathF.Sin(ph) * MathF.Sin(MathF.PI * u);
            }
        }
        return Normalized(s, 0.45f);
    }

    /// <summary>A two-tone horn, on for a quarter second and off for another. The loop is one beep.</summary>
    static float[] StallWarning()
    {
        int n = SampleRate / 2;
        int on = SampleRate / 4;
        var s = new float[n];
        // 880 and 1320 Hz both fit a whole number of cycles into the beep.
        for (int i = 0; i < on; i++)
        {
            float t = (float)i / SampleRate;
            float env = MathX01(i / (0.008f * SampleRate)) * MathX01((on - i) / (0.008f * SampleRate));
            float tone = SoftSquare(TwoPi * 880f * t) + 0.6f * SoftSquare(TwoPi * 1320f * t);
            s[i] = tone * env;
        }
        return Normalized(s, 0.5f);
    }

    /// <summary>Water thrown up: a burst of noise whose brightness falls away, with a low slap.</summary>
    static float[] Splash()
    {
        int n = (int)(0.9f * SampleRate);
        var noise = new SoundNoise(404);
        var s = new float[n];
        float lp = 0f, lp2 = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float cutoff = 200f + 5000f * MathF.Exp(-t * 5f);
            float a = OnePole(cutoff);
            lp += a * (noise.Next() - lp);
            lp2 += OnePole(120f) * (lp - lp2);
            float env = Attack(t, 0.004f) * MathF.Exp(-t * 4.5f);
            float slap = MathF.Sin(TwoPi * 70f * t) * MathF.Exp(-t * 18f);
            s[i] = (lp - lp2) * 2.2f * env + 0.5f * slap;
        }
        return Normalized(s, 0.8f);
    }

    /// <summary>The hull meeting the water hard: a falling low sine and a short crack.</summary>
    static float[] Touchdown()
    {
        int n = (int)(0.5f * SampleRate);
        var noise = new SoundNoise(505);
        var s = new float[n];
        float ph = 0f, lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            ph += TwoPi * (38f + 50f * MathF.Exp(-t * 14f)) / SampleRate;
            lp += OnePole(900f) * (noise.Next() - lp);
            s[i] = Attack(t, 0.003f) * (MathF.Sin(ph) * MathF.Exp(-t * 7f) + 1.5f * lp * MathF.Exp(-t * 30f));
        }
        return Normalized(s, 0.85f);
    }

    /// <summary>An engine coughing on the last of its fuel: three uneven pops over a dying rumble.</summary>
    static float[] Sputter()
    {
        int n = (int)(0.45f * SampleRate);
        var noise = new SoundNoise(606);
        var s = new float[n];
        float[] pops = [0f, 0.11f, 0.27f];
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            lp += OnePole(700f) * (noise.Next() - lp);
            float v = 0f;
            foreach (float p in pops)
            {
                float d = t - p;
                if (d < 0f) continue;
                v += (lp * 2f + MathF.Sin(TwoPi * 55f * d)) * Attack(d, 0.002f) * MathF.Exp(-d * 28f);
            }
            s[i] = v + 0.2f * MathF.Sin(TwoPi * 45f * t) * MathF.Exp(-t * 6f);
        }
        return Normalized(s, 0.7f);
    }
}
