// Stand-in until the full version is built.
using System.Globalization;
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Audio;
using Marlevo.Engine.Rendering;

namespace Marlevo.World;

public sealed class RingField : Behaviour
{
    public int[] Collected { get; } = new int[3];
    public int[] Total { get; } = new int[3];
    public int LastSeed { get; private set; }
    Transform? player;
    Material?[] materials = new Material?[3];

    public void Setup(Material? copper, Material? silver, Material? gold, Transform player)
    {
        materials = [copper, silver, gold];
        this.player = player;
    }

    public void Generate(int seed, int copper, int silver, int gold)
    {
        LastSeed = seed;
        Array.Clear(Collected);
        Total[0] = copper; Total[1] = silver; Total[2] = gold;
    }

    public void EnableGlint(Vector3 sunEuler, float emission, Color glintColor) { }

    /// <summary>Ground height under a point: never below 0, 0 without a terrain.</summary>
    public static float GroundHeight(Vector3 position)
    {
        var t = Flow.GameManager.ActiveTerrain;
        if (t == null) return 0f;
        return MathF.Max(0f, t.SampleHeight(position) + t.Transform.Position.Y);
    }
}
