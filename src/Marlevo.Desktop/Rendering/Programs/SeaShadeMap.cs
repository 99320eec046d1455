using System.Numerics;
using Marlevo.Engine;
using Raylib_cs;
using EngineTexture = Marlevo.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>The water's colour by depth and the shore foam's weight over the active terrain's square, baked
/// into one texture whenever the sea's colours or the depth source change, so that the sea's pixel reads it
/// once instead of reading the depth and working the colours out. The depth comes from the level's depth map
/// (red = depth / 50 m) or else from the terrain's heights, read as the GPU would read them (bilinear, clamped);
/// outside the square the sea is deep. The bake is finer than the depth source, so that the narrow band of
/// shore foam keeps its soft edge; a border of deep water round it is what a read outside the square gives.
/// It also knows, in blocks, where the water is deep everywhere, for the cheaper program drawn there.</summary>
sealed class SeaShadeMap(bool upload = true) : IDisposable
{
    /// <summary>Texels along a side of the baked square (without the border).</summary>
    public const int MaxSize = 1024;
    /// <summary>Texels along a side of one block of <see cref="IsDeep"/>.</summary>
    const int Block = 16;
    /// <summary>Depth assumed where nothing is known, m: deep water.</summary>
    const float NoDepth = 100f;

    RlTexture texture;
    object? source;
    int sourceVersion;
    float sourceLevel;
    Vector3 keyDeep, keyMid, keyShallow;
    bool[] deepBlocks = [];
    int size, blocks;
    Vector4 rect;

    /// <summary>The baked pixels (row 0 at the low-z edge, with the border), kept for <see cref="IsDeep"/> and tests.</summary>
    public Color32[] Pixels { get; private set; } = [];
    public int Size => size;
    public RlTexture Texture => texture;
    /// <summary>How many times the map has been baked.</summary>
    public int Bakes { get; private set; }
    /// <summary>False when there is no terrain: the sea is deep everywhere.</summary>
    public bool HasShade { get; private set; }

    /// <summary>World x and z to the texture's coordinates: scale x, z and offset x, z.</summary>
    public Vector4 WorldToUv { get; private set; }

    /// <summary>The water's colour at a depth, m, and the foam's weight (0.75 at the water line, none from 1.6 m).</summary>
    public static Vector4 ShadeAt(float depth, Vector3 deep, Vector3 mid, Vector3 shallow)
    {
        var water = Vector3.Lerp(Vector3.Lerp(shallow, mid, SmoothStep(0.5f, 9f, depth)), deep, SmoothStep(9f, 45f, depth));
        return new Vector4(water, 0.75f * (1f - SmoothStep(0f, 1.6f, depth)));
    }

    static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Brings the map up to date for the sea's colours and the active terrain (<paramref name="terrain"/>
    /// at <paramref name="origin"/>, its heights relative to that) with the level's <paramref name="depthMap"/>
    /// or, without one, the still water at <paramref name="seaLevel"/>. Bakes again only when something changed.</summary>
    public void Update(TerrainData? terrain, Vector3 origin, EngineTexture? depthMap, float seaLevel,
        Vector3 deep, Vector3 mid, Vector3 shallow)
    {
        if (terrain == null)
        {
            HasShade = false;
            return;
        }
        HasShade = true;
        rect = new Vector4(origin.X, origin.Z, terrain.SizeX, terrain.SizeZ);
        Rebake(terrain, origin, depthMap, seaLevel, deep, mid, shallow);
        // Texel i of the square (i + 1 with the border) has its centre at world x0 + (i + 0.5) / size × width.
        float s = size;
        WorldToUv = new Vector4(s / (rect.Z * (s + 2)), s / (rect.W * (s + 2)),
            (1f - origin.X / rect.Z * s) / (s + 2), (1f - origin.Z / rect.W * s) / (s + 2));
    }

    void Rebake(TerrainData terrain, Vector3 origin, EngineTexture? depthMap, float seaLevel, Vector3 deep, Vector3 mid, Vector3 shallow)
    {
        object src = depthMap != null ? depthMap : terrain;
        int version = depthMap?.Version ?? 0;
        float level = depthMap != null ? 0f : seaLevel - origin.Y;
        if (Bakes > 0 && ReferenceEquals(src, source) && version == sourceVersion && level == sourceLevel
            && deep == keyDeep && mid == keyMid && shallow == keyShallow) return;
        Bake(depthMap != null ? DepthMapDepth(depthMap) : HeightsDepth(terrain, level), deep, mid, shallow,
            4 * (depthMap != null ? Math.Max(depthMap.Width, depthMap.Height) : terrain.Resolution));
        source = src;
        sourceVersion = version;
        sourceLevel = level;
        keyDeep = deep;
        keyMid = mid;
        keyShallow = shallow;
        Bakes++;
        if (upload) Upload();
    }

