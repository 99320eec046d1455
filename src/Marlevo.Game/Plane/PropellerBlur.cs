using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Plane;

/// <summary>Past a few hundred revolutions a frame shows a propeller's blades at random angles; the eye sees
/// a blurred disc instead. Above <see cref="blurRate"/> the blades give way to a see-through disc that
/// thickens with the throttle; an exploded plane shows neither.</summary>
public sealed class PropellerBlur : Behaviour
{
    public AirplaneController? plane;
    /// <summary>Renderers of the blades, hidden while blurred.</summary>
    public Renderer[] blades = [];
    /// <summary>The discs, one per propeller, shown while blurred.</summary>
    public MeshRenderer[] discs = [];
    /// <summary>Spin rate above which the blades blur, degrees per second.</summary>
    public float blurRate = 700f;

    static readonly int ColorId = ShaderProperty.Id(ShaderProps.Color);
    PlaneHealth? health;

    public bool Blurred { get; private set; }

    protected override void LateUpdate()
    {
        if (plane == null) return;
        health ??= plane.GetComponent<PlaneHealth>();
        // The same rate the controller turns the propellers at.
        float rate = plane.EngineRunning ? plane.Throttle * 2500f + (plane.IsCrashed ? 0f : 200f) : 0f;
        bool exploded = health is { Exploded: true };
        Blurred = rate > blurRate && !exploded;
        foreach (var d in discs)
        {
            d.enabled = Blurred;
            if (Blurred && d.material != null)
            {
                var c = d.material.color;
                d.Overrides.SetColor(ColorId, c with { a = c.a * MathX.Lerp(0.55f, 1f, plane.Throttle) });
            }
        }
        if (exploded) return;
        foreach (var b in blades) b.enabled = !Blurred;
    }
}
