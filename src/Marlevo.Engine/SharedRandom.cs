using System.Numerics;

namespace Marlevo.Engine;

/// <summary>State of the shared generator, to be saved and restored.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3);

/// <summary>The game's one pseudo-random generator (xorshift128), seedable, with a state that can be
/// saved and restored. Deterministic across machines.</summary>
public sealed class SharedRandom
{
    uint s0, s1, s2, s3;

    public SharedRandom(int seed = 0) => InitState(seed);

    public void InitState(int seed)
    {
        // Expand the seed with a multiplicative sequence so nearby seeds give unrelated streams.
        uint x = (uint)seed;
        s0 = x;
        s1 = s0 * 1812433253u + 1u;
        s2 = s1 * 1812433253u + 1u;
        s3 = s2 * 1812433253u + 1u;
        if ((s0 | s1 | s2 | s3) == 0) s3 = 1;
        for (int i = 0; i < 8; i++) NextUInt();
    }

    public RandomState State
    {
        get => new(s0, s1, s2, s3);
        set { s0 = value.S0; s1 = value.S1; s2 = value.S2; s3 = value.S3; if ((s0 | s1 | s2 | s3) == 0) s3 = 1; }
    }

    public uint NextUInt()
    {
        uint t = s0 ^ (s0 << 11);
        s0 = s1; s1 = s2; s2 = s3;
        s3 = s3 ^ (s3 >> 19) ^ t ^ (t >> 8);
        return s3;
    }

    /// <summary>A value in 0..1, both ends included.</summary>
    public float Value => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [min, max), the upper end excluded; min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(NextUInt() % (uint)(max - min));
    }

    /// <summary>A uniform point in the unit disc.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            float r = MathF.Sqrt(Value);
            float a = Value * 2f * MathF.PI;
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
    }

    /// <summary>A uniform point on the unit sphere.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float a = Value * 2f * MathF.PI;
            float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    public Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);
}

public static class Rng
{
    static SharedRandom R => Runtime.Current.Random;
    public static void InitState(int seed) => R.InitState(seed);
    public static RandomState State { get => R.State; set => R.State = value; }
    public static float Value => R.Value;
    public static float Range(float min, float max) => R.Range(min, max);
    public static int Range(int min, int max) => R.Range(min, max);
    public static Vector2 InsideUnitCircle => R.InsideUnitCircle;
    public static Vector3 OnUnitSphere => R.OnUnitSphere;
    public static Vector3 InsideUnitSphere => R.InsideUnitSphere;
}

/// <summary>The effects' generator (<see cref="Runtime.EffectsRandom"/>): scenery and particles draw here,
/// never from <see cref="Rng"/>.</summary>
public static class EffectsRng
{
    static SharedRandom R => Runtime.Current.EffectsRandom;
    public static float Value => R.Value;
    public static float Range(float min, float max) => R.Range(min, max);
    public static int Range(int min, int max) => R.Range(min, max);
    public static Vector2 InsideUnitCircle => R.InsideUnitCircle;
}
