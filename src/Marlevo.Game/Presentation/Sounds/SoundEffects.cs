// Long file: one listener for every sound of the game; each source's part is a short method of its own.
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Audio;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.Opponents;
using Marlevo.Plane;
using Marlevo.Shared;

namespace Marlevo.Presentation.Sounds;

/// <summary>Makes the game's sound effects. It watches the plane, the opponents and the screens once a frame
/// (throttle, airspeed, the water, shots fired, rounds in the air, the phase), hears the few moments it cannot
/// see through <see cref="SoundCues"/> and the ring field's event, and plays the clips of <see cref="SoundBank"/>:
/// loops whose volume and pitch follow live values, and one-shots from a small pool of positioned sources.
/// The mixer pans and attenuates them from the camera and keeps the loudest when too many play.</summary>
public sealed class SoundEffects : Behaviour
{
    /// <summary>The saved effects volume, 0..1 (1 when unset).</summary>
    public const string VolumeKey = "Marlevo.Settings.EffectsVolume";

    /// <summary>One-shot sources in the pool; a new sound takes the oldest when all are busy.</summary>
    public int oneShotVoices = 24;
    /// <summary>A round passing closer than this to the plane whizzes, m.</summary>
    public float passRadius = 12f;
    /// <summary>Rings taken less than this apart count as a row, s.</summary>
    public float streakGap = 4f;
    /// <summary>Fuel left, in seconds at the current burn, below which the engines sputter.</summary>
    public float sputterSeconds = 8f;

    // Levels of the effects at full effects volume. The music plays at 0.5; together with the limiter these
    // keep every effect at once below full scale.
    public const float EngineLevel = 0.42f, WindLevel = 0.5f, WaterLevel = 0.5f, StallLevel = 0.45f;

    AudioSource? engineLeft, engineRight, wind, water, stall;
    AudioSource[] pool = [];
    float[] poolVolume = [];
    int[] poolStarted = [];
    int started;

    SoundNoise noise = new(2024);
    float effectsVolume = 1f;
    GameManager? gm;
    bool subscribed;

    // What was seen last frame.
    bool wasOnWater = true;
    float sinkSpeed;
    int explodeCount = -1;
    StagePhase phase = StagePhase.Transition;
    int guiPresses = -1;
    // Room for every gun of a stage and the 32 forgotten ones it may hold before it is cleared: a fighter
    // arriving in flight finds its place made.
    readonly Dictionary<Behaviour, int> shotsSeen = new(64, ReferenceEqualityComparer.Instance);
    float engineFade;
    float sputterClock, sputterCut;
    float lastRingTime = float.NegativeInfinity;
    int streak;
    int coinsToPlay;
    float coinClock;
    float lastPassTime = float.NegativeInfinity;
    float gust = 1f, gustTarget = 1f, gustClock;

    /// <summary>The effects volume in use (the saved setting, read every frame).</summary>
    public float EffectsVolume => effectsVolume;
    /// <summary>Rings taken in the current row (0 for the first).</summary>
    public int Streak => streak;
    public AudioSource? EngineLeft => engineLeft;
    public AudioSource? EngineRight => engineRight;
    public AudioSource? Wind => wind;
    public AudioSource? Water => water;
    public AudioSource? Stall => stall;
    public IReadOnlyList<AudioSource> OneShots => pool;

