namespace Marlevo.Presentation.Sounds;

// Guns, hits, bursts and fire.
public static partial class SoundSynth
{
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
}
