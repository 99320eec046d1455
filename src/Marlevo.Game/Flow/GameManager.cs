using System.Collections;
using System.Globalization;
using Marlevo.Engine;
using Marlevo.Engine.Audio;
using Marlevo.Engine.Rendering;
using Marlevo.Opponents;
using Marlevo.Plane;
using Marlevo.Presentation;
using Marlevo.Services;
using Marlevo.World;

namespace Marlevo.Flow;

/// <summary>The one controller of the game: wires the plane to its tank, hull and ring field and runs the
/// stage as a phase machine.</summary>
public sealed partial class GameManager : Behaviour
{
    public const int LevelCount = 3;

    public AirplaneController? airplane;
    public Material? goldMaterial, silverMaterial, copperMaterial;
    /// <summary>Fuel capacity given to the plane's tank, seconds at full throttle.</summary>
    public float fullThrottleSeconds = 300f;
    public float landingSpeedFactor = 1.5f;
    /// <summary>m/s; the stage completes on the water below landedSpeed × landingSpeedFactor.</summary>
    public float landedSpeed = 12f;

    public StagePhase Phase { get; set; } = StagePhase.Transition;
    public int Level { get; private set; } = 1;
    public float FadeAlpha { get; set; }
    public string? FadeTitle { get; set; }
    public float TimeSinceTakeoff { get; private set; }
    public RingField Rings { get; private set; } = null!;
    public PlaneHealth Health { get; private set; } = null!;
    public FuelTank Fuel { get; private set; } = null!;
    public Bullets Bullets { get; private set; } = null!;
    public RewardedAd Ad { get; private set; } = null!;

    internal float healthAtStageStart;
    internal float airborneTime;
    internal float landedTime;
    internal float destroyedTime;
    internal int attempts;
    internal AudioSource? music;
    internal LevelEnvironment? loadedEnvironment;

    sealed class Shared
    {
        public GameManager? instance;
        public Terrain? activeTerrainOverride;
    }

    static Shared S => Runtime.Current.Service<Shared>();

    /// <summary>The running game's controller, or null in a scene without one.</summary>
    public static GameManager? Instance => Runtime.HasCurrent ? S.instance : null;

    /// <summary>Survives reloads of the main scene, so every reload clears it.</summary>
    public static Terrain? ActiveTerrainOverride { get => S.activeTerrainOverride; set => S.activeTerrainOverride = value; }

    /// <summary>The terrain ground heights are measured on: the level scene's, else the engine's active one.</summary>
    public static Terrain? ActiveTerrain
    {
        get
        {
            var o = ActiveTerrainOverride;
            return Terrain.IsAlive(o) ? o : Terrain.ActiveTerrain;
        }
    }

    public float DestroyedTime => destroyedTime;
    public int Attempts => attempts;
    public AudioSource? Music => music;
    public LevelEnvironment? LoadedEnvironment => loadedEnvironment;

    protected override void Awake()
    {
        S.instance = this;
        airplane ??= Scenes.FindFirst<AirplaneController>();
        var plane = airplane!;
        plane.allowManualReset = false;
        plane.waterCrashSpeed *= landingSpeedFactor;

        LoadProgress();
        FadeAlpha = 1f;

        Health = plane.SceneObject.AddComponent<PlaneHealth>();
        Health.SetHealth(SavedHealth());

        Fuel = plane.SceneObject.AddComponent<FuelTank>();
        Fuel.capacity = fullThrottleSeconds;

        var rings = new SceneObject("Collectible Rings", SceneObject.Scene);
        Rings = rings.AddComponent<RingField>();
        Rings.Setup(copperMaterial, silverMaterial, goldMaterial, plane.Transform);

        var bullets = new SceneObject("Bullets", SceneObject.Scene);
        Bullets = bullets.AddComponent<Bullets>();

        Ad = SceneObject.AddComponent<RewardedAd>();
    }

