using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Raylib_cs;
using EngineTexture = Marlevo.Engine.Rendering.Texture2D;
using RlMesh = Raylib_cs.Mesh;

namespace Marlevo.Desktop.Rendering;

/// <summary>Tracer rounds: every renderer whose material carries "_StreakMinPixels" is drawn as a bright,
/// camera-facing streak along its object's forward axis (length its z scale, thickness its x scale), never
/// thinner on screen than that many pixels, so a round stays visible far beyond the distance at which its
/// real 0.35 m would shrink below a pixel. All streaks of a frame go into one dynamic mesh and one draw call. Nothing is allocated per frame.</summary>
sealed class TracerBatcher : IDisposable
{
    public static readonly int StreakId = ShaderProperty.Id(ShaderProps.StreakMinPixels);
    const int MaxStreaks = 2048;
    /// <summary>Shortest a streak is drawn, in its own smallest widths.</summary>
    public const float StretchWidths = 5f;

    RlMesh mesh;
    readonly Vector3[] pos = new Vector3[MaxStreaks * 4];
    readonly Vector2[] uv = new Vector2[MaxStreaks * 4];
    readonly Color32[] col = new Color32[MaxStreaks * 4];
    readonly EngineTexture glow = BuildGlow();
    readonly List<MeshRenderer> pending = new(256);
    readonly GpuProgram program = new(Vertex, Fragment);
    readonly int camPosLoc, fogLoc;
    int count;

