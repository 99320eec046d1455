using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Marlevo.Engine.Rendering;

namespace Marlevo.Presentation;

/// <summary>Every particle effect of the game, built in code: one soft dot texture, a smoke and a fire
/// material that share it, and ready-configured emitters.</summary>
public static class Effects
{
    /// <summary>The unlit, alpha-blended sprite shader the host draws particles and stars with.</summary>
    public const string SpriteShader = ShaderNames.SpritesDefault;
    public const int SoftDotSize = 64;

    sealed class Shared
    {
        public Texture2D? softDot;
        public Material? smokeMaterial, fireMaterial;
        // Finished one-shots kept for the next splash or pop: whales leap and balloons burst all stage long.
        public readonly List<ParticleEmitter> splashes = new(), pops = new();
    }

    static Shared S => Runtime.Current.Service<Shared>();

    /// <summary>64 × 64 white dot, opaque at the centre and fading quadratically to nothing at the rim.</summary>
    public static Texture2D SoftDot => S.softDot ??= MakeSoftDot();

    /// <summary>Material for smoke, splash and pop particles.</summary>
    public static Material SmokeMaterial => S.smokeMaterial ??= MakeMaterial("Smoke");

    /// <summary>Material for fire; set up like the smoke material but a separate object.</summary>
    public static Material FireMaterial => S.fireMaterial ??= MakeMaterial("Fire");

