using System.Numerics;

namespace Marlevo.Engine.Particles;

/// <summary>A value drawn uniformly between <see cref="min"/> and <see cref="max"/> (both included).</summary>
public struct FloatRange
{
    public float min;
    public float max;

    public FloatRange(float min, float max) { this.min = min; this.max = max; }
    public FloatRange(float constant) : this(constant, constant) { }

    public readonly float Sample(SharedRandom random) => min == max ? min : random.Range(min, max);

    public static implicit operator FloatRange(float constant) => new(constant);
    public override readonly string ToString() => $"{min}..{max}";
}

/// <summary>A colour gradient: piecewise-linear colour keys and alpha keys over 0..1.</summary>
public sealed class Gradient
{
    public readonly record struct ColorKey(float time, Color color);
    public readonly record struct AlphaKey(float time, float alpha);

    ColorKey[] colorKeys = [new(0f, Color.White), new(1f, Color.White)];
    AlphaKey[] alphaKeys = [new(0f, 1f), new(1f, 1f)];

    public Gradient() { }
    public Gradient(ColorKey[] colors, AlphaKey[] alphas) => SetKeys(colors, alphas);

    public ReadOnlySpan<ColorKey> ColorKeys => colorKeys;
    public ReadOnlySpan<AlphaKey> AlphaKeys => alphaKeys;

    /// <summary>Replaces the keys; each array is sorted by time and must hold at least one key.</summary>
    public void SetKeys(ColorKey[] colors, AlphaKey[] alphas)
    {
        if (colors.Length == 0 || alphas.Length == 0) throw new ArgumentException("A gradient needs at least one colour and one alpha key.");
        colorKeys = (ColorKey[])colors.Clone();
        alphaKeys = (AlphaKey[])alphas.Clone();
        Array.Sort(colorKeys, static (a, b) => a.time.CompareTo(b.time));
        Array.Sort(alphaKeys, static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>The colour at <paramref name="t"/> (clamped to the first and last keys).</summary>
    public Color Evaluate(float t)
    {
        var k = colorKeys;
        Color c;
        if (t <= k[0].time) c = k[0].color;
        else if (t >= k[^1].time) c = k[^1].color;
        else
        {
            int i = 1;
            while (k[i].time < t) i++;
            var a = k[i - 1]; var b = k[i];
            float span = b.time - a.time;
            c = Color.Lerp(a.color, b.color, span > 0 ? (t - a.time) / span : 1f);
        }

        var ak = alphaKeys;
        float alpha;
        if (t <= ak[0].time) alpha = ak[0].alpha;
        else if (t >= ak[^1].time) alpha = ak[^1].alpha;
        else
        {
            int i = 1;
            while (ak[i].time < t) i++;
            var a = ak[i - 1]; var b = ak[i];
            float span = b.time - a.time;
            alpha = MathX.LerpUnclamped(a.alpha, b.alpha, span > 0 ? (t - a.time) / span : 1f);
        }
        return new Color(c.r, c.g, c.b, alpha);
    }
}

/// <summary>A piecewise-linear curve over 0..1, held flat beyond its first and last keys.</summary>
public sealed class Curve
{
    public readonly record struct Key(float time, float value);

    readonly Key[] keys;

    public Curve(params Key[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.");
        this.keys = (Key[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>A straight line from <paramref name="from"/> at 0 to <paramref name="to"/> at 1.</summary>
    public static Curve Linear(float from, float to) => new(new Key(0f, from), new Key(1f, to));

    public ReadOnlySpan<Key> Keys => keys;

    public float Evaluate(float t)
    {
        var k = keys;
        if (t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        int i = 1;
        while (k[i].time < t) i++;
        var a = k[i - 1]; var b = k[i];
        float span = b.time - a.time;
        return MathX.LerpUnclamped(a.value, b.value, span > 0 ? (t - a.time) / span : 1f);
    }
}

public enum StartColorMode
{
    /// <summary>Every particle gets <see cref="StartColor.colorA"/>.</summary>
    Constant,
    /// <summary>Each particle gets a random blend between <see cref="StartColor.colorA"/> and <see cref="StartColor.colorB"/>.</summary>
    RandomBetweenTwoColors,
    /// <summary>Each particle gets the gradient's colour at a random point.</summary>
    RandomFromGradient,
}

/// <summary>How a particle's colour at birth is chosen.</summary>
public struct StartColor
{
    public StartColorMode mode;
    public Color colorA;
    public Color colorB;
    public Gradient? gradient;

    public static StartColor Constant(Color c) => new() { mode = StartColorMode.Constant, colorA = c, colorB = c };
    public static StartColor Between(Color a, Color b) => new() { mode = StartColorMode.RandomBetweenTwoColors, colorA = a, colorB = b };
    public static StartColor FromGradient(Gradient g) => new() { mode = StartColorMode.RandomFromGradient, gradient = g, colorA = Color.White, colorB = Color.White };

    public static implicit operator StartColor(Color c) => Constant(c);

    public readonly Color Sample(SharedRandom random) => mode switch
    {
        StartColorMode.RandomBetweenTwoColors => Color.Lerp(colorA, colorB, random.Value),
        StartColorMode.RandomFromGradient when gradient != null => gradient.Evaluate(random.Value),
        _ => colorA,
    };
}

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float time, int count);

public enum EmitterShape
{
    /// <summary>Born anywhere inside a sphere of <c>radius</c>, flying outwards from its centre.</summary>
    Sphere,
    /// <summary>Born on a disc of <c>radius</c> across the local z axis, flying along z and spreading
    /// outwards by up to <c>angle</c> degrees at the rim.</summary>
    Cone,
}

/// <summary>What an emitter does once it has stopped and its last particle has died.</summary>
public enum StopAction { None, Destroy }

public enum StopBehavior
{
    /// <summary>No new particles; the live ones play out their lives.</summary>
    StopEmitting,
    /// <summary>No new particles and the live ones are removed at once.</summary>
    StopEmittingAndClear,
}

internal static class ShapeSampler
{
    /// <summary>A birth point and unit direction in the emitter's local frame.</summary>
    public static void Sample(EmitterShape shape, float radius, float angleDeg, SharedRandom random, out Vector3 position, out Vector3 direction)
    {
        if (shape == EmitterShape.Cone)
        {
            var d = random.InsideUnitCircle;
            position = new Vector3(d.X * radius, d.Y * radius, 0f);
            float spread = MathF.Tan(Math.Clamp(angleDeg, 0f, 89.9f) * MathX.Deg2Rad);
            direction = Vector3.Normalize(new Vector3(d.X * spread, d.Y * spread, 1f));
            return;
        }
        var p = random.InsideUnitSphere;
        position = p * radius;
        float len = p.Length();
        direction = len > 1e-5f ? p / len : random.OnUnitSphere;
    }
}
