/*
 * Runs whole games and checks the audio sources that SoundEffects drives: their pitch, volume,
 * position and whether they play. SoundEffectsTests waits for the Ready phase, then sets the
 * plane's state or raises cues, advances frames so that the loops follow, and finds one-shots by
 * clip name. ScreenSoundsTests reaches the same component through button presses and the results
 * screen. Loudness is mostly compared between two moments of one game, not with fixed levels.
 */
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Audio;
using Marlevo.Presentation.Sounds;
using Marlevo.Shared;

namespace Marlevo.Game.Tests.Presentation.Sounds;

/// <summary>The sound effects of the real main scene follow the plane, the cues and the saved effects volume.</summary>
public sealed class SoundEffectsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets its own game and
    /// Dispose ends it.
    /// </summary>
    readonly GameFixture fx = new();
    readonly SoundEffects sounds;

    public SoundEffectsTests()
    {
        Assert.True(fx.Until(() => fx.Game.Phase == StagePhase.Ready, 15f));
        // Single also asserts that the scene holds exactly one SoundEffects.
        sounds = fx.Runtime.Behaviours.OfType<SoundEffects>().Single();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Writes the throttle again before each frame, so the value holds even if something in the
    /// frame changes it.
    /// </summary>
    void Throttle(float value, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            fx.Plane.Throttle = value;
            fx.Frames(1);
        }
    }

    /// <summary>
    /// Leaves out a source that has finished, even if its clip is still set. Tests that must also
    /// catch a sound already over read OneShots directly.
    /// </summary>
    AudioSource[] Playing(string clip) =>
        sounds.OneShots.Where(s => s.isPlaying && s.clip?.name == clip).ToArray();

    [Fact]
    public void Engine_drone_rises_with_throttle_and_the_two_engines_beat()
    {
        // Sixty frames at idle come first, so the baseline is not taken while the loops are still
        // changing.
        Throttle(0f, 60);
        var left = sounds.EngineLeft!;
        var right = sounds.EngineRight!;
        Assert.True(left.isPlaying && right.isPlaying);
        float idlePitch = left.pitch, idleVolume = left.volume;

        Throttle(1f, 30);
        Assert.True(left.pitch > idlePitch * 2f, $"pitch {idlePitch} → {left.pitch}");
        Assert.True(left.volume > idleVolume * 1.5f, $"volume {idleVolume} → {left.volume}");
        // The right engine runs 0.6% higher than the left. Two tones that close beat against each
        // other: 100 Hz beside 100.6 Hz swells about 0.6 times a second.
        Assert.Equal(left.pitch * 1.006f, right.pitch, 5);
        Assert.Equal(left.volume, right.volume);
        // Each engine sits on its own side of the plane.
        var toRight = Vector3.Dot(right.Transform.Position - left.Transform.Position, fx.Plane.Transform.Right);
        Assert.True(toRight > 4f);
    }

    [Theory]
    [InlineData("fuel")]
    [InlineData("explosion")]
    public void Engines_fall_silent_when_the_engine_dies(string how)
    {
        Throttle(1f, 30);
        Assert.True(sounds.EngineLeft!.volume > 0f);
        if (how == "fuel") fx.Game.Fuel.Fuel = 0f;
        else fx.Game.Health.Explode();
        // The throttle stays fully open, so the silence can come only from the dead engine and not
        // from a closed throttle.
        Throttle(1f, 60);
        Assert.False(sounds.EngineLeft.isPlaying);
        Assert.False(sounds.EngineRight!.isPlaying);
        if (how == "explosion") Assert.Single(Playing("explosion"));
    }

    [Fact]
    public void The_last_of_the_fuel_makes_the_engines_sputter()
    {
        Throttle(1f, 10);
        fx.Game.Fuel.Fuel = 3f; // three seconds at full throttle
        Throttle(1f, 120);
        // Searches OneShots without asking for isPlaying, since the sputter may have ended within
        // the 120 frames.
        Assert.Contains(sounds.OneShots, s => s.clip?.name == "sputter");
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped, so -1 is heard as 0 and 3 as 1, while NaN counts as full
    /// volume.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void The_saved_effects_volume_applies_at_once_to_loops_and_sounds_already_playing(float saved, float heard)
    {
        Throttle(1f, 30);
        // Both baselines are taken before the preference is written. The products below match only
        // if the game starts at full effects volume.
        float full = sounds.EngineLeft!.volume;
        SoundCues.Raise(SoundCue.HullHit, fx.Plane.Transform.Position);
        fx.Frames(1);
        float hitFull = Playing("hull_hit").Single().volume;

        Prefs.SetFloat(SoundEffects.VolumeKey, saved);
        // A single frame has to be enough, and the hull hit must still be playing, because the
        // change has to reach a sound that started earlier.
        Throttle(1f, 1);
        Assert.Equal(heard, sounds.EffectsVolume);
        Assert.Equal(full * heard, sounds.EngineLeft.volume, 4);
        Assert.Equal(hitFull * heard, Playing("hull_hit").Single().volume, 4);
    }

    [Fact]
    public void Rings_in_a_row_climb_in_pitch_and_a_gap_starts_the_row_again()
    {
        var pitches = new List<float>();
        foreach (var kind in new[] { RingKind.Gold, RingKind.Gold, RingKind.Gold })
        {
            sounds.OnRing(kind);
            // Earlier chimes may still be sounding, so the highest pitch is taken; in a climbing
            // row that belongs to the newest.
            pitches.Add(Playing("ring_gold").Max(s => s.pitch));
            fx.Frames(30);
        }
        Assert.True(pitches[0] < pitches[1] && pitches[1] < pitches[2], string.Join(", ", pitches));
        Assert.Single(Playing("ring_streak"));

        // Turns the gap from seconds into frames; the 10 extra make up for the cut fraction and
        // carry the time clearly past the limit.
        fx.Frames((int)(sounds.streakGap / GameFixture.Dt) + 10);
        sounds.OnRing(RingKind.Copper);
        Assert.Equal(0, sounds.Streak);
        Assert.Equal(1f, Playing("ring_copper").Single().pitch);
    }

    [Theory]
    [InlineData(SoundCue.HullHit, "hull_hit")]
    [InlineData(SoundCue.BalloonPop, "balloon_pop")]
    [InlineData(SoundCue.ZeppelinBurst, "zeppelin_fire")]
    [InlineData(SoundCue.Paid, "paid")]
    public void Each_cue_plays_its_sound_where_it_happened(SoundCue cue, string clip)
    {
        // The offset from the plane would expose a cue that is played at the plane instead of at
        // the given place.
        var at = fx.Plane.Transform.Position + new Vector3(30f, 5f, 0f);
        SoundCues.Raise(cue, at);
        var s = Playing(clip).Single();
        // The paid sound belongs to the screen: a blend of 0 makes it independent of position, so
        // no place is checked.
        if (cue == SoundCue.Paid) Assert.Equal(0f, s.spatialBlend);
        else
        {
            Assert.Equal(at, s.Transform.Position);
            Assert.True(s.spatialBlend > 0f);
        }
    }

    [Fact]
    public void A_full_pool_gives_a_new_sound_the_oldest_source()
    {
        var first = sounds.Play(SoundName.Explosion, Vector3.Zero, 1f, 1f, 0f, 10f, 100f)!;
        // Starts at 1 because the first sound already holds a voice; after the loop every source
        // in the pool is busy.
        for (int i = 1; i < sounds.oneShotVoices; i++) sounds.Play(SoundName.Explosion, Vector3.Zero, 1f, 1f, 0f, 10f, 100f);
        Assert.All(sounds.OneShots, s => Assert.True(s.isPlaying));
        var newest = sounds.Play(SoundName.Coin, Vector3.Zero, 1f, 1f, 0f, 10f, 100f);
        Assert.Same(first, newest);
        Assert.Equal("coin", first.clip!.name);
    }

    [Fact]
    public void Wind_grows_with_airspeed()
    {
        fx.Frames(5);
        Assert.False(sounds.Wind!.isPlaying);
        var body = fx.Plane.Body!;
        // Lifts the plane clear of the water. The speed is then set along its nose and read after
        // one frame, before the flight model can alter it much.
        body.Position += new Vector3(0f, 300f, 0f);
        body.velocity = fx.Plane.Transform.Forward * 40f;
        fx.Frames(1);
        float slow = sounds.Wind.volume, slowPitch = sounds.Wind.pitch;
        body.velocity = fx.Plane.Transform.Forward * 75f;
        fx.Frames(1);
        // The speed rises by a factor of 1.875, from 40 to 75, and the volume has to rise by more
        // than 1.5.
        Assert.True(slow > 0f && sounds.Wind.volume > slow * 1.5f, $"{slow} → {sounds.Wind.volume}");
        Assert.True(sounds.Wind.pitch > slowPitch);
    }

    [Fact]
    public void The_floats_run_through_the_water_louder_the_faster_the_plane_taxis()
    {
        // Drifting on the swell at idle: a faint run at most.
        Throttle(0f, 60);
        // A source that is not playing counts as 0, whatever volume it still holds. The tripling
        // check then passes by itself and the floor of 0.2 decides.
        float drifting = sounds.Water!.isPlaying ? sounds.Water.volume : 0f;
        Throttle(1f, 180);
        Assert.True(fx.Plane.IsOnWater);
        Assert.True(sounds.Water.isPlaying);
        Assert.True(sounds.Water.volume > 0.2f && sounds.Water.volume > drifting * 3f, $"{drifting} → {sounds.Water.volume}");

        // Out of the water the run stops.
        fx.Plane.Body!.Position += new Vector3(0f, 200f, 0f);
        // The throttle stays open, so leaving the water is the only thing that can stop the sound.
        Throttle(1f, 5);
        Assert.False(sounds.Water.isPlaying);
    }

    [Fact]
    public void A_harder_touchdown_thumps_louder()
    {
        // Height of the plane at rest on the water, so each drop starts 1 above the real floating
        // position.
        float rest = fx.Plane.Transform.Position.Y;
        float Drop(float sink)
        {
            var body = fx.Plane.Body!;
            body.Position = new Vector3(body.Position.X, rest + 1f, body.Position.Z);
            body.velocity = new Vector3(0f, -sink, 0f);
            // Right after the move IsOnWater still holds the last frame's value. Without waiting
            // for it to turn false, the next wait would return at once, before any touchdown.
            Assert.True(fx.Until(() => !fx.Plane.IsOnWater, 1f));
            Assert.True(fx.Until(() => fx.Plane.IsOnWater, 3f));
            fx.Frames(1);
            var thump = Playing("touchdown");
            Assert.NotEmpty(thump);
            float v = thump.Max(s => s.volume);
            // Lets this thump die away, so the next drop does not measure it as its own.
            fx.Frames(90);
            return v;
        }
        float soft = Drop(0.3f), hard = Drop(5f);
        Assert.True(hard > soft + 0.15f, $"soft {soft}, hard {hard}");
        Assert.Contains(sounds.OneShots, s => s.clip?.name == "splash");
    }

    [Theory]
    [InlineData(8f, true)]
    [InlineData(40f, false)]
    public void A_round_passing_close_whizzes_by_where_it_came_nearest(float miss, bool heard)
    {
        fx.Frames(2);
        var at = fx.Plane.Transform.Position;
        // The round starts 150 to one side and flies at 600 a second, so it passes straight above
        // the plane, at the height of the miss, after a quarter of a second. The 40 frames that
        // follow carry it well beyond.
        fx.Game.Bullets.Fire(at + new Vector3(-150f, miss, 0f), new Vector3(600f, 0f, 0f), 0f);
        fx.Frames(40);
        var pass = sounds.OneShots.Where(s => s.clip?.name == "bullet_pass").ToArray();
        Assert.Equal(heard, pass.Length == 1);
        // At 60 frames a second the round moves 10 in each frame, so the place found can be off by
        // about that much; 12 allows for it.
        if (heard) Assert.True(Vector3.Distance(pass[0].Transform.Position, at + new Vector3(0f, miss, 0f)) < 12f);
    }

    [Fact]
    public void A_ship_firing_is_heard_from_the_ship()
    {
        if (fx.Game.Ships.Count == 0) fx.Game.SpawnShips();
        var ship = Assert.Single(fx.Game.Ships.Take(1));
        // Ships fire only at a plane in the air.
        fx.Plane.Body!.Position += new Vector3(0f, 250f, 0f);
        fx.Frames(1);
        // Takes back the 250 the plane was raised, which leaves the ship near its old height, 400
        // away along Z.
        ship.Transform.Position = fx.Plane.Transform.Position + new Vector3(0f, -250f, 400f);
        // Armed as soon as the stage counts the plane as flying.
        fx.Game.enemyArrivalDelay = 0f;
        Assert.True(fx.Until(() => ship.ShotsFired > 0, 5f));
        fx.Frames(1);
        var gun = Assert.Single(Playing("ship_gun").Take(1));
        Assert.True(Vector3.Distance(gun.Transform.Position, ship.Transform.Position) < 30f);
        Assert.Equal(1f, gun.spatialBlend);
    }

    [Fact]
    public void The_stall_horn_sounds_while_the_wing_is_stalled_and_stops_when_it_flies_again()
    {
        var b = fx.Plane.Body!;
        bool sounded = false;
        // The attitude is set again on every pass, because in free flight the plane would soon
        // leave the stall. The loop ends once stall and horn are seen together.
        for (int i = 0; i < 20 && !sounded; i++)
        {
            // Nose high, slow and sinking, well over the stall angle.
            b.Position = new Vector3(0f, 350f, 200f);
            b.Rotation = MathX.Euler(-25f, 0f, 0f);
            // Sinking at 6 while moving ahead at 22 puts the path about 15 degrees below level;
            // with the nose 25 degrees up, the wing meets the air at about 40.
            b.velocity = new Vector3(0f, -6f, 22f);
            b.angularVelocity = Vector3.Zero;
            fx.Frames(2);
            sounded = fx.Plane.IsStalling && sounds.Stall!.isPlaying;
        }
        Assert.True(sounded);
        Assert.True(sounds.Stall!.volume > 0f);

        // Level and fast: flying again.
        b.Rotation = Quaternion.Identity;
        b.velocity = new Vector3(0f, 0f, 60f);
        b.angularVelocity = Vector3.Zero;
        fx.Frames(3);
        Assert.False(fx.Plane.IsStalling);
        Assert.False(sounds.Stall.isPlaying);
    }
}