    static Texture2D MakeSoftDot()
    {
        var t = new Texture2D(SoftDotSize, SoftDotSize, mipmaps: true, name: "SoftDot") { wrapMode = TextureWrap.Clamp };
        const float half = SoftDotSize / 2f;
        for (int y = 0; y < SoftDotSize; y++)
            for (int x = 0; x < SoftDotSize; x++)
            {
                float dx = x + 0.5f - half, dy = y + 0.5f - half;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float k = MathX.Clamp01(1f - r / half);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, k * k));
            }
        t.Apply();
        return t;
    }

    static Material MakeMaterial(string name) => new(SpriteShader, name)
    {
        mainTexture = SoftDot,
        color = Color.White,
        blend = BlendMode.AlphaBlend,
        renderQueue = 3000,
    };

    /// <summary>A stopped, looping, world-space emitter with no emission and a 0.8 m sphere shape.
    /// With a parent, <paramref name="localPos"/> is relative to it; otherwise it is a world position.</summary>
    public static ParticleEmitter Create(string name, Transform? parent, Vector3 localPos, Material mat)
    {
        var o = new SceneObject(name, parent?.SceneObject.Scene);
        if (parent != null) o.Transform.SetParent(parent, keepWorld: false);
        o.Transform.LocalPosition = localPos;
        var ps = o.AddComponent<ParticleEmitter>();
        ps.Stop(withChildren: true, StopBehavior.StopEmittingAndClear);
        ps.looping = true;
        ps.simulateInWorldSpace = true; // once emitted, particles do not follow the parent
        ps.rateOverTime = 0f;
        ps.shape = EmitterShape.Sphere;
        ps.radius = 0.8f;
        ps.material = mat;
        ps.castShadows = false;
        ps.receiveShadows = false;
        return ps;
    }

    /// <summary>Colour over lifetime: from white to <paramref name="endColor"/>, alpha from
    /// <paramref name="startAlpha"/> through 60 % of it at half life to 0 at death.</summary>
    public static void Fade(ParticleEmitter ps, Color endColor, float startAlpha)
    {
        ps.colorOverLifetime = new Gradient(
            [new(0f, Color.White), new(1f, new Color(endColor.r, endColor.g, endColor.b))],
            [new(0f, startAlpha), new(0.5f, 0.6f * startAlpha), new(1f, 0f)]);
    }

    /// <summary>Size over lifetime: a straight line from the factor <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static void Grow(ParticleEmitter ps, float from, float to) => ps.sizeOverLifetime = Curve.Linear(from, to);

    /// <summary>Damage smoke under <paramref name="parent"/>; looping, not playing, rate 0 until driven.</summary>
    public static ParticleEmitter Smoke(Transform parent, Vector3 localPos)
    {
        var ps = Create("DamageSmoke", parent, localPos, SmokeMaterial);
        ps.startLifetime = new(2.5f, 4f);
        ps.startSpeed = new(1f, 3f);
        ps.startSize = new(4f, 7f);
        ps.startColor = StartColor.Between(new Color(0.15f, 0.15f, 0.15f, 0.8f), new Color(0.35f, 0.35f, 0.35f, 0.7f));
        ps.gravityModifier = -0.05f;
        ps.maxParticles = 90;
        Fade(ps, Color.White, 1f);
        Grow(ps, 1f, 4f);
        ps.Reserve();
        return ps;
    }

    /// <summary>Damage fire under <paramref name="parent"/>; looping, not playing, rate 0 until driven.</summary>
    public static ParticleEmitter Fire(Transform parent, Vector3 localPos)
    {
        var ps = Create("DamageFire", parent, localPos, FireMaterial);
        ps.startLifetime = new(0.35f, 0.7f);
        ps.startSpeed = new(2f, 5f);
        ps.startSize = new(2.5f, 4.5f);
        ps.startColor = StartColor.Between(new Color(1f, 0.85f, 0.3f, 0.95f), new Color(1f, 0.4f, 0.05f, 0.9f));
        ps.gravityModifier = 0f;
        ps.maxParticles = 60;
        Fade(ps, new Color(1f, 0.25f, 0.05f), 1f);
        Grow(ps, 1f, 0.3f);
        ps.Reserve();
        return ps;
    }

    /// <summary>The fireball of an exploding plane: a stopped one-shot at the world origin.</summary>
    public static ParticleEmitter ExplosionFire() =>
        Burst("ExplosionFire", FireMaterial, 70, 0.8f, 1.6f, 15f, 45f, 8f, 16f,
            new Color(1f, 0.8f, 0.3f, 1f), new Color(1f, 0.3f, 0.05f), 1.8f);

    /// <summary>The smoke cloud of an exploding plane: a stopped one-shot at the world origin.</summary>
    public static ParticleEmitter ExplosionSmoke() =>
        Burst("ExplosionSmoke", SmokeMaterial, 40, 3f, 5f, 6f, 18f, 14f, 26f,
            new Color(0.2f, 0.2f, 0.2f, 0.8f), Color.White, 2.5f);

    /// <summary>A one-shot of <paramref name="count"/> particles at time 0 from a 4 m sphere, returned
    /// unplayed and kept when finished so it can be moved and played again.</summary>
    public static ParticleEmitter Burst(string name, Material mat, int count, float minLife, float maxLife,
        float minSpeed, float maxSpeed, float minSize, float maxSize, Color startColor, Color endColor, float growTo)
    {
        var ps = Create(name, null, Vector3.Zero, mat);
        ps.looping = false;
        ps.duration = 1f;
        ps.startLifetime = new(minLife, maxLife);
        ps.startSpeed = new(minSpeed, maxSpeed);
        ps.startSize = new(minSize, maxSize);
        ps.startColor = startColor;
        ps.maxParticles = count;
        ps.rateOverTime = 0f;
        ps.bursts.Clear();
        ps.bursts.Add(new ParticleBurst(0f, count));
        ps.radius = 4f;
        Fade(ps, endColor, 1f);
        Grow(ps, 1f, growTo);
        ps.Reserve();
        return ps;
    }

    /// <summary>Water thrown up at <paramref name="position"/>; plays at once. The emitter is one of a pool:
    /// a finished splash is used again, so a splash allocates nothing once the pool has what play needs.</summary>
    public static void Splash(Vector3 position, float scale)
    {
        var ps = Free(S.splashes) ?? NewSplash();
        ps.Transform.Position = position;
        float root = MathF.Sqrt(MathF.Max(0f, scale));
        ps.startSpeed = new(8f * root, 18f * root);
        ps.startSize = new(2f * scale, 5f * scale);
        ps.radius = 3f * scale;
        ps.Play();
    }

    static ParticleEmitter NewSplash()
    {
        var ps = Create("Splash", null, Vector3.Zero, SmokeMaterial);
        // The cone's axis is the local z axis: point it straight up.
        ps.Transform.Rotation = MathX.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        ps.looping = false;
        ps.duration = 0.5f;
        ps.startLifetime = new(1.2f, 2.2f);
        ps.startColor = new Color(1f, 1f, 1f, 0.85f);
        ps.gravityModifier = 1f;
        ps.maxParticles = 60;
        ps.bursts.Add(new ParticleBurst(0f, 60));
        ps.shape = EmitterShape.Cone;
        ps.angle = 25f;
        Fade(ps, Color.White, 1f);
        Grow(ps, 1f, 2f);
        ps.Reserve();
        S.splashes.Add(ps);
        return ps;
    }

    /// <summary>Confetti of a burst balloon or zeppelin at <paramref name="position"/>; plays at once, from a
    /// pool like <see cref="Splash"/>.</summary>
    public static void Pop(Vector3 position, float radius)
    {
        var ps = Free(S.pops) ?? NewPop();
        ps.Transform.Position = position;
        ps.radius = MathF.Max(0.8f * radius, 1f);
        ps.Play();
    }

    static ParticleEmitter NewPop()
    {
        var ps = Create("Pop", null, Vector3.Zero, SmokeMaterial);
        ps.looping = false;
        ps.duration = 0.3f;
        ps.startLifetime = new(1.5f, 3f);
        ps.startSpeed = new(10f, 30f);
        ps.startSize = new(2f, 5f);
        ps.startColor = StartColor.FromGradient(new Gradient(
            [new(0f, new Color(1f, 0.25f, 0.2f)), new(0.5f, new Color(1f, 0.85f, 0.2f)), new(1f, new Color(0.25f, 0.5f, 1f))],
            [new(0f, 1f), new(1f, 1f)]));
        ps.gravityModifier = 0.6f;
        ps.maxParticles = 80;
        ps.bursts.Add(new ParticleBurst(0f, 80));
        Fade(ps, Color.White, 1f);
        ps.Reserve();
        S.pops.Add(ps);
        return ps;
    }

    /// <summary>A pooled one-shot that has finished (its last particle gone), or null. Emitters that went with
    /// their scene are dropped from the pool.</summary>
    static ParticleEmitter? Free(List<ParticleEmitter> pool)
    {
        pool.RemoveAll(static e => !e.Exists || e.SceneObject.IsDestroying);
        for (int i = 0; i < pool.Count; i++)
            if (!pool[i].IsAlive) return pool[i];
        return null;
    }

    /// <summary>Makes sure the pools hold at least <paramref name="splashes"/> splash and <paramref name="pops"/>
    /// pop emitters, made now (stopped) rather than the first time play needs them.</summary>
    public static void Prepare(int splashes = 0, int pops = 0)
    {
        var s = S;
        Free(s.splashes);
        Free(s.pops);
        while (s.splashes.Count < splashes) NewSplash();
        while (s.pops.Count < pops) NewPop();
    }

    /// <summary>Splash and pop emitters made so far in this runtime and not gone with their scene.</summary>
    public static int PooledOneShots => S.splashes.Count + S.pops.Count;
}