    protected override void Start()
    {
        var bank = SoundBank.Current;
        bank.MakeAll();
        engineLeft = Loop("Engine L", bank[SoundName.Engine], 0.6f, 20);
        engineRight = Loop("Engine R", bank[SoundName.Engine], 0.6f, 20);
        wind = Loop("Wind", bank[SoundName.Wind], 0f, 40);
        water = Loop("Water Run", bank[SoundName.WaterRun], 0.4f, 40);
        stall = Loop("Stall Warning", bank[SoundName.StallWarning], 0f, 5);
        foreach (var s in new[] { engineLeft, engineRight }) { s.minDistance = 25f; s.maxDistance = 1500f; }

        int n = Math.Max(1, oneShotVoices);
        pool = new AudioSource[n];
        poolVolume = new float[n];
        poolStarted = new int[n];
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("Sound");
            o.Transform.SetParent(Transform, false);
            pool[i] = o.AddComponent<AudioSource>();
        }
        SoundCues.Current.Raised += OnCue;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) SoundCues.Current.Raised -= OnCue;
        if (gm != null) gm.Rings.RingCollected -= OnRing;
        subscribed = false;
    }

    AudioSource Loop(string name, AudioClip clip, float spatial, int priority)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Transform, false);
        var s = o.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = true;
        s.volume = 0f;
        s.spatialBlend = spatial;
        s.priority = priority;
        return s;
    }

    /// <summary>The saved effects volume, clamped to 0..1; a value that is not a number counts as full.</summary>
    public static float ReadVolume()
    {
        float v = Prefs.GetFloat(VolumeKey, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    protected override void Update()
    {
        effectsVolume = ReadVolume();
        var camera = Camera.Main;
        Runtime.Current.Audio.Listener = camera != null ? camera.Transform : null;

        if (!ReferenceEquals(gm, GameManager.Instance))
        {
            if (gm != null) gm.Rings.RingCollected -= OnRing;
            gm = GameManager.Instance;
            if (gm != null) gm.Rings.RingCollected += OnRing;
            shotsSeen.Clear();
        }
        float dt = Time.deltaTime;
        var plane = gm?.airplane;
        if (gm != null && plane != null && plane.SceneObject.Exists)
        {
            Engines(plane, gm.Fuel, gm.Health, dt);
            Air(plane, dt);
            WaterAndTouchdown(plane);
            StallHorn(plane);
            Explosion(gm.Health, plane);
            Guns(gm);
            RoundsPassing(gm.Bullets, plane, dt);
        }
        else Silence();
        if (gm != null) Screens(gm, Time.unscaledDeltaTime);
        Clicks();
        RefreshOneShots();
    }

    // ---- Loops ----------------------------------------------------------------------------------

    void Engines(AirplaneController plane, FuelTank fuel, PlaneHealth health, float dt)
    {
        bool running = plane.EngineRunning && !health.Exploded && fuel.Fuel > 0f;
        // The same rate the propellers turn at, degrees per second.
        float rate = running ? plane.Throttle * 2500f + (plane.IsCrashed ? 0f : 200f) : 0f;
        engineFade = running ? MathF.Min(1f, engineFade + dt * 4f) : MathF.Max(0f, engineFade - dt * 3f);

        float cut = 1f;
        if (running && fuel.SecondsLeft < sputterSeconds)
        {
            // Running dry: the engines cut out for moments, more often as the last of the fuel goes.
            sputterClock -= dt;
            if (sputterClock <= 0f)
            {
                float dryness = 1f - MathX.Clamp01(fuel.SecondsLeft / sputterSeconds);
                sputterClock = 0.12f + 0.35f * noise.Unit();
                if (noise.Unit() < 0.25f + 0.6f * dryness)
                {
                    sputterCut = 0.1f + 0.15f * noise.Unit();
                    Play(SoundName.Sputter, plane.Transform.Position, 0.7f, 0.9f + 0.2f * noise.Unit(), 0.6f, 25f, 1500f);
                }
            }
        }
        if (sputterCut > 0f) { sputterCut -= dt; cut = 0.15f; }

        float pitch = 0.55f + 0.95f * (rate / 2700f);
        float level = EngineLevel * (0.45f + 0.55f * plane.Throttle) * engineFade * cut;
        var right = plane.Transform.Right;
        var at = plane.Transform.Position;
        DriveLoop(engineLeft!, level, pitch, at - right * 3f);
        // A hair faster than its twin: the two propellers beat slowly against each other.
        DriveLoop(engineRight!, level, pitch * 1.006f, at + right * 3f);
    }

    void Air(AirplaneController plane, float dt)
    {
        float speed = plane.Speed;
        float k = MathX.Clamp01((speed - 8f) / 70f);
        // Gusts: a slowly wandering level of the sounds' own noise, so the loop never repeats audibly.
        gustClock -= dt;
        if (gustClock <= 0f)
        {
            gustClock = 0.4f + 0.8f * noise.Unit();
            gustTarget = 0.75f + 0.5f * noise.Unit();
        }
        gust += (gustTarget - gust) * MathX.Clamp01(dt * 1.5f);
        DriveLoop(wind!, WindLevel * k * MathF.Sqrt(k) * gust, (0.7f + speed / 90f) * (0.95f + 0.05f * gust), plane.Transform.Position);
    }

    void WaterAndTouchdown(AirplaneController plane)
    {
        float speed = plane.Speed;
        bool on = plane.IsOnWater;
        // Below a walking pace the floats only bob: no run.
        float k = on ? MathX.Clamp01((speed - 1f) / 21f) : 0f;
        DriveLoop(water!, WaterLevel * k, 0.8f + speed / 45f, plane.Transform.Position);

        if (on && !wasOnWater && sinkSpeed > 0.8f)
        {
            float impact = MathX.Clamp01(sinkSpeed / MathF.Max(1f, plane.waterCrashSpeed));
            var at = plane.Transform.Position;
            Play(SoundName.Touchdown, at, 0.25f + 0.75f * impact, 1f - 0.2f * impact, 0.5f, 30f, 1200f);
            Play(SoundName.Splash, at, MathX.Clamp01(0.3f + speed / 45f), 0.9f + 0.2f * noise.Unit(), 0.5f, 30f, 1200f);
        }
        if (!on) sinkSpeed = MathF.Max(0f, -plane.VerticalSpeed);
        wasOnWater = on;
    }

    void StallHorn(AirplaneController plane)
    {
        var s = stall!;
        bool sound = plane.IsStalling && !plane.IsCrashed && Stage.InFlight;
        if (sound && !s.isPlaying) s.Play();
        else if (!sound && s.isPlaying) s.Stop();
        s.volume = StallLevel * effectsVolume;
    }

    void DriveLoop(AudioSource s, float level, float pitch, Vector3 at)
    {
        s.Transform.Position = at;
        s.pitch = pitch;
        s.volume = level * effectsVolume;
        if (level > 0f && !s.isPlaying) s.Play();
        else if (level <= 0f && s.isPlaying) s.Stop();
    }

    void Silence()
    {
        Stop(engineLeft);
        Stop(engineRight);
        Stop(wind);
        Stop(water);
        Stop(stall);
        engineFade = 0f;
    }

    static void Stop(AudioSource? s)
    {
        if (s != null && s.isPlaying) s.Stop();
    }

    // ---- Moments --------------------------------------------------------------------------------

    void Explosion(PlaneHealth health, AirplaneController plane)
    {
        if (explodeCount >= 0 && health.ExplodeCount > explodeCount)
            Play(SoundName.Explosion, plane.Transform.Position, 1f, 1f, 0.5f, 40f, 3000f, priority: 10);
        explodeCount = health.ExplodeCount;
    }

    void Guns(GameManager game)
    {
        // Opponents of earlier stages are gone; forgetting them all costs at most one unheard shot each.
        if (shotsSeen.Count > game.Enemies.Count + game.Ships.Count + 32) shotsSeen.Clear();
        foreach (var e in game.Enemies) Shots(e, e.ShotsFired, SoundName.FighterGun, 0.6f, 40f, 1500f);
        foreach (var s in game.Ships) Shots(s, s.ShotsFired, SoundName.ShipGun, 0.8f, 60f, 2500f);
    }

    void Shots(Behaviour gun, int fired, SoundName sound, float volume, float near, float far)
    {
        if (!gun.SceneObject.Exists) return;
        if (shotsSeen.TryGetValue(gun, out int seen) && fired > seen)
            Play(sound, gun.Transform.Position, volume, 0.94f + 0.12f * noise.Unit(), 1f, near, far);
        shotsSeen[gun] = fired;
    }

    /// <summary>A round whose nearest approach to the plane falls within this frame and within
    /// <see cref="passRadius"/> whizzes past there.</summary>
    void RoundsPassing(Bullets bullets, AirplaneController plane, float dt)
    {
        if (dt <= 0f || Time.time - lastPassTime < 0.08f) return;
        var at = plane.Transform.Position;
        var v = plane.Body?.velocity ?? Vector3.Zero;
        var rounds = bullets.Active;
        for (int i = 0; i < rounds.Count; i++)
        {
            var r = rounds[i];
            if (r.t == null || !r.t.SceneObject.Exists) continue;
            var rel = r.velocity - v;
            float rel2 = rel.LengthSquared();
            if (rel2 < 1f) continue;
            var d = at - r.t.Position;
            float t = Vector3.Dot(d, rel) / rel2;
            if (t < 0f || t >= dt) continue;
            var nearest = r.t.Position + rel * t;
            if (Vector3.DistanceSquared(nearest, at) > passRadius * passRadius) continue;
            Play(SoundName.BulletPass, nearest, 0.55f, 0.9f + 0.2f * noise.Unit(), 1f, 6f, 200f);
            lastPassTime = Time.time;
            return;
        }
    }

    /// <summary>A ring taken: its chime, higher for each ring of a row, and a flourish every third.</summary>
    public void OnRing(RingKind kind)
    {
        float now = Time.time;
        streak = now - lastRingTime <= streakGap ? streak + 1 : 0;
        lastRingTime = now;
        var at = gm?.airplane?.Transform.Position ?? Vector3.Zero;
        var name = kind switch { RingKind.Gold => SoundName.RingGold, RingKind.Silver => SoundName.RingSilver, _ => SoundName.RingCopper };
        Play(name, at, 0.6f, RingPitch(streak), 0f, 10f, 1000f, priority: 30);
        if (streak > 0 && streak % 3 == 2) Play(SoundName.RingStreak, at, 0.5f, 1f, 0f, 10f, 1000f, priority: 30);
    }

    /// <summary>The chime's pitch for the n-th ring of a row (0 = the first): up a major pentatonic scale,
    /// one step per ring, from the ring's own note, up to an octave and a half.</summary>
    public static float RingPitch(int streak)
    {
        ReadOnlySpan<int> scale = [0, 2, 4, 7, 9];
        int step = Math.Clamp(streak, 0, 7);
        int semis = 12 * (step / 5) + scale[step % 5];
        return MathF.Pow(2f, semis / 12f);
    }

    void OnCue(SoundCue cue, Vector3 at)
    {
        switch (cue)
        {
            case SoundCue.HullHit:
                Play(SoundName.HullHit, at, 0.7f, 0.9f + 0.2f * noise.Unit(), 0.6f, 15f, 800f, priority: 40);
                break;
            case SoundCue.BalloonPop:
                Play(SoundName.BalloonPop, at, 0.8f, 0.9f + 0.2f * noise.Unit(), 1f, 40f, 1500f);
                break;
            case SoundCue.ZeppelinBurst:
                Play(SoundName.Explosion, at, 0.9f, 0.8f, 1f, 60f, 3000f, priority: 40);
                Play(SoundName.ZeppelinFire, at, 0.8f, 1f, 1f, 60f, 3000f, priority: 40);
                break;
            case SoundCue.Paid:
                Play(SoundName.Paid, Vector3.Zero, 0.6f, 1f, 0f, 1f, 1f, priority: 20);
                break;
        }
    }

    void Screens(GameManager game, float dt)
    {
        if (game.Phase != phase)
        {
            // The coins of the stage counted into the purse, one ping each (a dozen at most).
            if (game.Phase == StagePhase.Results)
                coinsToPlay = Math.Clamp(game.Rings.Collected.Sum(), 3, 12);
            phase = game.Phase;
        }
        if (coinsToPlay <= 0) return;
        coinClock -= dt;
        if (coinClock > 0f) return;
        coinClock = 0.09f;
        int n = 12 - coinsToPlay;
        Play(SoundName.Coin, Vector3.Zero, 0.5f, 1f + 0.02f * n, 0f, 1f, 1f, priority: 20);
        coinsToPlay--;
    }

    void Clicks()
    {
        int presses = Runtime.Current.Gui.ButtonPresses;
        if (guiPresses >= 0 && presses > guiPresses)
            Play(SoundName.Click, Vector3.Zero, 0.6f, 1f, 0f, 1f, 1f, priority: 20);
        guiPresses = presses;
    }

    // ---- The one-shot pool ----------------------------------------------------------------------

    /// <summary>Plays an effect once at <paramref name="at"/>: <paramref name="volume"/> before the effects
    /// volume, <paramref name="spatial"/> 0 for a sound in the player's ears, 1 for one out in the world. A
    /// free source of the pool takes it, else the one started longest ago.</summary>
    public AudioSource? Play(SoundName name, Vector3 at, float volume, float pitch, float spatial, float near, float far,
        int priority = 128)
    {
        if (pool.Length == 0) return null;
        int pick = -1;
        for (int i = 0; i < pool.Length; i++)
        {
            if (!pool[i].isPlaying) { pick = i; break; }
            if (pick < 0 || poolStarted[i] < poolStarted[pick]) pick = i;
        }
        var s = pool[pick];
        s.Transform.Position = at;
        s.clip = SoundBank.Current[name];
        s.loop = false;
        s.pitch = pitch;
        s.spatialBlend = spatial;
        s.minDistance = near;
        s.maxDistance = far;
        s.priority = priority;
        poolVolume[pick] = volume;
        poolStarted[pick] = ++started;
        s.volume = volume * effectsVolume;
        s.Play();
        return s;
    }

    /// <summary>Applies a changed effects volume to the one-shots still sounding.</summary>
    void RefreshOneShots()
    {
        for (int i = 0; i < pool.Length; i++)
            if (pool[i].isPlaying) pool[i].volume = poolVolume[i] * effectsVolume;
    }
}
