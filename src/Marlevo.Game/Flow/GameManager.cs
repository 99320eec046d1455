using Marlevo.Engine;
using Marlevo.Engine.Audio;
using Marlevo.Engine.Rendering;
using Marlevo.Opponents;
using Marlevo.Plane;
using Marlevo.Presentation;
using Marlevo.Services;
using Marlevo.Settings;
using Marlevo.World;

namespace Marlevo.Flow;

/// <summary>The one controller of the game: wires the plane to its tank, hull and ring field and runs the
/// stage. The decisions live in plain classes (<see cref="StageMachine"/>, <see cref="CoinRules"/>,
/// <see cref="SavedProgress"/>, <see cref="LevelTransitions"/>); this component holds the scene's references
/// and carries out what they decide.</summary>
public sealed partial class GameManager : Behaviour, IStageState, ILevelFlow
{
    public const int LevelCount = 3;
    /// <summary>The music's own level; the player's music volume scales it.</summary>
    public const float MusicVolume = 0.5f;

    public AirplaneController? airplane;
    public Material? goldMaterial, silverMaterial, copperMaterial;
    /// <summary>Fuel capacity given to the plane's tank, seconds at full throttle.</summary>
    public float fullThrottleSeconds = 300f;
    public float landingSpeedFactor = 1.5f;
    /// <summary>m/s; the stage completes on the water below landedSpeed × landingSpeedFactor.</summary>
    public float landedSpeed = 12f;

    readonly StageMachine stage = new();
    LevelTransitions? transitions;

    public StagePhase Phase { get => stage.Phase; set => stage.Phase = value; }
    public int Level { get; private set; } = 1;
    public float FadeAlpha { get; set; }
    public string? FadeTitle { get; set; }
    public float TimeSinceTakeoff => stage.TimeSinceTakeoff;
    public RingField Rings { get; private set; } = null!;
    public PlaneHealth Health { get; private set; } = null!;
    public FuelTank Fuel { get; private set; } = null!;
    public Bullets Bullets { get; private set; } = null!;
    public RewardedAd Ad { get; private set; } = null!;

    /// <summary>The phase and its timers.</summary>
    public StageMachine StageClock => stage;
    internal float healthAtStageStart;
    internal int attempts;
    internal AudioSource? music;
    internal LevelEnvironment? loadedEnvironment;

    sealed class Shared { public GameManager? instance; }

    static Shared S => Runtime.Current.Service<Shared>();

    /// <summary>The running game's controller, or null in a scene without one.</summary>
    public static GameManager? Instance => Runtime.HasCurrent ? S.instance : null;

    public float DestroyedTime => stage.destroyedTime;
    public bool DestroyedScreenReady => stage.DestroyedScreenReady;
    public int Attempts => attempts;
    public float HealthAtStageStart => healthAtStageStart;
    public AudioSource? Music => music;
    public LevelEnvironment? LoadedEnvironment => loadedEnvironment;

    LevelTransitions Transitions => transitions ??= new LevelTransitions(this);

    protected override void Awake()
    {
        S.instance = this;
        Stage.Register(this);
        airplane ??= Scenes.FindFirst<AirplaneController>();
        var plane = airplane!;
        plane.allowManualReset = false;
        plane.waterCrashSpeed *= landingSpeedFactor;

        var saved = SavedProgress.Load(Runtime.Current.Prefs, LevelCount);
        Coins = saved.Coins;
        Level = saved.Level;
        HighestPassed = saved.HighestPassed;
        FadeAlpha = 1f;

        Health = plane.SceneObject.AddComponent<PlaneHealth>();
        Health.SetHealth(saved.Health);

        Fuel = plane.SceneObject.AddComponent<FuelTank>();
        Fuel.capacity = fullThrottleSeconds;

        var rings = new SceneObject("Collectible Rings", SceneObject.Scene);
        Rings = rings.AddComponent<RingField>();
        Rings.Setup(copperMaterial, silverMaterial, goldMaterial, plane.Transform);

        var bullets = new SceneObject("Bullets", SceneObject.Scene);
        Bullets = bullets.AddComponent<Bullets>();

        Ad = SceneObject.AddComponent<RewardedAd>();
    }

    // Behind the title screen the first stage waits, black, until the title lets go.
    bool waitingForTitle;

