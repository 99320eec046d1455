namespace Marlevo.Flow;

/// <summary>What the phase machine reads of the plane each frame.</summary>
public readonly record struct PlaneReading(float Health, bool Crashed, bool Grounded, float Altitude, bool OnWater, float Speed);

/// <summary>The controller's tuning the machine works with: the landed speed limit in m/s (resting on the water
/// below it for more than 1.5 s completes the stage) and the fighters' arrival schedule in seconds.</summary>
public readonly record struct StageRules(float LandedSpeedLimit, float EnemyArrivalDelay, float EnemyArrivalInterval);

/// <summary>What one frame of the phase machine asks the controller to do, in this order.</summary>
public readonly record struct StageStep(bool Destroyed, bool SendEnemy, bool Complete);

/// <summary>The phase of a stage and its timers, stepped once a frame; it decides, the controller acts.</summary>
public sealed class StageMachine
{
    public StagePhase Phase { get; set; } = StagePhase.Transition;
    public float TimeSinceTakeoff { get; private set; }

    /// <summary>Continuous seconds clear of the surface above 8 m in Ready.</summary>
    public float airborneTime;
    /// <summary>Continuous seconds resting slowly on the water in Flying.</summary>
    public float landedTime;
    /// <summary>Seconds in Destroyed.</summary>
    public float destroyedTime;

    public const float TakeoffAltitude = 8f, TakeoffSeconds = 1f, LandedSeconds = 1.5f, DestroyedScreenDelay = 2.5f;

    public static bool IsDestroyed(in PlaneReading p) => p.Health <= 0f || p.Crashed;

    /// <summary>A new stage: Ready, every timer but the destruction's at zero.</summary>
    public void Begin()
    {
        TimeSinceTakeoff = 0f;
        Phase = StagePhase.Ready;
        airborneTime = 0f;
        landedTime = 0f;
    }

    public void EnterDestroyed()
    {
        destroyedTime = 0f;
        Phase = StagePhase.Destroyed;
    }

    public bool DestroyedScreenReady => Phase == StagePhase.Destroyed && destroyedTime > DestroyedScreenDelay;

    /// <summary>Fighters hold fire until the arrival delay has passed and cease as soon as the stage ends.</summary>
    public bool ShipsArmed(float enemyArrivalDelay) => Phase == StagePhase.Flying && TimeSinceTakeoff >= enemyArrivalDelay;

    /// <summary>Seconds until the first fighter arrives, never below 0.</summary>
    public float EnemyEta(float enemyArrivalDelay) => MathF.Max(0f, enemyArrivalDelay - TimeSinceTakeoff);

    /// <summary>One frame. The destruction test runs before take-off and landing, so a destruction in the
    /// frame that would have completed the stage wins.</summary>
    public StageStep Step(float dt, in PlaneReading plane, in StageRules rules, int sent, int enemiesThisStage)
    {
        switch (Phase)
        {
            case StagePhase.Destroyed:
                destroyedTime += dt;
                return default;
            case StagePhase.Ready:
                if (IsDestroyed(plane)) return new StageStep(true, false, false);
                if (!plane.Grounded && plane.Altitude > TakeoffAltitude)
                {
                    airborneTime += dt;
                    if (airborneTime > TakeoffSeconds) Phase = StagePhase.Flying;
                }
                else airborneTime = 0f;
                return default;
            case StagePhase.Flying:
                if (IsDestroyed(plane)) return new StageStep(true, false, false);
                TimeSinceTakeoff += dt;
                bool send = sent < enemiesThisStage && TimeSinceTakeoff >= rules.EnemyArrivalDelay + rules.EnemyArrivalInterval * sent;
                bool complete = false;
                if (plane.OnWater && plane.Speed < rules.LandedSpeedLimit)
                {
                    landedTime += dt;
                    complete = landedTime > LandedSeconds;
                }
                else landedTime = 0f;
                return new StageStep(false, send, complete);
            default:
                return default;
        }
    }
}
