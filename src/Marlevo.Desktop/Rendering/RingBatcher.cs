using System.Numerics;
using Marlevo.Desktop.Rendering.Programs;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Marlevo.Engine.Rendering.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Marlevo.Desktop.Rendering;

/// <summary>Rings: renderers whose material has the "Ring" shader and whose mesh is a torus in its local x-y
/// plane (its bounds give the two radii). Near ones are left to the lit program as meshes; the rest are drawn
/// here as soft camera-facing bands (<see cref="RingLod"/>), far to near, all in one dynamic mesh and one draw
/// call. Nothing is allocated per frame.</summary>
sealed class RingBatcher : IDisposable
{
    /// <summary>Quads in the dynamic mesh: four vertices each, under the 16-bit index limit.</summary>
    const int MaxQuads = 16000;

    struct Pending
    {
        public MeshRenderer renderer;
        public float distance;
        public int segments;
    }

    static readonly Comparison<Pending> FarFirst = (a, b) => b.distance.CompareTo(a.distance);

    RlMesh mesh;
    readonly Vector3[] pos = new Vector3[MaxQuads * 4];
    readonly Vector3[] side = new Vector3[MaxQuads * 4];
    readonly Vector2[] uv = new Vector2[MaxQuads * 4];
    readonly Color32[] col = new Color32[MaxQuads * 4];
    readonly RingLod.BandPoint[] band = new RingLod.BandPoint[RingLod.MaxSegments + 1];
    readonly List<Pending> pending = new(512);
    readonly EngineMaterial?[] slotMaterials = new EngineMaterial?[RingGlsl.Slots];
    readonly Vector4[] slotColor = new Vector4[RingGlsl.Slots], slotEmission = new Vector4[RingGlsl.Slots], slotSurface = new Vector4[RingGlsl.Slots];
    readonly GpuProgram program = new(RingGlsl.Vertex, RingGlsl.Fragment);
    readonly SceneUniforms scene;
    readonly int colorLoc, emissionLoc, surfaceLoc, zenithLoc, horizonLoc;

    public RingBatcher()
    {
        mesh = QuadBatchMesh.Create(MaxQuads);
        scene = new SceneUniforms(program);
        colorLoc = program.Loc("u_color");
        emissionLoc = program.Loc("u_emission");
        surfaceLoc = program.Loc("u_surface");
        zenithLoc = program.Loc("u_skyZenith");
        horizonLoc = program.Loc("u_skyHorizon");
    }

    /// <summary>True for a ring's renderer.</summary>
    public static bool IsRing(MeshRenderer r) => r.material is { shader: ShaderNames.Ring } && r.mesh != null;

    /// <summary>The ring's centre-line and tube radii in the world, from its torus's bounds and its scale.</summary>
    public static (float ring, float tube) Radii(MeshRenderer r)
    {
        var e = r.mesh!.bounds.Extents;
        var s = r.Transform.LossyScale;
        float tube = e.Z * MathF.Abs(s.Z);
        float ring = (e.X - e.Z) * MathF.Abs(s.X);
        return (ring, tube);
    }

    public void BeginFrame() => pending.Clear();

    /// <summary>Takes a ring for this frame's bands, or leaves it (false) to be drawn as a mesh when near.
    /// A taken ring outside the view is dropped here and counted as culled.</summary>
    public bool TakeFar(FrameContext f, MeshRenderer r)
    {
        var (ring, tube) = Radii(r);
        float d = Vector3.Distance(r.Transform.Position, f.CamPos);
        if (RingLod.UseMesh(tube, d, f.PixelsPerRadian)) return false;
        if (!f.Frustum.Intersects(r.WorldBounds)) { f.Stats.CulledRenderers++; return true; }
        pending.Add(new Pending { renderer = r, distance = d, segments = RingLod.Segments(ring, d, f.PixelsPerRadian) });
        return true;
    }