/// <summary>The screens' sounds: a click for a pressed button, the till for coins paid, pings for coins counted.</summary>
public class ScreenSoundsTests
{
    static int Count(SoundEffects sounds, string clip) => sounds.OneShots.Count(s => s.isPlaying && s.clip?.name == clip);

    [Fact]
    public void A_pressed_button_clicks_and_a_paid_repair_rings_the_till_but_a_greyed_button_is_silent()
    {
        using var s = new Marlevo.Game.Tests.Presentation.ScreenGame(coins: 5, hull: 40f);
        var sounds = s.Runtime.Behaviours.OfType<SoundEffects>().Single();
        // This repair costs 10 coins and the game has 5, so the button is greyed and the press
        // must make no sound.
        s.Press("Repair +10% — 10 coins");
        Assert.Equal((0, 0), (Count(sounds, "click"), Count(sounds, "paid")));

        s.Press("Repair with all coins +5% — 5 coins");
        Assert.Equal(0, s.Game.Coins);
        Assert.Equal((1, 1), (Count(sounds, "click"), Count(sounds, "paid")));
    }

    [Fact]
    public void The_results_screen_counts_coins_in_with_pings()
    {
        using var s = new Marlevo.Game.Tests.Presentation.ScreenGame(phase: StagePhase.Ready);
        var sounds = s.Runtime.Behaviours.OfType<SoundEffects>().Single();
        s.Fixture.Frames(2);
        // Setting the phase directly opens the results without a flight.
        s.Game.Phase = StagePhase.Results;
        int pings = 0;
        for (int i = 0; i < 120; i++)
        {
            s.Fixture.Frames(1);
            // Counts the sources that hold the coin clip, whether or not they still play, and
            // keeps the highest count seen over the 120 frames.
            pings = Math.Max(pings, sounds.OneShots.Count(x => x.clip?.name == "coin"));
        }
        Assert.InRange(pings, 3, 12);
    }
}
