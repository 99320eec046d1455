using System.Numerics;
using System.Runtime.CompilerServices;
using Marlevo.Engine.Particles;

namespace Marlevo.Desktop.Rendering;

/// <summary>How much of the screen a frame's particles cover, worked out on the processor before any is drawn:
/// the summed area of their quads in screens (overlaps counted as often as they are drawn, which is what the
/// fill costs), the pixel rectangle that holds them all, and which cells of a coarse grid over the screen
/// they touch (the particle buffer is laid over the scene in those cells only).</summary>
struct ParticleFootprint
{
    /// <summary>The grid of cells over the screen: columns and rows, whatever the window's size.</summary>
    public const int GridColumns = 20, GridRows = 12;

    [InlineArray(GridRows)]
    struct RowMasks { uint first; }

    RowMasks cells;
    Vector3 camPos, right, up, forward;
    float pixelsPerRadian, near;
    int width, height;
    float minX, minY, maxX, maxY, area;

    /// <summary>Quads' summed area, in whole screens.</summary>
    public readonly float Screens => width > 0 && height > 0 ? area / ((float)width * height) : 0f;
    public readonly bool IsEmpty => maxX <= minX || maxY <= minY;

    /// <summary>The cells of a grid row (bit k for column k, rows counted from the bottom) that a quad touches.</summary>
    public readonly uint CellRow(int row) => cells[row];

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
        for (int r = 0; r < GridRows; r++) cells[r] = 0;
    }

    void Mark(float x0, float y0, float x1, float y1)
    {
        int c0 = Math.Clamp((int)MathF.Floor(x0 * GridColumns / width), 0, GridColumns - 1);
        int c1 = Math.Clamp((int)MathF.Floor(x1 * GridColumns / width), 0, GridColumns - 1);
        int r0 = Math.Clamp((int)MathF.Floor(y0 * GridRows / height), 0, GridRows - 1);
        int r1 = Math.Clamp((int)MathF.Floor(y1 * GridRows / height), 0, GridRows - 1);
        uint bits = ((1u << (c1 + 1)) - 1u) & ~((1u << c0) - 1u);
        for (int r = r0; r <= r1; r++) cells[r] |= bits;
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
            Mark(0f, 0f, width, height);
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
        Mark(cx - r, cy - r, cx + r, cy + r);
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
