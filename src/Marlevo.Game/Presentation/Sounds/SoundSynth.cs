namespace Marlevo.Presentation.Sounds;

/// <summary>The game's sound effects, each made in code from a few oscillators, filtered noise and envelopes.
/// Every recipe is deterministic: each has its own seeded noise, so the same effect always gives the same
/// samples and nothing draws from the game's shared generator. Loops are built to join without a seam:
/// their tones have whole numbers of cycles in the loop, and their noise is filtered round the loop.</summary>
public static partial class SoundSynth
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
    static readonly float[] RingBase = [523.25f, 659.26f, 783.99f];

    /// <summary>The drone's firing frequency at a pitch of 1, Hz; the engine loop holds exactly this many
    /// cycles in its one second.</summary>
    public const float EngineBase = 60f;

    const float TwoPi = 2f * MathF.PI;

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
