using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Physics;
using Marlevo.Engine.Rendering;

namespace Marlevo.Content;

/// <summary>A level's islands and jungle: the terrain under a root object "Islands" and the trees under a root
/// object "Jungle". Level 1's go into the main scene, the others into their level scenes.
/// Heavy work (<see cref="Prepare"/>) is pure and runs on the scene loader's background thread;
/// <see cref="Build"/> creates the objects on the main thread.</summary>
public static class IslandScenery
{
    public const string IslandsName = "Islands";
    /// <summary>Depth at which the depth map reads fully deep, m.</summary>
    public const float DepthMapRange = 50f;
    public const int DepthMapSize = 256;

    /// <summary>World position of the terrain object.</summary>
    public static Vector3 TerrainPosition => new(IslandTerrain.Origin, IslandTerrain.BaseHeight, IslandTerrain.Origin);

    public sealed class Prepared
    {
        public Prepared(int level, TerrainData terrain, JungleBatch jungle, Texture2D depthMap)
        {
            Level = level;
            Terrain = terrain;
            Jungle = jungle;
            DepthMap = depthMap;
        }

        public int Level { get; }
        public TerrainData Terrain { get; }
        public JungleBatch Jungle { get; }
        public Texture2D DepthMap { get; }
    }

    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed record Built(SceneObject Islands, Terrain Terrain, SceneObject Jungle, Texture2D DepthMap);

    /// <summary>Terrain heights, tree placement and batches, and the sea's depth map. Safe off the main thread.</summary>
    public static Prepared Prepare(int level)
    {
        var data = IslandTerrain.Generate(level);
        var trees = JunglePlacement.Place(data, TerrainPosition, IslandTerrain.Seed(level) + 17);
        return new Prepared(level, data, Jungle.Batch(trees), DepthMap(data));
    }

    /// <summary>Creates "Islands" (with the <see cref="Terrain"/>, its material and a <see cref="TerrainCollider"/>) and
    /// "Jungle" as roots of the scene being built. With <paramref name="treeColliders"/> every tree gets a capsule
    /// (<see cref="Content.Jungle.AddCapsule"/>).</summary>
    public static Built Build(Prepared prepared, bool treeColliders = true)
    {
        var islands = new SceneObject(IslandsName);
        islands.Transform.Position = TerrainPosition;
        var terrain = islands.AddComponent<Terrain>();
        terrain.data = prepared.Terrain;
        terrain.material = TerrainMaterial(prepared.Level);
        islands.AddComponent<TerrainCollider>();
        var jungle = Content.Jungle.Build(prepared.Jungle, null, treeColliders ? Content.Jungle.AddCapsule : null);
        return new Built(islands, terrain, jungle, prepared.DepthMap);
    }

    /// <summary>The material the host draws the terrain with (shader "Terrain": sand, grass and rock by height and
    /// slope). The colours and heights are offered as properties; the sea level is at world height 0.</summary>
    public static Material TerrainMaterial(int level)
    {
        var m = new Material(ShaderNames.Terrain, $"Islands {level}") { color = Color.White };
        m.SetColor(ShaderProps.SandColor, new Color(0.86f, 0.79f, 0.6f));
        m.SetColor(ShaderProps.GrassColor, new Color(0.24f, 0.5f, 0.18f));
        m.SetColor(ShaderProps.ForestColor, new Color(0.12f, 0.34f, 0.12f));
        m.SetColor(ShaderProps.RockColor, new Color(0.47f, 0.43f, 0.39f));
        m.SetColor(ShaderProps.SeabedColor, new Color(0.62f, 0.58f, 0.45f));
        m.SetFloat(ShaderProps.SeaLevel, 0f);
        m.SetFloat(ShaderProps.SandHeight, 4f);
        m.SetFloat(ShaderProps.RockSlope, 0.75f);
        m.SetFloat(ShaderProps.Metallic, 0f);
        m.SetFloat(ShaderProps.Smoothness, 0.1f);
        return m;
    }

    /// <summary>The sea's depth over the terrain square (texture coordinates 0..1 span world x and z from
    /// <see cref="IslandTerrain.Origin"/> to −<see cref="IslandTerrain.Origin"/>; pixel row 0 at the low-z edge): red = depth / <see cref="DepthMapRange"/>
    /// (0 at the shore and on land, 1 at that depth or deeper), green = 1 on land, blue = the depth's smooth
    /// shallows (1 at the water line, 0 from 8 m deep), alpha 1. Clamped, bilinear, no mipmaps.</summary>
    public static Texture2D DepthMap(TerrainData data)
    {
        var t = new Texture2D(DepthMapSize, DepthMapSize, false, "DepthMap") { wrapMode = TextureWrap.Clamp, filterMode = TextureFilter.Bilinear };
        // Pixel centres at (i + 0.5) / size of the square, so texture coordinates 0..1 span it exactly.
        float stepX = data.SizeX / DepthMapSize, stepZ = data.SizeZ / DepthMapSize;
        for (int y = 0; y < DepthMapSize; y++)
            for (int x = 0; x < DepthMapSize; x++)
            {
                float elevation = data.Sample((x + 0.5f) * stepX, (y + 0.5f) * stepZ) + IslandTerrain.BaseHeight;
                float depth = MathF.Max(0f, -elevation);
                float shore = 1f - MathX.Clamp01(depth / 8f);
                t.Pixels[y * DepthMapSize + x] = (Color32)new Color(MathX.Clamp01(depth / DepthMapRange), elevation > 0f ? 1f : 0f, shore, 1f);
            }
        t.Apply();
        return t;
    }
}