    protected override void Start() => StartRoutine(EnterLevel(fadeOut: false));

    protected override void Update()
    {
        if (Input.KeyboardPresent && Input.GetKeyDown(Key.M)) MusicOn = !MusicOn;

        float dt = Time.deltaTime;
        bool inFlight = Phase is StagePhase.Ready or StagePhase.Flying;
        var plane = airplane!;
        Fuel.Burning = inFlight;
        plane.EngineRunning = inFlight && Fuel.Fuel > 0f;

        switch (Phase)
        {
            case StagePhase.Destroyed:
                destroyedTime += dt;
                break;
            case StagePhase.Ready:
                if (CheckDestroyed()) break;
                if (!plane.IsGrounded && plane.Altitude > 8f)
                {
                    airborneTime += dt;
                    if (airborneTime > 1f) Phase = StagePhase.Flying;
                }
                else airborneTime = 0f;
                break;
            case StagePhase.Flying:
                if (CheckDestroyed()) break;
                TimeSinceTakeoff += dt;
                if (spawned < EnemiesThisStage && TimeSinceTakeoff >= enemyArrivalDelay + enemyArrivalInterval * spawned)
                    SpawnEnemy();
                if (plane.IsOnWater && plane.Speed < landedSpeed * landingSpeedFactor)
                {
                    landedTime += dt;
                    if (landedTime > 1.5f) CompleteStage();
                }
                else landedTime = 0f;
                break;
        }

        bool armed = Phase == StagePhase.Flying && TimeSinceTakeoff >= enemyArrivalDelay;
        foreach (var ship in Ships)
            if (Component.Alive(ship)) ship.Armed = armed;

        Enemies.RemoveAll(static e => !Component.Alive(e));
    }

    public void BeginStage()
    {
        ClearEnemies();
        airplane!.ResetPlane();
        Fuel.Refill();
        Health.SetHealth(Health.Value);
        healthAtStageStart = Health.Value;
        int seed = RingSeed(Level, attempts);
        attempts++;
        var (copper, silver, gold) = RingCounts();
        Rings.Generate(seed, copper, silver, gold);
        TimeSinceTakeoff = 0f;
        Phase = StagePhase.Ready;
        airborneTime = 0f;
        landedTime = 0f;
        spawned = 0;
        SpawnFigures();
        SpawnShips();
    }

    /// <summary>Ring seed of a stage: the first stage after a reload always gets the same one.</summary>
    public static int RingSeed(int level, int attempts) => level * 7919 + attempts * 31 + 13;

    /// <summary>Ring counts from the budget, each rounded to the nearest integer with halves to even.</summary>
    public (int copper, int silver, int gold) RingCounts()
    {
        float budget = fullRepairCost * ringValueInRepairs;
        int copper = (int)MathF.Round(budget * 0.3f / copperValue, MidpointRounding.ToEven);
        int silver = (int)MathF.Round(budget * 0.3f / silverValue, MidpointRounding.ToEven);
        int gold = (int)MathF.Round(budget * 0.4f / goldValue, MidpointRounding.ToEven);
        return (copper, silver, gold);
    }

    public bool CheckDestroyed()
    {
        var plane = airplane!;
        if (Health.Value > 0f && !plane.IsCrashed) return false;
        destroyedTime = 0f;
        Phase = StagePhase.Destroyed;
        Health.Explode();
        plane.Crash();
        RetreatEnemies();
        int penalty = Math.Min(destroyedPenalty, Coins);
        LastPenalty = penalty;
        Coins -= penalty;
        Health.SetValueSilently(healthAtStageStart);
        Save();
        return true;
    }

    public void CompleteStage()
    {
        EarnedCoins = Rings.Collected[(int)RingKind.Gold] * goldValue
                    + Rings.Collected[(int)RingKind.Silver] * silverValue
                    + Rings.Collected[(int)RingKind.Copper] * copperValue;
        coinsDoubled = false;
        HighestPassed = Math.Max(HighestPassed, Level);
        Phase = StagePhase.Results;
        Coins += EarnedCoins;
        RetreatEnemies();
        Save();
    }