    /// <summary>Depth at texture coordinates of the square as the sea's old depth read gave it: the level's map.</summary>
    static Func<float, float, float> DepthMapDepth(EngineTexture map)
    {
        int w = map.Width, h = map.Height;
        var px = map.Pixels;
        return (u, v) =>
        {
            if (u < 0f || v < 0f || u > 1f || v > 1f) return NoDepth;
            float x = u * w - 0.5f, y = v * h - 0.5f;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            float R(int i, int j) => px[Math.Clamp(j, 0, h - 1) * w + Math.Clamp(i, 0, w - 1)].r / 255f;
            float red = (R(x0, y0) * (1 - fx) + R(x0 + 1, y0) * fx) * (1 - fy) + (R(x0, y0 + 1) * (1 - fx) + R(x0 + 1, y0 + 1) * fx) * fy;
            return red * 50f;
        };
    }

    /// <summary>As above from the terrain's heights (relative to the terrain) under still water at <paramref name="level"/>.</summary>
    static Func<float, float, float> HeightsDepth(TerrainData t, float level) => (u, v) =>
        u < 0f || v < 0f || u > 1f || v > 1f ? NoDepth : level - t.Sample(u * t.SizeX, v * t.SizeZ);

    void Bake(Func<float, float, float> depthAt, Vector3 deep, Vector3 mid, Vector3 shallow, int wanted)
    {
        size = Math.Clamp(wanted, 16, MaxSize);
        int n = size + 2;
        var px = Pixels.Length == n * n ? Pixels : new Color32[n * n];
        var border = Pack(ShadeAt(NoDepth, deep, mid, shallow));
        Array.Fill(px, border);
        int m = size;
        Parallel.For(0, m, j =>
        {
            float v = (j + 0.5f) / m;
            int row = (j + 1) * n + 1;
            for (int i = 0; i < m; i++) px[row + i] = Pack(ShadeAt(depthAt((i + 0.5f) / m, v), deep, mid, shallow));
        });
        Pixels = px;

        blocks = (m + Block - 1) / Block;
        deepBlocks = new bool[blocks * blocks];
        for (int bz = 0; bz < blocks; bz++)
            for (int bx = 0; bx < blocks; bx++)
            {
                bool all = true;
                for (int j = bz * Block; j < Math.Min(m, (bz + 1) * Block) && all; j++)
                    for (int i = bx * Block; i < Math.Min(m, (bx + 1) * Block); i++)
                        if (px[(j + 1) * n + i + 1] != border) { all = false; break; }
                deepBlocks[bz * blocks + bx] = all;
            }
    }

    static Color32 Pack(Vector4 c) => (Color32)new Marlevo.Engine.Color(c.X, c.Y, c.Z, c.W);

    /// <summary>True when every texel a read between these world corners can touch is the deep colour
    /// without foam: there the sea draws the same without reading the map at all.</summary>
    public bool IsDeep(float minX, float minZ, float maxX, float maxZ)
    {
        if (!HasShade) return true;
        if (blocks == 0) return false;
        // Texel coordinates inside the baked square (texel i's centre at i + 0.5); a bilinear read at t touches
        // texels floor(t − 0.5) and the next.
        float sx = size / rect.Z, sz = size / rect.W;
        int i0 = (int)MathF.Floor((minX - rect.X) * sx - 0.5f), i1 = (int)MathF.Floor((maxX - rect.X) * sx - 0.5f) + 1;
        int j0 = (int)MathF.Floor((minZ - rect.Y) * sz - 0.5f), j1 = (int)MathF.Floor((maxZ - rect.Y) * sz - 0.5f) + 1;
        i0 = Math.Max(i0, 0); j0 = Math.Max(j0, 0);
        i1 = Math.Min(i1, size - 1); j1 = Math.Min(j1, size - 1);
        if (i0 > i1 || j0 > j1) return true;
        for (int bz = j0 / Block; bz <= j1 / Block; bz++)
            for (int bx = i0 / Block; bx <= i1 / Block; bx++)
                if (!deepBlocks[bz * blocks + bx]) return false;
        return true;
    }

    unsafe void Upload()
    {
        int n = size + 2;
        if (texture.Id != 0 && texture.Width != n) { Raylib.UnloadTexture(texture); texture = default; }
        fixed (Color32* p = Pixels)
        {
            if (texture.Id != 0) Raylib.UpdateTexture(texture, p);
            else
            {
                var img = new Image { Data = p, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib.LoadTextureFromImage(img);
            }
        }
        Raylib.SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, Raylib_cs.TextureWrap.Clamp);
    }

    public void Dispose()
    {
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        texture = default;
    }
}