    /// <summary>Draws this frame's bands, blended over the world and depth tested without writing. Returns
    /// the number of draw calls (0 or 1).</summary>
    public unsafe int Draw(FrameContext f)
    {
        if (pending.Count == 0) return 0;
        pending.Sort(FarFirst);
        // Over budget, the farthest rings are the ones left out.
        int first = 0, quads = 0;
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (quads + pending[i].segments > MaxQuads) { first = i + 1; break; }
            quads += pending[i].segments;
        }
        Array.Clear(slotMaterials);
        int q = 0;
        for (int i = first; i < pending.Count; i++)
        {
            var p = pending[i];
            var r = p.renderer;
            var t = r.Transform;
            var (ring, tube) = Radii(r);
            int n = p.segments;
            RingLod.Band(t.Position, t.Right, t.Up, ring, tube, f.CamPos, f.PixelsPerRadian, n, band);
            byte slot = Slot(r);
            float strength = RingLod.Opacity(p.distance);
            for (int k = 0; k < n; k++)
            {
                ref var a = ref band[k];
                ref var b = ref band[k + 1];
                int v = q * 4;
                var ca = new Color32(slot, Byte(a.tubeFraction), 0, Byte(strength * a.coverage));
                var cb = new Color32(slot, Byte(b.tubeFraction), 0, Byte(strength * b.coverage));
                pos[v] = a.inner; uv[v] = new(-1f, a.halfPixels); side[v] = a.side; col[v] = ca;
                pos[v + 1] = a.outer; uv[v + 1] = new(1f, a.halfPixels); side[v + 1] = a.side; col[v + 1] = ca;
                pos[v + 2] = b.outer; uv[v + 2] = new(1f, b.halfPixels); side[v + 2] = b.side; col[v + 2] = cb;
                pos[v + 3] = b.inner; uv[v + 3] = new(-1f, b.halfPixels); side[v + 3] = b.side; col[v + 3] = cb;
                q++;
            }
        }
        if (q == 0) return 0;

        int count = q * 4;
        fixed (Vector3* p = pos) Raylib.UpdateMeshBuffer(mesh, 0, p, count * sizeof(Vector3), 0);
        fixed (Vector2* p = uv) Raylib.UpdateMeshBuffer(mesh, 1, p, count * sizeof(Vector2), 0);
        fixed (Vector3* p = side) Raylib.UpdateMeshBuffer(mesh, 2, p, count * sizeof(Vector3), 0);
        fixed (Color32* p = col) Raylib.UpdateMeshBuffer(mesh, 3, p, count * 4, 0);
        var part = mesh;
        part.TriangleCount = q * 2;

        scene.Bind(f);
        program.Set(zenithLoc, f.Zenith);
        program.Set(horizonLoc, f.Horizon);
        program.Set(colorLoc, slotColor);
        program.Set(emissionLoc, slotEmission);
        program.Set(surfaceLoc, slotSurface);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Raylib.DrawMesh(part, program.Material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        f.Stats.Triangles += q * 2;
        f.Pacer.Tick();
        return 1;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>The uniform slot of the ring's material this frame, filled on first use. Kinds share a
    /// material, so a frame holds a handful; past the slots the last one is shared.</summary>
    byte Slot(MeshRenderer r)
    {
        var m = r.material!;
        int i = 0;
        for (; i < slotMaterials.Length; i++)
        {
            if (ReferenceEquals(slotMaterials[i], m)) return (byte)i;
            if (slotMaterials[i] == null) break;
        }
        if (i == slotMaterials.Length) return (byte)(i - 1);
        slotMaterials[i] = m;
        var c = MaterialValues.ColorOf(r, m);
        slotColor[i] = new Vector4(c.r, c.g, c.b, 1f);
        var e = MaterialValues.Rgb(r, m, PropIds.EmissionColor);
        slotEmission[i] = new Vector4(e, 0f);
        float smoothness = MaterialValues.Float(r, m, PropIds.Smoothness, ShaderDefaults.Smoothness);
        var highlight = LitProgram.Highlight(smoothness);
        slotSurface[i] = new Vector4(MaterialValues.Float(r, m, PropIds.Metallic, ShaderDefaults.Metallic), smoothness,
            highlight.X, highlight.Y);
        return (byte)i;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(mesh);
        program.Unload();
    }
}
