using System.Numerics;
using Marlevo.Engine;

namespace Marlevo.Plane;

/// <summary>The on-screen controls. Until they are drawn there is no instance and only the keyboard counts.</summary>
public sealed class TouchControls : Behaviour
{
    sealed class Shared { public TouchControls? instance; }

    public static TouchControls? Instance => Runtime.HasCurrent ? Runtime.Current.Service<Shared>().instance : null;

    /// <summary>Whether the controls are shown (and the key guide hidden).</summary>
    public bool Visible { get; set; }
    public Vector2 Stick { get; set; }
    public float Yaw { get; set; }
    public bool ThrottleHeld { get; set; }
    public float ThrottleValue { get; set; }
    public bool ResetTapped { get; set; }
    public bool CameraTapped { get; set; }

    protected override void Awake() => Runtime.Current.Service<Shared>().instance = this;

    protected override void OnDestroy()
    {
        var s = Runtime.Current.Service<Shared>();
        if (s.instance == this) s.instance = null;
    }
}