    protected override void Start()
    {
        if (TitleGate.Holding) waitingForTitle = true;
        else StartRoutine(EnterLevel(fadeOut: false));
    }

    protected override void Update()
    {
        if (waitingForTitle && !TitleGate.Holding)
        {
            waitingForTitle = false;
            StartRoutine(EnterLevel(fadeOut: false));
        }
        if (Controls.Down(GameAction.Music)) MusicOn = !MusicOn;
        if (music != null) music.volume = MusicVolume * PlayerSettings.Current.MusicVolume;

        var plane = airplane!;
        bool inFlight = Stage.IsFlightPhase(Phase);
        Fuel.Burning = inFlight;
        plane.EngineRunning = inFlight && Fuel.Fuel > 0f;

        var reading = new PlaneReading(Health.Value, plane.IsCrashed, plane.IsGrounded, plane.Altitude, plane.IsOnWater, plane.Speed);
        var rules = new StageRules(landedSpeed * landingSpeedFactor, enemyArrivalDelay, enemyArrivalInterval);
        var step = stage.Step(Time.deltaTime, reading, rules, spawned, EnemiesThisStage);
        if (step.Destroyed) CheckDestroyed();
        if (step.SendEnemy) SpawnEnemy();
        if (step.Complete) CompleteStage();

        bool armed = stage.ShipsArmed(enemyArrivalDelay);
        foreach (var ship in Ships)
            if (Component.Alive(ship)) ship.Armed = armed;

        DropFinishedFighters();
    }

    public void BeginStage()
    {
        Observer?.StageBegins(this);
        ClearEnemies();
        airplane!.ResetPlane();
        Fuel.Refill();
        Health.SetHealth(Health.Value);
        healthAtStageStart = Health.Value;
        int seed = NextRingSeed();
        StageRingSeed = seed;
        attempts++;
        var (copper, silver, gold) = RingCounts();
        Rings.Generate(seed, copper, silver, gold);
        stage.Begin();
        spawned = 0;
        SpawnFigures();
        SpawnShips();
        // What the stage's guns and fighters will need, made now rather than in flight.
        PrepareFighters();
        Bullets.Prepare((EnemiesThisStage + Ships.Count) * ((int)MathF.Ceiling(gunFireRate * Bullets.Life) + 1));
    }

    /// <summary>Ring seed of a stage: the first stage after a reload always gets the same one.</summary>
    public static int RingSeed(int level, int attempts) => level * 7919 + attempts * 31 + 13;

    /// <summary>Ring counts from the budget, each rounded to the nearest integer with halves to even.</summary>
    public (int copper, int silver, int gold) RingCounts() => Rules.RingCounts();

    public bool CheckDestroyed()
    {
        var plane = airplane!;
        if (Health.Value > 0f && !plane.IsCrashed) return false;
        stage.EnterDestroyed();
        Health.Explode();
        plane.Crash();
        RetreatEnemies();
        int penalty = Rules.Penalty(Coins);
        LastPenalty = penalty;
        Coins -= penalty;
        Health.SetValueSilently(healthAtStageStart);
        Save();
        Observer?.StageEnds(this);
        return true;
    }

    public void CompleteStage()
    {
        EarnedCoins = Rules.Earned(Rings.Collected[(int)RingKind.Copper], Rings.Collected[(int)RingKind.Silver],
                                   Rings.Collected[(int)RingKind.Gold]);
        coinsDoubled = false;
        HighestPassed = Math.Max(HighestPassed, Level);
        Phase = StagePhase.Results;
        Coins += EarnedCoins;
        RetreatEnemies();
        CourseFlown();
        Save();
        Observer?.StageEnds(this);
    }

    /// <summary>Plays a generated tune in a loop on the controller's own music source.</summary>
    public void PlayMusic(float[] samples, string clipName)
    {
        if (music == null)
        {
            music = SceneObject.AddComponent<AudioSource>();
            music.loop = true;
            music.spatialBlend = 0f;
            music.volume = MusicVolume * PlayerSettings.Current.MusicVolume;
            music.mute = !MusicOn;
        }
        music.Stop();
        music.clip = ChipMusic.ToClip(samples, clipName);
        music.Play();
    }
}
