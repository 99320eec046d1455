using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Marlevo.Desktop.Rendering;

/// <summary>Camera-facing particle quads built on the processor into one dynamic mesh; emitters that share
/// a texture and blend mode are drawn together.</summary>
sealed class ParticleBatcher : IDisposable
{
    const int MaxQuads = 4096;
    RlMesh mesh;
    readonly Vector3[] pos = new Vector3[MaxQuads * 4];
    readonly Vector2[] uv = new Vector2[MaxQuads * 4];
    readonly Color32[] col = new Color32[MaxQuads * 4];
    // Each corner carries its quad's half size (m) in the normal's x, for the soft fade against the scene.
    readonly Vector3[] nrm = new Vector3[MaxQuads * 4];
    int quads;
    float pixelsPerRadian, near, screenPixels;

    /// <summary>The summed screen area (pixels) of the quads added since <see cref="BeginFill"/> or the last
    /// time the fill passed <see cref="FillLimit"/> and was reset.</summary>
    public float Fill { get; set; }
    /// <summary>Once <see cref="Fill"/> reaches this, the batch is handed to the flush callback before the next
    /// quad, so that the caller can aim the rest at another target.</summary>
    public float FillLimit { get; set; } = float.MaxValue;

    /// <summary>Starts counting the quads' fill for a view (its pixels per radian, near clip and window area).</summary>
    public void BeginFill(float pixelsPerRadian, float near, float screenPixels, float limit)
    {
        this.pixelsPerRadian = pixelsPerRadian;
        this.near = Math.Max(near, 1e-3f);
        this.screenPixels = screenPixels;
        Fill = 0f;
        FillLimit = limit;
    }

    public ParticleBatcher()
    {
        mesh = QuadBatchMesh.Create(MaxQuads);
    }

    public int Count => quads;

    /// <summary>A particle whose half size is more than the first of these times its depth along the view
    /// (a quad that fills a good part of the view) starts to thin out, and is gone at the second: a cloud the
    /// camera sits in, or looks through at close range, stops covering the view with its nearest, largest quads,
    /// while small particles near the camera (foam, spray) and distant clouds keep their whole opacity.</summary>
    public static readonly Vector2 FillFade = new(0.6f, 1.6f);

    /// <summary>How much of a particle's opacity is left at a view depth (m) and half size (m); 0 behind the
    /// camera.</summary>
    public static float ViewOpacity(float depth, float half)
    {
        if (depth <= 0f) return 0f;
        return MathX.Clamp01((FillFade.Y - half / depth) / (FillFade.Y - FillFade.X));
    }

    /// <summary>Adds an emitter's live particles, facing the camera (its position and forward, right and up
    /// axes in world space).</summary>
    public void Add(ParticleEmitter e, Engine.Color tint, Vector3 camPos, Vector3 forward, Vector3 right, Vector3 up, Func<bool> flush)
    {
        var live = e.LiveParticles;
        bool local = !e.simulateInWorldSpace;
        var m = local ? e.Transform.LocalToWorld : Matrix4x4.Identity;
        float scale = local ? MathF.Max(MathF.Abs(e.Transform.LossyScale.X), 1e-4f) : 1f;
        for (int i = 0; i < live.Length; i++)
        {
            if ((quads >= MaxQuads || Fill >= FillLimit) && !flush()) return;
            ref readonly var p = ref live[i];
            var c = local ? Vector3.Transform(p.position, m) : p.position;
            float h = p.size * 0.5f * scale;
            if (h <= 0) continue;
            float z = Vector3.Dot(c - camPos, forward);
            float fade = ViewOpacity(z, h);
            if (fade <= 0f) continue;
            float side = 2f * h * pixelsPerRadian / MathF.Max(z, near);
            Fill += MathF.Min(side * side, screenPixels);
            float rad = p.rotation * (MathF.PI / 180f);
            float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
            var r = (right * cs + up * sn) * h;
            var u = (up * cs - right * sn) * h;
            var pc = p.color * tint;
            pc.a *= fade;
            var c32 = (Color32)new Engine.Color(Math.Clamp(pc.r, 0, 1), Math.Clamp(pc.g, 0, 1), Math.Clamp(pc.b, 0, 1), Math.Clamp(pc.a, 0, 1));
            int v = quads * 4;
            pos[v] = c - r - u; uv[v] = new(0, 0); col[v] = c32;
            pos[v + 1] = c + r - u; uv[v + 1] = new(1, 0); col[v + 1] = c32;
            pos[v + 2] = c + r + u; uv[v + 2] = new(1, 1); col[v + 2] = c32;
            pos[v + 3] = c - r + u; uv[v + 3] = new(0, 1); col[v + 3] = c32;
            nrm[v] = nrm[v + 1] = nrm[v + 2] = nrm[v + 3] = new Vector3(h, 0f, 0f);
            quads++;
        }
    }

    /// <summary>Draws what has been added with the given program and texture, then starts empty.</summary>
    public unsafe int Flush(GpuProgram program, RlTexture texture)
    {
        if (quads == 0) return 0;
        int n = quads * 4;
        fixed (Vector3* p = pos) Raylib.UpdateMeshBuffer(mesh, 0, p, n * sizeof(Vector3), 0);
        fixed (Vector2* t = uv) Raylib.UpdateMeshBuffer(mesh, 1, t, n * sizeof(Vector2), 0);
        fixed (Vector3* q = nrm) Raylib.UpdateMeshBuffer(mesh, 2, q, n * sizeof(Vector3), 0);
        fixed (Color32* c = col) Raylib.UpdateMeshBuffer(mesh, 3, c, n * 4, 0);
        var part = mesh;
        part.TriangleCount = quads * 2;
        program.SetTexture(0, texture);
        Raylib.DrawMesh(part, program.Material, Matrix4x4.Identity);
        int drawn = quads;
        quads = 0;
        return drawn;
    }

    public void Dispose() => Raylib.UnloadMesh(mesh);
}
