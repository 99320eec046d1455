using System.Numerics;
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.World;

namespace Marlevo.Game.Tests.World;

/// <summary>A runtime with a ring field, an optional height-field terrain and a player transform.</summary>
internal sealed class RingWorld
{
    public Runtime Rt { get; }
    public RingField Field { get; }
    public Transform Player { get; }

    public RingWorld(TerrainData? terrain = null, Vector3 terrainOrigin = default)
    {
        Rt = new Runtime { ThrowOnCallbackError = true };
        if (terrain != null)
        {
            var islands = new SceneObject("Islands");
            islands.Transform.Position = terrainOrigin;
            islands.AddComponent<Terrain>().data = terrain;
        }
        Player = new SceneObject("Plane").Transform;
        Player.Position = new Vector3(0, -5000, 0);
        Field = new SceneObject("Collectible Rings").AddComponent<RingField>();
        Field.Setup(RingMaterials.Copper(), RingMaterials.Silver(), RingMaterials.Gold(), Player);
    }

    public void Frame(float dt = 1f / 60f) => Rt.Frame(dt);

    /// <summary>A terrain grid of 1 m cells from the given heights function of the local position.</summary>
    public static TerrainData Grid(int size, Func<int, int, float> height)
    {
        int res = size + 1;
        var h = new float[res * res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
                h[z * res + x] = height(x, z);
        return new TerrainData(res, size, size, h);
    }

    /// <summary>Ridges 300 m high running along x every 260 m, with steep 40 m flanks and 120 m wide
    /// channels of open water between them, over the whole playing area.</summary>
    public static TerrainData Ridges()
    {
        const int res = 1101;
        const float size = 8800f;
        var h = new float[res * res];
        for (int zi = 0; zi < res; zi++)
        {
            float z = -4400f + zi * size / (res - 1);
            float m = ((z % 260f) + 260f) % 260f;
            float c = MathF.Abs(m - 130f);
            float height = c < 30f ? 300f : c < 70f ? 300f * (70f - c) / 40f : 0f;
            for (int xi = 0; xi < res; xi++) h[zi * res + xi] = height;
        }
        return new TerrainData(res, size, size, h);
    }

    public static readonly Vector3 RidgesOrigin = new(-4400f, 0f, -4400f);

    /// <summary>A camera tagged as the main camera at the position, looking along +z.</summary>
    public Camera AddCamera(Vector3 position, Quaternion? rotation = null)
    {
        var o = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        o.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        return o.AddComponent<Camera>();
    }
}
