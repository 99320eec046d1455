using Marlevo.Engine;

namespace Marlevo.World;

/// <summary>Keeps the finite sea mesh under a target by moving it in whole grid steps, so its waves never slide.</summary>
public sealed class OceanFollow : Behaviour
{
    public Transform? target;
    /// <summary>Grid step, metres.</summary>
    public float snap = 100f;

    protected override void LateUpdate()
    {
        if (target == null || !target.SceneObject.Exists) return;
        var t = target.Position;
        var p = Transform.Position;
        Transform.Position = new System.Numerics.Vector3(
            snap * MathF.Round(t.X / snap, MidpointRounding.ToEven),
            p.Y,
            snap * MathF.Round(t.Z / snap, MidpointRounding.ToEven));
    }
}
