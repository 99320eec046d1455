using System.Numerics;
using Marlevo.Engine;
using Marlevo.Settings;

namespace Marlevo.Plane;

/// <summary>Follows the plane: a smoothed chase view that banks half as much as the plane, or a cockpit view fixed to it.</summary>
public sealed class FlightCamera : Behaviour
{
    public Transform? target;
    /// <summary>Offsets in the target's frame, metres.</summary>
    public Vector3 chaseOffset = new(0f, 3.5f, -14f);
    public Vector3 cockpitOffset = new(0f, 1.1f, 0.6f);
    /// <summary>Rates at which the chase view closes on its goal, 1/s.</summary>
    public float followSharpness = 6f;
    public float rotationSharpness = 5f;
    /// <summary>Distance ahead of the nose the chase view looks at, metres.</summary>
    public float lookAhead = 20f;
    public bool cockpit;

    protected override void LateUpdate()
    {
        if (target == null || !target.SceneObject.Exists) return;
        var touch = TouchControls.Instance;
        if (Controls.Down(GameAction.View) || (touch != null && touch.CameraTapped)) cockpit = !cockpit;

        if (cockpit)
        {
            Transform.Position = target.TransformPoint(cockpitOffset);
            Transform.Rotation = target.Rotation;
            return;
        }

        float dt = Time.deltaTime;
        var goal = target.TransformPoint(chaseOffset);
        float k = MathX.Clamp01(1f - MathF.Exp(-followSharpness * dt));
        var p = Transform.Position;
        var pos = p + (goal - p) * k;
        Transform.Position = pos;

        var look = target.Position + target.Forward * lookAhead;
        var up = MathX.Slerp(Vector3.UnitY, target.Up, 0.5f);
        var goalRot = MathX.LookRotation(look - pos, up);
        float kr = MathX.Clamp01(1f - MathF.Exp(-rotationSharpness * dt));
        Transform.Rotation = MathX.Slerp(Transform.Rotation, goalRot, kr);
    }
}
