using System.Numerics;
using Marlevo.Content.Models;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Marlevo.Presentation;
using Marlevo.World;

namespace Marlevo.Content;

/// <summary>The float plane's spray and foam: a point near the bow of each float throws spray and lays foam to
/// its outer side, a point near the step lays foam only (spray from there would hide behind the bow's, and
/// every sprite near the camera costs fill on a slow renderer).</summary>
public static class WaterSprayRig
{
    /// <summary>The hull points, body frame: just above the keels, so that they leave the water with the floats.</summary>
    public static (Vector3 point, float side, bool spray)[] Points() =>
    [
        (new(-FloatPlaneModel.FloatX, -1.3f, 2.0f), -1f, true),
        (new(FloatPlaneModel.FloatX, -1.3f, 2.0f), 1f, true),
        (new(-FloatPlaneModel.FloatX, -1.3f, -1.4f), -1f, false),
        (new(FloatPlaneModel.FloatX, -1.3f, -1.4f), 1f, false),
    ];

    /// <summary>Adds <see cref="WaterSpray"/> with its emitters to the plane's root (next to its rigid body).</summary>
    public static WaterSpray Attach(SceneObject plane)
    {
        var list = new List<WaterSpray.Emitter>();
        foreach (var (point, side, spray) in Points())
            list.Add(new WaterSpray.Emitter { localPoint = point, side = side, spray = spray ? Spray() : null, foam = Foam() });
        return plane.AddComponent<WaterSpray>(w => w.emitters = [.. list]);
    }

    /// <summary>Water thrown up in a narrow fan; its rate and speed are driven by <see cref="WaterSpray"/>, so the
    /// base rate is one particle a second and the base speeds are scaled up with the plane's speed.</summary>
    public static ParticleEmitter Spray()
    {
        var ps = Effects.Create("Spray", null, Vector3.Zero, Effects.SmokeMaterial);
        ps.shape = EmitterShape.Cone;
        ps.angle = 18f;
        ps.radius = 0.35f;
        ps.startLifetime = new(0.8f, 1.5f);
        ps.startSpeed = new(0.55f, 1.1f);
        ps.startSize = new(0.8f, 1.7f);
        ps.startColor = StartColor.Between(new Color(1f, 1f, 1f, 0.8f), new Color(0.86f, 0.92f, 0.96f, 0.65f));
        ps.gravityModifier = 1f;
        ps.maxParticles = 160;
        ps.rateOverTime = 1f;
        ps.rateOverTimeMultiplier = 0f;
        Effects.Fade(ps, Color.White, 1f);
        Effects.Grow(ps, 1f, 3.2f);
        ps.Reserve();
        ps.Play();
        return ps;
    }

    /// <summary>Foam laid by distance travelled, in world space, pinned to the waves by <see cref="WaterSpray"/>.</summary>
    public static ParticleEmitter Foam()
    {
        var ps = Effects.Create("Foam", null, Vector3.Zero, Effects.SmokeMaterial);
        ps.radius = 0.5f;
        ps.startLifetime = new(5f, 8f);
        ps.startSpeed = new(0.3f, 1.2f);
        ps.startSize = new(0.9f, 1.8f);
        ps.startColor = new Color(0.95f, 0.97f, 1f, 0.65f);
        ps.gravityModifier = 0f;
        ps.maxParticles = WaterSpray.BufferSize;
        ps.rateOverTime = 0f;
        ps.rateOverDistance = 1f;
        ps.rateOverDistanceMultiplier = 0f;
        Effects.Fade(ps, Color.White, 1f);
        Effects.Grow(ps, 1f, 2.2f);
        ps.Reserve();
        ps.Play();
        return ps;
    }
}
