using Marlevo.Engine;

namespace Marlevo.Plane;

/// <summary>Fuel counted in seconds of flight at full throttle; burns with the throttle, never below the idle rate.</summary>
public sealed class FuelTank : Behaviour
{
    /// <summary>Fuel units (seconds at full throttle).</summary>
    public float capacity = 300f;
    /// <summary>Lowest burn rate, units per second.</summary>
    public float idleBurn = 0.05f;
    public AirplaneController? plane;

    public float Fuel { get; set; }
    public bool Burning { get; set; }

    public float Fraction => capacity > 0 ? Fuel / capacity : 0f;
    public float BurnRate => plane == null ? 1f : MathF.Max(plane.Throttle, idleBurn);
    public float SecondsLeft => Fuel / BurnRate;

    protected override void Awake()
    {
        plane = GetComponent<AirplaneController>();
        Fuel = capacity;
    }

    public void Refill() => Fuel = capacity;

    protected override void Update()
    {
        if (Burning && plane != null && plane.EngineRunning)
            Fuel = MathF.Max(0f, Fuel - BurnRate * Time.deltaTime);
    }
}
