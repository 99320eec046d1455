using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Plane;

/// <summary>Past a few hundred revolutions a frame shows a propeller's blades at random angles; the eye sees
/// a blurred disc instead. Above <see cref="blurRate"/> the blades give way to a faint see-through disc that
/// thickens with the throttle (<see cref="MakeDiscTexture"/>); an exploded plane shows neither.</summary>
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

    /// <summary>The spinning disc's look, white where the material's tint shows through: clear over the
    /// spinner, a faint dark haze where the blades sweep, the yellow of their tips as a thin brighter band near
    /// the rim, and a soft edge. 64 × 64 with mipmaps, clamped.</summary>
    public static Texture2D MakeDiscTexture()
    {
        const int size = 64;
        var t = new Texture2D(size, size, mipmaps: true, name: "PropellerBlur") { wrapMode = TextureWrap.Clamp };
        var haze = new Color(0.1f, 0.1f, 0.11f, 1f);
        var tips = new Color(1f, 0.82f, 0.12f, 1f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                float body = MathX.SmoothStep01((r - 0.28f) / 0.12f) * 0.2f;
                float tip = MathX.Clamp01(1f - MathF.Abs(r - 0.9f) / 0.06f);
                float edge = MathX.Clamp01((1f - r) / 0.04f);
                var c = Color.Lerp(haze, tips, tip);
                t.SetPixel(x, y, c with { a = MathX.Clamp01(body + 0.22f * tip) * edge });
            }
        t.Apply();
        return t;
    }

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