    /// <summary>Fades out if asked, loads the level scene when needed, begins a stage and shows the level card.
    /// Its clock runs on real time, independent of the game's time scale.</summary>
    public IEnumerator EnterLevel(bool fadeOut)
    {
        FadeTitle = null;
        Phase = StagePhase.Transition;
        if (fadeOut) yield return FadeToBlack();
        FadeAlpha = 1f;
        ClearEnemies();
        if (Level > 1 && loadedEnvironment == null) yield return LoadEnvironment();
        PlayMusic(ChipMusic.RenderLevel(), "Levels");
        BeginStage();
        FadeTitle = Loc.T("level_card", Level, Loc.T(string.Format(CultureInfo.InvariantCulture, "level{0}_name", Level)));
        float t = 0f;
        yield return null;
        while (true)
        {
            t += Time.unscaledDeltaTime;
            if (t >= 1.6f) break;
            yield return null;
        }
        t = 0f;
        FadeAlpha = 1f;
        yield return null;
        while (true)
        {
            t += Time.unscaledDeltaTime;
            if (t >= 0.7f) break;
            FadeAlpha = 1f - t / 0.7f;
            yield return null;
        }
        FadeTitle = null;
        FadeAlpha = 0f;
    }

    /// <summary>Saves the new level and reloads the main scene after a fade-out.</summary>
    public IEnumerator ChangeLevel(int level)
    {
        Phase = StagePhase.Transition;
        Level = level;
        Save();
        FadeTitle = null;
        yield return FadeToBlack();
        ReloadMainScene();
    }

    /// <summary>Fades the screen to black over 0.7 s of real time; the caller goes on in the frame it ends.</summary>
    IEnumerator FadeToBlack()
    {
        float t = 0f;
        FadeAlpha = 0f;
        yield return null;
        while (true)
        {
            t += Time.unscaledDeltaTime;
            if (t >= 0.7f) break;
            FadeAlpha = t / 0.7f;
            yield return null;
        }
    }

    internal void ReloadMainScene()
    {
        ActiveTerrainOverride = null;
        int index = SceneObject.Scene.BuildIndex;
        Scenes.LoadSingle(index >= 0 ? index : 0);
    }

    /// <summary>Loads the level's scene additively and applies its environment.</summary>
    public IEnumerator LoadEnvironment()
    {
        string name = string.Format(CultureInfo.InvariantCulture, "Marlevo_Level{0}", Level);
        if (Scenes.CanLoad(name))
        {
            var op = Scenes.LoadAdditiveAsync(name);
            if (op != null) yield return op;
        }
        loadedEnvironment = Scenes.FindFirst<LevelEnvironment>();
        if (loadedEnvironment == null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Ostrelin: level {0} scene did not load.", Level));
            yield break;
        }
        foreach (var root in SceneObject.Scene.Roots)
            if (root.name is "Islands" or "Jungle") root.SetActive(false);
        ActiveTerrainOverride = loadedEnvironment.terrain;
        loadedEnvironment.Apply();
        if (loadedEnvironment.ringGlint)
            Rings.EnableGlint(loadedEnvironment.sunEuler, loadedEnvironment.ringEmission, loadedEnvironment.glintColor);
    }

    /// <summary>Plays a generated tune in a loop on the controller's own music source.</summary>
    public void PlayMusic(float[] samples, string clipName)
    {
        if (music == null)
        {
            music = SceneObject.AddComponent<AudioSource>();
            music.loop = true;
            music.spatialBlend = 0f;
            music.volume = 0.5f;
            music.mute = !MusicOn;
        }
        music.Stop();
        music.clip = ChipMusic.ToClip(samples, clipName);
        music.Play();
    }
}