    // Its own small program, so the batch depends on nothing but the current view and projection: the
    // streak's colour times its glow, faded out (not tinted) by the scene's linear fog.
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 vWorld;
        out vec2 vUv;
        out vec4 vColor;
        void main()
        {
            vWorld = vertexPosition;
            vUv = vertexTexCoord;
            vColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec3 vWorld;
        in vec2 vUv;
        in vec4 vColor;
        uniform sampler2D texture0;
        uniform vec3 u_camPos;
        uniform vec3 u_fog;          // start, end, on
        out vec4 finalColor;
        void main()
        {
            vec4 c = vColor * texture(texture0, vUv);
            if (u_fog.z > 0.5)
            {
                float d = length(vWorld - u_camPos);
                c.a *= 1.0 - clamp((d - u_fog.x) / max(u_fog.y - u_fog.x, 0.001), 0.0, 1.0);
            }
            if (c.a <= 0.003) discard;
            finalColor = c;
        }
        """;

    public TracerBatcher()
    {
        mesh = QuadBatchMesh.Create(MaxStreaks);
        camPosLoc = Raylib.GetShaderLocation(program.Shader, "u_camPos");
        fogLoc = Raylib.GetShaderLocation(program.Shader, "u_fog");
    }

    /// <summary>True when the renderer is drawn here rather than as a mesh.</summary>
    public static bool IsStreak(MeshRenderer r) => r.material != null && r.material.TryGetFloat(StreakId, out _);

    /// <summary>Keeps a streak renderer for this frame's batch.</summary>
    public void Collect(MeshRenderer r) => pending.Add(r);

    public void BeginFrame() => pending.Clear();

    /// <summary>The four corners of a streak centred on <paramref name="center"/> along the unit
    /// <paramref name="axis"/>, turned to face the camera: tail left, tail right, head right, head left.
    /// On screen it is at least <paramref name="minPixels"/> wide and <see cref="StretchWidths"/> times that long.</summary>
    public static void Corners(Vector3 center, Vector3 axis, float length, float thickness, float minPixels,
        Vector3 camPos, Vector3 camRight, float pixelsPerRadian, Span<Vector3> corners)
    {
        var view = center - camPos;
        float dist = view.Length();
        var side = Vector3.Cross(axis, view);
        // Seen end on, any direction across the view will do.
        side = side.LengthSquared() > 1e-8f * MathF.Max(1f, dist * dist) ? Vector3.Normalize(side) : camRight;
        float metresPerPixel = dist / MathF.Max(pixelsPerRadian, 1f);
        float half = MathF.Max(thickness * 0.5f, minPixels * 0.5f * metresPerPixel);
        // Far off, a streak is also drawn at least five widths long, as a round's blur in one frame would be.
        float len = MathF.Max(length, minPixels * StretchWidths * metresPerPixel);
        var along = axis * (len * 0.5f);
        var across = side * half;
        corners[0] = center - along - across;
        corners[1] = center - along + across;
        corners[2] = center + along + across;
        corners[3] = center + along - across;
    }

    /// <summary>Draws this frame's streaks in one call (blended, depth tested, not written) with the view and
    /// projection that are current; <paramref name="fog"/> is the scene's fog start, end and 1 when on.
    /// Returns how many were drawn.</summary>
    public unsafe int Draw(TextureCache textures, Vector3 camPos, Vector3 camForward, Vector3 camRight, float pixelsPerRadian, Vector3 fog)
    {
        count = 0;
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (var r in pending)
        {
            if (count >= MaxStreaks) break;
            var t = r.Transform;
            var center = t.Position;
            var scale = t.LossyScale;
            // Behind the camera: nothing to see.
            if (Vector3.Dot(center - camPos, camForward) < -scale.Z) continue;
            r.material!.TryGetFloat(StreakId, out float minPixels);
            Corners(center, t.Forward, scale.Z, scale.X, minPixels, camPos, camRight, pixelsPerRadian, c);
            var tint = r.material.color;
            var c32 = (Color32)new Engine.Color(MathX.Clamp01(tint.r), MathX.Clamp01(tint.g), MathX.Clamp01(tint.b), 1f);
            int v = count * 4;
            pos[v] = c[0]; uv[v] = new(0f, 0f); col[v] = c32;
            pos[v + 1] = c[1]; uv[v + 1] = new(1f, 0f); col[v + 1] = c32;
            pos[v + 2] = c[2]; uv[v + 2] = new(1f, 1f); col[v + 2] = c32;
            pos[v + 3] = c[3]; uv[v + 3] = new(0f, 1f); col[v + 3] = c32;
            count++;
        }
        if (count == 0) return 0;
        int n = count * 4;
        fixed (Vector3* p = pos) Raylib.UpdateMeshBuffer(mesh, 0, p, n * sizeof(Vector3), 0);
        fixed (Vector2* q = uv) Raylib.UpdateMeshBuffer(mesh, 1, q, n * sizeof(Vector2), 0);
        fixed (Color32* k = col) Raylib.UpdateMeshBuffer(mesh, 3, k, n * 4, 0);
        var part = mesh;
        part.TriangleCount = count * 2;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // Blended over what lies behind rather than added to it, so a round keeps its warm colour against
        // a bright sky instead of washing out to white.
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        if (camPosLoc >= 0) Raylib.SetShaderValue(program.Shader, camPosLoc, camPos, ShaderUniformDataType.Vec3);
        if (fogLoc >= 0) Raylib.SetShaderValue(program.Shader, fogLoc, fog, ShaderUniformDataType.Vec3);
        program.SetTexture(0, textures.Get(glow));
        Raylib.DrawMesh(part, program.Material, Matrix4x4.Identity);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        return count;
    }

    /// <summary>A streak's glow in alpha: u across the streak, v from tail (0) to head (1). A solid core that
    /// fades to the edges, strongest at the head and thinning out along the tail.</summary>
    static EngineTexture BuildGlow()
    {
        const int w = 16, h = 64;
        var t = new EngineTexture(w, h, mipmaps: true, name: "TracerGlow") { wrapMode = Engine.Rendering.TextureWrap.Clamp };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float across = MathF.Abs((x + 0.5f) / w * 2f - 1f);
                float along = (y + 0.5f) / h;
                float core = MathF.Exp(-across * across * 3f);
                float tail = 0.35f + 0.65f * MathX.SmoothStep01(along * 1.6f);
                float head = along > 0.92f ? MathX.Clamp01((1f - along) / 0.08f) : 1f;
                float a = MathX.Clamp01(core * tail * head * 1.4f);
                t.SetPixel(x, y, new Engine.Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return t;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(mesh);
        program.Unload();
    }
}
