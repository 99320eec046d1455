// Long file: every effect's recipe sits side by side so their levels and characters can be compared at a glance.
namespace Marlevo.Presentation.Sounds;

/// <summary>The game's sound effects, each made in code from a few oscillators, filtered noise and envelopes.
/// Every recipe is deterministic: each has its own seeded noise, so the same effect always gives the same
/// samples and nothing draws from the game's shared generator. Loops are built to join without a seam:
/// their tones have whole numbers of cycles in the loop, and their noise is filtered round the loop.</summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>File-friendly name of an effect ("ring_gold").</summary>
    public static string FileName(SoundName name) => name switch
    {
        SoundName.Engine => "engine",
        SoundName.Wind => "wind",
        SoundName.WaterRun => "water_run",
        SoundName.Splash => "splash",
        SoundName.Touchdown => "touchdown",
        SoundName.StallWarning => "stall_warning",
        SoundName.Sputter => "sputter",
        SoundName.RingCopper => "ring_copper",
        SoundName.RingSilver => "ring_silver",
        SoundName.RingGold => "ring_gold",
        SoundName.RingStreak => "ring_streak",
        SoundName.Coin => "coin",
        SoundName.FighterGun => "fighter_gun",
        SoundName.ShipGun => "ship_gun",
        SoundName.BulletPass => "bullet_pass",
        SoundName.HullHit => "hull_hit",
        SoundName.Explosion => "explosion",
        SoundName.BalloonPop => "balloon_pop",
        SoundName.ZeppelinFire => "zeppelin_fire",
        SoundName.Click => "click",
        SoundName.Paid => "paid",
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>Whether the effect is a loop the mixer plays round and round.</summary>
    public static bool IsLoop(SoundName name) =>
        name is SoundName.Engine or SoundName.Wind or SoundName.WaterRun or SoundName.StallWarning;

    /// <summary>Renders one effect: a new single-channel array at <see cref="SampleRate"/>. A one-shot fades
    /// out over its last 20 ms, so a tail that is still ringing never ends on a click.</summary>
    public static float[] Render(SoundName name)
    {
        var s = Recipe(name);
        if (!IsLoop(name))
        {
            int fade = Math.Min(s.Length, SampleRate / 50);
            for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= (float)i / fade;
        }
        return s;
    }

    static float[] Recipe(SoundName name) => name switch
    {
        SoundName.Engine => Engine(),
        SoundName.Wind => Wind(),
        SoundName.WaterRun => WaterRun(),
        SoundName.Splash => Splash(),
        SoundName.Touchdown => Touchdown(),
        SoundName.StallWarning => StallWarning(),
        SoundName.Sputter => Sputter(),
        SoundName.RingCopper => Chime(RingBase[0], 11),
        SoundName.RingSilver => Chime(RingBase[1], 12),
        SoundName.RingGold => Chime(RingBase[2], 13),
        SoundName.RingStreak => RingStreak(),
        SoundName.Coin => Coin(),
        SoundName.FighterGun => FighterGun(),
        SoundName.ShipGun => ShipGun(),
        SoundName.BulletPass => BulletPass(),
        SoundName.HullHit => HullHit(),
        SoundName.Explosion => Explosion(),
        SoundName.BalloonPop => BalloonPop(),
        SoundName.ZeppelinFire => ZeppelinFire(),
        SoundName.Click => Click(),
        SoundName.Paid => Paid(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>The chime's fundamental per ring kind, Hz: copper C5, silver E5, gold G5 (index = kind).</summary>
    public static readonly float[] RingBase = [523.25f, 659.26f, 783.99f];

    /// <summary>The drone's firing frequency at a pitch of 1, Hz; the engine loop holds exactly this many
    /// cycles in its one second.</summary>
    public const float EngineBase = 60f;

    const float TwoPi = 2f * MathF.PI;

    // ---- Loops ---------------------------------------------------------------------------------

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

    // ---- One-shots -----------------------------------------------------------------------------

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

    /// <summary>A small bell: inharmonic partials, the high ones fading first, with a soft strike.</summary>
    static float[] Chime(float f, int seed)
    {
        int n = (int)(1.2f * SampleRate);
        var noise = new SoundNoise(seed);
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
            float d = i < second ? t : t - (float)second / SampleRate;
            float v = 0.6f * SoftSquare(TwoPi * f * t) + 0.4f * MathF.Sin(TwoPi * f * 2f * t);
            s[i] = v * Attack(d, 0.001f) * MathF.Exp(-d * (i < second ? 20f : 11f));
        }
        return Normalized(s, 0.5f);
    }

    /// <summary>One round of a fighter's machine gun: a sharp crack with a short body.</summary>
    static float[] FighterGun()
    {
        int n = (int)(0.14f * SampleRate);
        var noise = new SoundNoise(707);
        var s = new float[n];
        float lp = 0f, ph = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            lp += OnePole(2500f) * (noise.Next() - lp);
            ph += TwoPi * (180f - 600f * t) / SampleRate;
            float crack = noise.Next() * MathF.Exp(-t * 160f);
            s[i] = Attack(t, 0.0005f) * (crack + 1.3f * lp * MathF.Exp(-t * 40f) + 0.6f * MathF.Sin(ph) * MathF.Exp(-t * 35f));
        }
        return Normalized(s, 0.8f);
    }

    /// <summary>A ship's flak gun: a deep boom with a rolling tail.</summary>
    static float[] ShipGun()
    {
        int n = (int)(0.6f * SampleRate);
        var noise = new SoundNoise(808);
        var s = new float[n];
        float lp = 0f, ph = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            lp += OnePole(500f + 2500f * MathF.Exp(-t * 25f)) * (noise.Next() - lp);
            ph += TwoPi * (55f + 60f * MathF.Exp(-t * 20f)) / SampleRate;
            s[i] = Attack(t, 0.001f) * (1.6f * lp * MathF.Exp(-t * 9f) + MathF.Sin(ph) * MathF.Exp(-t * 10f));
        }
        return Normalized(s, 0.85f);
    }

    /// <summary>A round passing close: a hissing zip that rises and falls as it goes by.</summary>
    static float[] BulletPass()
    {
        int n = (int)(0.3f * SampleRate);
        var noise = new SoundNoise(909);
        var s = new float[n];
        float lp = 0f, lp2 = 0f, ph = 0f;
        for (int i = 0; i < n; i++)
        {
            float u = (float)i / n;
            // Nearest at a third of the way: loudest and highest there, lower as it recedes.
            float near = MathF.Exp(-MathF.Pow((u - 0.33f) / 0.16f, 2f));
            float f = 2400f - 1400f * u;
            lp += OnePole(f * 1.6f) * (noise.Next() - lp);
            lp2 += OnePole(f * 0.5f) * (lp - lp2);
            ph += TwoPi * f / SampleRate;
            s[i] = near * ((lp - lp2) * 2f + 0.25f * MathF.Sin(ph));
        }
        return Normalized(s, 0.6f);
    }

    /// <summary>A round striking the hull: a metallic clank of inharmonic partials over a click.</summary>
    static float[] HullHit()
    {
        int n = (int)(0.35f * SampleRate);
        var noise = new SoundNoise(1010);
        float[] ratio = [1f, 1.47f, 2.09f, 2.56f, 3.9f];
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float v = 0f;
            for (int k = 0; k < ratio.Length; k++) v += MathF.Sin(TwoPi * 410f * ratio[k] * t) * MathF.Exp(-t * (14f + 6f * k)) / (1f + k * 0.5f);
            s[i] = Attack(t, 0.0005f) * (v + 1.2f * noise.Next() * MathF.Exp(-t * 90f));
        }
        return Normalized(s, 0.75f);
    }

    /// <summary>A plane blowing up: a blast of noise closing down to a rumble, with crackle in the tail.</summary>
    static float[] Explosion()
    {
        int n = (int)(2.2f * SampleRate);
        var noise = new SoundNoise(1111);
        var s = new float[n];
        float lp = 0f, ph = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            lp += OnePole(150f + 4000f * MathF.Exp(-t * 6f)) * (noise.Next() - lp);
            ph += TwoPi * (32f + 40f * MathF.Exp(-t * 3f)) / SampleRate;
            float crackle = noise.Unit() > 0.997f - 0.002f * MathF.Exp(-t) ? noise.Next() * MathF.Exp(-t * 1.5f) : 0f;
            s[i] = Attack(t, 0.002f) * (2.2f * lp * MathF.Exp(-t * 2.2f) + 0.8f * MathF.Sin(ph) * MathF.Exp(-t * 1.8f)) + 0.6f * crackle;
        }
        return Normalized(s, 0.9f);
    }

    /// <summary>A balloon bursting: a hard pop and the rubber's brief flap.</summary>
    static float[] BalloonPop()
    {
        int n = (int)(0.3f * SampleRate);
        var noise = new SoundNoise(1212);
        var s = new float[n];
        float hp = 0f, prev = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float x = noise.Next();
            hp = 0.8f * (hp + x - prev);
            prev = x;
            float flap = MathF.Sin(TwoPi * 140f * t) * MathF.Exp(-t * 25f) * (0.5f + 0.5f * MathF.Sin(TwoPi * 30f * t));
            s[i] = Attack(t, 0.0003f) * (1.6f * hp * MathF.Exp(-t * 70f) + 0.5f * flap);
        }
        return Normalized(s, 0.8f);
    }

    /// <summary>A zeppelin's gas catching: a whoosh that swells, then roaring fire that crackles out.</summary>
    static float[] ZeppelinFire()
    {
        int n = 3 * SampleRate;
        var noise = new SoundNoise(1313);
        var s = new float[n];
        float lp = 0f, lp2 = 0f, ph = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            lp += OnePole(300f + 1800f * MathX01(t / 0.4f) * MathF.Exp(-t * 0.8f)) * (noise.Next() - lp);
            lp2 += OnePole(60f) * (lp - lp2);
            ph += TwoPi * 42f / SampleRate;
            float whoosh = MathX01(t / 0.35f) * MathF.Exp(-t * 0.9f);
            float crackle = noise.Unit() > 0.992f ? noise.Next() * MathF.Exp(-t * 0.7f) : 0f;
            s[i] = whoosh * (2f * (lp - lp2) + 0.5f * MathF.Sin(ph)) + 0.7f * crackle;
        }
        // Fade the last tenth so the tail ends in silence.
        int tail = n / 10;
        for (int i = n - tail; i < n; i++) s[i] *= (float)(n - i) / tail;
        return Normalized(s, 0.85f);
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
            float d1 = t - 0.05f, d2 = t - 0.16f;
            if (d1 >= 0f) v += (MathF.Sin(TwoPi * 1318.5f * d1) + 0.3f * MathF.Sin(TwoPi * 3639f * d1)) * Attack(d1, 0.001f) * MathF.Exp(-d1 * 7f);
            if (d2 >= 0f) v += (MathF.Sin(TwoPi * 1975.5f * d2) + 0.3f * MathF.Sin(TwoPi * 5452f * d2)) * Attack(d2, 0.001f) * MathF.Exp(-d2 * 6f);
            s[i] = v;
        }
        return Normalized(s, 0.6f);
    }

    // ---- Helpers -------------------------------------------------------------------------------

    /// <summary>Noise band-passed between <paramref name="low"/> and <paramref name="high"/> Hz (one-pole
    /// filters) that loops seamlessly: the filters run round the loop twice and the second lap is kept, so
    /// their state at the end is their state at the start.</summary>
    static float[] LoopNoise(int n, ref SoundNoise noise, float high, float low)
    {
        var raw = new float[n];
        for (int i = 0; i < n; i++) raw[i] = noise.Next();
        var s = new float[n];
        float a = OnePole(high), b = OnePole(low);
        float y1 = 0f, y2 = 0f;
        for (int lap = 0; lap < 2; lap++)
            for (int i = 0; i < n; i++)
            {
                y1 += a * (raw[i] - y1);
                y2 += b * (y1 - y2);
                s[i] = y1 - y2;
            }
        return s;
    }

    /// <summary>Coefficient of a one-pole low-pass filter at <paramref name="cutoff"/> Hz.</summary>
    static float OnePole(float cutoff) => 1f - MathF.Exp(-TwoPi * cutoff / SampleRate);

    /// <summary>A square wave with its corners rounded (a clipped sine), less harsh than a pulse.</summary>
    static float SoftSquare(float phase) => Math.Clamp(MathF.Sin(phase) * 3f, -1f, 1f);

    static float Attack(float t, float seconds) => t >= seconds ? 1f : MathF.Max(t, 0f) / seconds;

    static float MathX01(float x) => Math.Clamp(x, 0f, 1f);

    /// <summary>Scales the samples so that their largest magnitude is <paramref name="peak"/>.</summary>
    static float[] Normalized(float[] s, float peak)
    {
        float max = 0f;
        foreach (float x in s) max = MathF.Max(max, MathF.Abs(x));
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
        return s;
    }
}

/// <summary>The effects, one clip each.</summary>
public enum SoundName
{
    Engine,
    Wind,
    WaterRun,
    Splash,
    Touchdown,
    StallWarning,
    Sputter,
    RingCopper,
    RingSilver,
    RingGold,
    RingStreak,
    Coin,
    FighterGun,
    ShipGun,
    BulletPass,
    HullHit,
    Explosion,
    BalloonPop,
    ZeppelinFire,
    Click,
    Paid,
}

/// <summary>A small seeded noise source of the sound effects' own (xorshift), so they never touch the game's
/// shared generator and always give the same samples.</summary>
public struct SoundNoise
{
    uint state;

    public SoundNoise(int seed) => state = (uint)seed * 2654435761u ^ 0x9E3779B9u | 1u;

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>Uniform in [−1, 1).</summary>
    public float Next() => Unit() * 2f - 1f;
}
