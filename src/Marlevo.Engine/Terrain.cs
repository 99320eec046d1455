using System.Numerics;

namespace Marlevo.Engine;

/// <summary>A square height grid. Heights are in metres above the terrain object's origin; sample (0,0)
/// sits at the origin and (resolution−1, resolution−1) at (size.X, size.Z).</summary>
public sealed class TerrainData
{
    public TerrainData(int resolution, float sizeX, float sizeZ, float[] heights)
    {
        if (resolution < 2) throw new ArgumentOutOfRangeException(nameof(resolution));
        if (heights.Length != resolution * resolution) throw new ArgumentException("heights must be resolution²", nameof(heights));
        Resolution = resolution;
        SizeX = sizeX;
        SizeZ = sizeZ;
        Heights = heights;
        foreach (var h in heights) MaxHeight = MathF.Max(MaxHeight, h);
    }

    public int Resolution { get; }
    public float SizeX { get; }
    public float SizeZ { get; }
    /// <summary>Row-major: index = z × resolution + x.</summary>
    public float[] Heights { get; }
    public float MaxHeight { get; }
    public float CellX => SizeX / (Resolution - 1);
    public float CellZ => SizeZ / (Resolution - 1);

    public float HeightAt(int x, int z)
    {
        x = Math.Clamp(x, 0, Resolution - 1);
        z = Math.Clamp(z, 0, Resolution - 1);
        return Heights[z * Resolution + x];
    }

    /// <summary>Height at a local horizontal position, bilinear between samples, clamped at the edges.</summary>
    public float Sample(float localX, float localZ)
    {
        float gx = MathX.Clamp(localX / CellX, 0, Resolution - 1);
        float gz = MathX.Clamp(localZ / CellZ, 0, Resolution - 1);
        int x0 = Math.Min((int)gx, Resolution - 2), z0 = Math.Min((int)gz, Resolution - 2);
        float fx = gx - x0, fz = gz - z0;
        float h00 = Heights[z0 * Resolution + x0], h10 = Heights[z0 * Resolution + x0 + 1];
        float h01 = Heights[(z0 + 1) * Resolution + x0], h11 = Heights[(z0 + 1) * Resolution + x0 + 1];
        return (h00 * (1 - fx) + h10 * fx) * (1 - fz) + (h01 * (1 - fx) + h11 * fx) * fz;
    }

    /// <summary>Surface normal at a local horizontal position (central differences).</summary>
    public Vector3 Normal(float localX, float localZ)
    {
        float dx = CellX, dz = CellZ;
        float hl = Sample(localX - dx, localZ), hr = Sample(localX + dx, localZ);
        float hd = Sample(localX, localZ - dz), hu = Sample(localX, localZ + dz);
        return Vector3.Normalize(new Vector3((hl - hr) / (2 * dx), 1f, (hd - hu) / (2 * dz)));
    }
}

/// <summary>A height-field terrain placed at its object's position (not rotated or scaled).</summary>
public sealed class Terrain : Behaviour
{
    public TerrainData? data;
    /// <summary>How the host draws it (shader "Terrain": sand, grass and rock colours by height and slope).</summary>
    public Rendering.Material? material;

    /// <summary>Height of the ground above the terrain object's own height at a world point's horizontal position.
    /// Outside the grid the edge height is used.</summary>
    public float SampleHeight(Vector3 worldPos)
    {
        if (data == null) return 0f;
        var o = Transform.Position;
        return data.Sample(worldPos.X - o.X, worldPos.Z - o.Z);
    }

    /// <summary>World height of the ground surface at a world point's horizontal position.</summary>
    public float WorldHeight(Vector3 worldPos) => SampleHeight(worldPos) + Transform.Position.Y;

    public bool Contains(Vector3 worldPos)
    {
        if (data == null) return false;
        var o = Transform.Position;
        float x = worldPos.X - o.X, z = worldPos.Z - o.Z;
        return x >= 0 && z >= 0 && x <= data.SizeX && z <= data.SizeZ;
    }

    internal override void OnAttached() => SceneObject.Runtime.Service<TerrainRegistry>().All.Add(this);
    internal override void OnDetached() => SceneObject.Runtime.Service<TerrainRegistry>().All.Remove(this);

    /// <summary>The first enabled terrain on an active object, or null.</summary>
    public static Terrain? ActiveTerrain
    {
        get
        {
            foreach (var t in Runtime.Current.Service<TerrainRegistry>().All)
                if (t.IsActiveAndEnabled && t.data != null) return t;
            return null;
        }
    }

    public static bool IsAlive(Terrain? t) => t is { Exists: true } && t.data != null;
}

public sealed class TerrainRegistry
{
    public List<Terrain> All { get; } = new();
}
