/*
 * Takes rings as the plane reaches them and runs the sparkle effect, both driven from Update.
 * Setup has to come first, because it supplies the player and materials; EnableGlint then swaps in
 * shiny materials and has to precede Generate for the new rings to use them. Sparkles come from a
 * fixed pool whose entries cycle between idle and flashing by age alone. The ring list, taken
 * flags and counters are shared with the layout code, which resets them for a new field.
 */
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.World;

// Taking rings as the plane flies through them, and the star-shaped glints on their sunward rims.
public sealed partial class RingField
{
    /// <summary>Lifetime of one glint flash, seconds.</summary>
    public const float GlintLife = 0.45f;
    /// <summary>
    /// Covers the full start rate: 0.45 s / 0.02 s gives about 22.5 overlapping flashes, just under
    /// 24.
    /// </summary>
    const int GlintPoolSize = 24;
    const int GlintTries = 12;
    const float GlintInterval = 0.02f;

    /// <summary>The sparkle pool; null until <see cref="EnableGlint"/> creates it.</summary>
    internal Glint[]? glints;
    /// <summary>Unit vector from the scene towards the sun.</summary>
    internal Vector3 toSun;
    /// <summary>Seconds until the next glint may start.</summary>
    internal float nextGlint;
    Texture2D? starTexture;

    public IReadOnlyList<Glint>? Glints => glints;
    public Vector3 ToSun => toSun;
    public float NextGlint => nextGlint;

    protected override void Update()
    {
        if (player == null) return;
        UpdateGlints(Time.deltaTime);

        if (!Stage.InFlight) return;

        var at = player.Position;
        float reachSq = collectRadius * collectRadius;
        foreach (var r in rings)
        {
            if (r.taken || Vector3.DistanceSquared(r.t.Position, at) > reachSq) continue;
            r.taken = true;
            r.t.SceneObject.SetActive(false);
            Collected[(int)r.kind]++;
            // Raised after the flag and count are updated, so handlers read the new totals. A
            // handler must not add or clear rings: the loop is still enumerating the list.
            RingCollected?.Invoke(r.kind);
        }
    }

    /// <summary>Makes the ring materials shiny (copies, used by rings created from now on) and creates the
    /// glint pool on first use. The sun's light travels along +z rotated by <paramref name="sunEuler"/>.</summary>
    public void EnableGlint(Vector3 sunEuler, float emission, Color glintColor)
    {
        // Negated because the light travels away from the sun: a zero rotation gives (0, 0, -1).
        toSun = -Vector3.Transform(Vector3.UnitZ, MathX.Euler(sunEuler));
        for (int i = 0; i < materials.Length; i++)
        {
            var source = materials[i];
            if (source == null) continue;
            var shiny = new Material(source);
            shiny.SetFloat(ShaderProps.Smoothness, 0.95f);
            shiny.SetFloat(ShaderProps.Metallic, 1f);
            // Zero or negative emission keeps the source's glow instead of blackening it.
            if (emission > 0f && shiny.HasColor(ShaderProps.EmissionColor))
                shiny.SetVector(ShaderProps.EmissionColor, shiny.GetVector(ShaderProps.EmissionColor) * emission);
            materials[i] = shiny;
        }

        // Later calls still refresh the sun direction and materials, but the existing pool keeps
        // its first colour.
        if (glints != null) return;
        var material = new Material(ShaderNames.Sprite, "Glint")
        {
            blend = BlendMode.AlphaBlend,
            mainTexture = StarTexture(),
            color = glintColor,
            renderQueue = 3000,
        };
        glints = new Glint[GlintPoolSize];
        for (int i = 0; i < glints.Length; i++)
        {
            var o = SceneObject.Create("Glint", Transform);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = Primitives.Quad;
            r.material = material;
            r.castShadows = false;
            r.receiveShadows = false;
            r.billboard = true;
            o.SetActive(false);
            glints[i] = new Glint(o.Transform);
        }
    }

    /// <summary>The glint's four-pointed star: white, shape in alpha, 64 × 64 with mipmaps, clamped.</summary>
    public Texture2D StarTexture() => starTexture ??= MakeStarTexture();

