// Stand-in until the full version is built.
using System.Globalization;
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Audio;
using Marlevo.Engine.Rendering;

namespace Marlevo.Plane;

public sealed class PlaneHealth : Behaviour
{
    readonly List<Renderer> renderers = new();
    public float Value { get; private set; } = 100f;
    public bool Exploded { get; private set; }
    public float LastHitTime { get; private set; } = -10f;
    public float Fraction => Value / 100f;
    public int ExplodeCount { get; private set; }

    protected override void Awake()
    {
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>())
            if (r.enabled && !r.IsParticleRenderer) renderers.Add(r);
    }

    public void SetHealth(float value)
    {
        Value = Math.Clamp(value, 0f, 100f);
        Exploded = false;
        foreach (var r in renderers) r.enabled = true;
    }

    public void SetValueSilently(float value) => Value = Math.Clamp(value, 0f, 100f);

    public void Damage(float amount)
    {
        if (amount <= 0f || Exploded) return;
        Value = MathF.Max(0f, Value - amount);
        LastHitTime = Time.time;
    }

    public void Explode()
    {
        if (Exploded) return;
        ExplodeCount++;
        Value = 0f;
        Exploded = true;
        foreach (var r in renderers) r.enabled = false;
    }
}
