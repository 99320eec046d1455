using System.Numerics;
using Marlevo.Engine.Particles;

namespace Marlevo.Desktop.Rendering;

/// <summary>How much of the screen a frame's particles cover, worked out on the processor before any is drawn:
/// the summed area of their quads in screens (overlaps counted as often as they are drawn, which is what the
/// fill costs) and the pixel rectangle that holds them all.</summary>
struct ParticleFootprint
{
    Vector3 camPos, right, up, forward;
    float pixelsPerRadian, near;
    int width, height;
    float minX, minY, maxX, maxY, area;

    /// <summary>Quads' summed area, in whole screens.</summary>
    public readonly float Screens => width > 0 && height > 0 ? area / ((float)width * height) : 0f;
    public readonly bool IsEmpty => maxX <= minX || maxY <= minY;

    /// <summary>The pixel rectangle (origin bottom left, as OpenGL counts) holding every quad, clipped to the screen.</summary>
    public readonly (int x, int y, int w, int h) Rect
    {
        get
        {
            if (IsEmpty) return (0, 0, 0, 0);
            int x0 = Math.Clamp((int)MathF.Floor(minX), 0, width), y0 = Math.Clamp((int)MathF.Floor(minY), 0, height);
            int x1 = Math.Clamp((int)MathF.Ceiling(maxX), 0, width), y1 = Math.Clamp((int)MathF.Ceiling(maxY), 0, height);
            return (x0, y0, x1 - x0, y1 - y0);
        }
    }

    public void Begin(Vector3 camPos, Vector3 right, Vector3 up, Vector3 forward, float pixelsPerRadian, float near, int width, int height)
    {
        this.camPos = camPos;
        this.right = right;
        this.up = up;
        this.forward = forward;
        this.pixelsPerRadian = pixelsPerRadian;
        this.near = near;
        this.width = width;
        this.height = height;
        minX = minY = float.MaxValue;
        maxX = maxY = float.MinValue;
        area = 0f;
    }

    /// <summary>One quad of half size <paramref name="half"/> (m) centred on <paramref name="centre"/>, facing the camera.</summary>
    public void Add(Vector3 centre, float half)
    {
        if (half <= 0f) return;
        var d = centre - camPos;
        float z = Vector3.Dot(d, forward);
        // A quad whose corners (up to √2 half sizes out when turned) reach the near plane may cover anything.
        float reach = half * 1.415f;
        if (z <= reach + near)
        {
            if (z < -reach) return; // wholly behind the camera
            minX = minY = 0f;
            maxX = width;
            maxY = height;
            float s = 2f * half * pixelsPerRadian / MathF.Max(z, MathF.Max(near, 1e-3f));
            area += MathF.Min(s * s, (float)width * height);
            return;
        }
        float scale = pixelsPerRadian / z;
        float cx = width * 0.5f + Vector3.Dot(d, right) * scale, cy = height * 0.5f + Vector3.Dot(d, up) * scale;
        float r = reach * scale;
        if (cx + r < 0f || cx - r > width || cy + r < 0f || cy - r > height) return;
        minX = MathF.Min(minX, cx - r);
        minY = MathF.Min(minY, cy - r);
        maxX = MathF.Max(maxX, cx + r);
        maxY = MathF.Max(maxY, cy + r);
        float side = 2f * half * scale;
        area += MathF.Min(side * side, (float)width * height);
    }

    /// <summary>Every live particle of an emitter, placed and sized as <see cref="ParticleBatcher"/> draws it;
    /// those it leaves out (<see cref="ParticleBatcher.ViewOpacity"/> of 0) are left out here too.</summary>
    public void Add(ParticleEmitter e)
    {
        var live = e.LiveParticles;
        bool local = !e.simulateInWorldSpace;
        var m = local ? e.Transform.LocalToWorld : Matrix4x4.Identity;
        float scale = local ? MathF.Max(MathF.Abs(e.Transform.LossyScale.X), 1e-4f) : 1f;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            var c = local ? Vector3.Transform(p.position, m) : p.position;
            float half = p.size * 0.5f * scale;
            if (ParticleBatcher.ViewOpacity(Vector3.Dot(c - camPos, forward), half) <= 0f) continue;
            Add(c, half);
        }
    }
}