    internal static Texture2D MakeStarTexture()
    {
        const int size = 64;
        var tex = new Texture2D(size, size, mipmaps: true, name: "RingGlint") { wrapMode = TextureWrap.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples texel centres, so u and v run symmetrically from -0.984 to 0.984.
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                float au = MathF.Abs(u), av = MathF.Abs(v);
                // Each streak fades linearly to its tip and is gone 1/6 off its axis. At u = 0.5,
                // v = 0 only this one contributes, giving alpha 0.5.
                float streakH = MathX.Clamp01(1f - au) * MathX.Clamp01(1f - 6f * av);
                float streakV = MathX.Clamp01(1f - av) * MathX.Clamp01(1f - 6f * au);
                float core = MathX.Clamp01(1f - 4f * MathF.Sqrt(u * u + v * v));
                core *= core;
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, MathX.Clamp01(streakH + streakV + core)));
            }
        tex.Apply();
        return tex;
    }

    void UpdateGlints(float dt)
    {
        // The empty check also protects the random index below.
        if (glints == null || rings.Count == 0) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var camRotation = cam.Transform.Rotation;

        foreach (var g in glints)
        {
            if (g.age >= 1f) continue;
            g.age += dt / GlintLife;
            if (g.age >= 1f)
            {
                g.t.SceneObject.SetActive(false);
                continue;
            }
            g.t.Rotation = camRotation * MathX.AngleAxis(g.age * 60f, Vector3.UnitZ);
            // Half a sine wave: nothing at age 0, full size at 0.5, nothing again at 1.
            float s = MathF.Sin(MathF.PI * g.age) * g.size;
            g.t.LocalScale = new Vector3(s, s, s);
        }

        nextGlint -= dt;
        if (nextGlint > 0f) return;
        // Restarted before the search, so a failed search also waits a full interval, and a long
        // frame starts at most one glint.
        nextGlint = GlintInterval;

        var camPos = cam.Transform.Position;
        Ring? chosen = null;
        float distance = 0f;
        for (int i = 0; i < GlintTries; i++)
        {
            var r = rings[EffectsRng.Range(0, rings.Count)];
            if (r.taken) continue;
            var centre = r.t.Position;
            float d = Vector3.Distance(centre, camPos);
            if (d > 1600f || d < 15f) continue;
            if (!InView(cam, centre)) continue;
            chosen = r;
            distance = d;
            break;
        }
        if (chosen == null) return;

        Glint? idle = null;
        foreach (var g in glints)
            if (g.age >= 1f) { idle = g; break; }
        if (idle == null) return;

        var axis = chosen.t.Forward;
        // Removing the part along the axis leaves the sun's direction in the ring's plane. Axis
        // (0, 0, 1) and sun (0.6, 0, 0.8) give (0.6, 0, 0), normalised to (1, 0, 0). With the sun
        // nearly on the axis no direction remains, so the ring's up is used.
        var rim = toSun - axis * Vector3.Dot(toSun, axis);
        rim = rim.LengthSquared() > 0.001f ? Vector3.Normalize(rim) : chosen.t.Up;
        idle.t.Position = chosen.t.Position + rim * ringRadius;
        idle.age = 0f;
        // Beyond about 286 m the size grows with distance, keeping the apparent size constant: 35
        // m at 1000 m.
        idle.size = MathF.Max(0.035f * distance, 10f);
        // The ageing loop has already run this frame; without this the quad would show its
        // previous flash's last scale.
        idle.t.LocalScale = Vector3.Zero;
        idle.t.SceneObject.SetActive(true);
    }

    /// <summary>True when the point is in front of the camera and inside its viewport.</summary>
    static bool InView(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        // Rejects points behind the camera first, since their projected x and y could still land
        // inside the viewport.
        if (s.Z <= 0f) return false;
        var rt = Runtime.Current;
        float vx = s.X / rt.ScreenWidth, vy = s.Y / rt.ScreenHeight;
        return vx >= 0f && vx <= 1f && vy >= 0f && vy <= 1f;
    }
}
