/*
 * Checks where and how often the whale spawner brings whales up, using a small world with a player
 * and, where a test needs it, a sea floor. Some tests call FindSpot directly and examine the
 * candidate and the random numbers it used up. The others step the world for minutes of game time
 * and watch the pool after each frame. Finished whales stay in the pool for reuse, so the tests
 * filter on Finished when they mean active ones.
 */
using System.Numerics;
using Marlevo.Content.Models;
using Marlevo.Engine;
using Marlevo.World;

namespace Marlevo.Game.Tests.World;

public class WhaleSpawnerTests
{
    const float Dt = 1f / 60f;

    /// <summary>A spawner with the game's whale template, a player and an optional sea floor given per point.</summary>
    sealed class SpawnWorld
    {
        public readonly Runtime rt = new();
        public readonly Transform player;
        public readonly WhaleSpawner spawner;

        /// <summary>
        /// Without floorAt no terrain is created at all, which is a different case from a shallow
        /// floor. Positive pitch points the nose down.
        /// </summary>
        public SpawnWorld(Func<float, float, float>? floorAt = null, Vector3? playerAt = null, float headingDeg = 0f, float pitchDeg = 0f)
        {
            if (floorAt != null)
            {
                // 129 samples over 6000 m give cells of about 47 m, so a sudden step in floorAt is
                // only placed to within one cell. Index 0 maps to -3000, 64 to 0 and 128 to 3000.
                const int n = 129;
                const float size = 6000f;
                var h = new float[n * n];
                for (int z = 0; z < n; z++)
                    for (int x = 0; x < n; x++)
                        h[z * n + x] = floorAt(x * size / (n - 1) - size / 2, z * size / (n - 1) - size / 2);
                var o = new SceneObject("Sea Floor");
                // Shifting the object by half the size centres the grid on the origin, so the
                // coordinates passed to floorAt are world coordinates.
                o.Transform.Position = new Vector3(-size / 2, 0f, -size / 2);
                o.AddComponent<Terrain>(t => t.data = new TerrainData(n, size, size, h));
            }
            player = new SceneObject("Airplane").Transform;
            player.Position = playerAt ?? new Vector3(0, 40, 0);
            player.Rotation = MathX.Euler(pitchDeg, headingDeg, 0f);
            spawner = new SceneObject("Whales").AddComponent<WhaleSpawner>(s => { s.whaleTemplate = WhaleModel.Template(); s.player = player; });
        }

        /// <summary>
        /// The callback runs after the frame and so sees the updated state; a leftover part of a
        /// frame is dropped.
        /// </summary>
        public void Seconds(float s, Action? each = null)
        {
            for (int i = 0; i < (int)(s / Dt); i++) { rt.Frame(Dt); each?.Invoke(); }
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(225f, 10f)]
    [InlineData(30f, 89.9f)] // diving straight down: ahead is world +z
    public void With_no_terrain_every_first_candidate_is_ahead_of_the_player(float heading, float pitch)
    {
        var w = new SpawnWorld(headingDeg: heading, pitchDeg: pitch, playerAt: new Vector3(300, 50, -200));
        var f = w.player.Forward;
        var forward = new Vector3(f.X, 0, f.Z);
        // The expected heading is the player's forward laid flat. At 89.9 degrees of pitch its
        // horizontal length is about 0.0017, too short to give a direction, so +z stands in.
        forward = forward.LengthSquared() < 0.01f ? Vector3.UnitZ : Vector3.Normalize(forward);
        var right = Vector3.Cross(Vector3.UnitY, forward);
        for (int i = 0; i < 200; i++)
        {
            var before = w.rt.EffectsRandom.State;
            var game = w.rt.Random.State;
            Assert.True(w.spawner.FindSpot(out var spot));
            Assert.Equal(0f, spot.Y);
            var off = spot - w.player.Position with { Y = 0f };
            float ahead = Vector3.Dot(off, forward), side = Vector3.Dot(off, right);
            // Spots lie 200 to 900 m ahead, with 0.1 m allowed for rounding. The sideways limit
            // widens with distance: 100 m at 200 m ahead, 450 m at 900 m.
            Assert.InRange(ahead, 199.9f, 900.1f);
            Assert.InRange(MathF.Abs(side), 0f, ahead / 2f + 0.1f);
            // One candidate: two draws, from the effects' generator; the game's own is left alone.
            var check = new SharedRandom();
            // Replaying two draws from the saved state must end in the same state as the real
            // call; a rejected candidate or an extra draw would leave the two apart.
            check.State = before;
            check.Range(0f, 1f);
            check.Range(0f, 1f);
            Assert.Equal(check.State, w.rt.EffectsRandom.State);
            Assert.Equal(game, w.rt.Random.State);
        }
    }

    [Fact]
    public void Over_water_nowhere_deeper_than_the_limit_no_whale_is_ever_placed()
    {
        // The floor is only 0.1 m short of 15 m deep, so the test sits close to the limit.
        var w = new SpawnWorld(floorAt: (_, _) => -14.9f);
        w.Seconds(120f);
        Assert.Empty(w.spawner.Pool);
        // A failed search must also leave the spot at zero.
        Assert.False(w.spawner.FindSpot(out var spot));
        Assert.Equal(Vector3.Zero, spot);
    }

    [Fact]
    public void Whales_go_only_where_it_is_deep_and_never_behind_the_player()
    {
        // Deep water behind the player (z < 0) and in a strip to the front left; shallow everywhere else.
        var w = new SpawnWorld(floorAt: (x, z) => z < 0 || (x < -50 && z > 150) ? -40f : -8f, playerAt: new Vector3(0, 30, 0));
        // The player faces +z by default, so the deep half at z < 0 lies behind it and would
        // attract whales if the search looked there.
        var placed = new List<Vector3>();
        w.Seconds(300f, () =>
        {
            // Only whales in the first moments of a visit are recorded, before they swim away from
            // where they were placed. The limit of one and a half frames absorbs rounding in the
            // visit time.
            foreach (var whale in w.spawner.Pool)
                if (!whale.Finished && whale.VisitTime < 1.5f * Dt) placed.Add(whale.Transform.Position);
        });
        Assert.NotEmpty(placed);
        Assert.All(placed, p =>
        {
            Assert.True(p.Z >= 150f && p.X < -50f, $"a whale came up at {p}");
        });
    }

    [Fact]
    public void The_pool_grows_to_the_most_active_at_once_and_attempts_go_on_when_it_is_full()
    {
        var w = new SpawnWorld();
        w.spawner.whaleCount = 2;
        float lastNext = 0f;
        var pauses = new List<float>();
        int most = 0;
        w.Seconds(400f, () =>
        {
            // NextSpawn counts down, so a rise means that a new pause has just been drawn.
            // Starting lastNext at zero lets the first pause count as well.
            if (w.spawner.NextSpawn > lastNext + 1e-3f) pauses.Add(w.spawner.NextSpawn);
            lastNext = w.spawner.NextSpawn;
            most = Math.Max(most, w.spawner.Pool.Count(x => !x.Finished));
        });
        // Equal numbers for the most active and for the pool size show that finished whales are
        // reused rather than new ones added.
        Assert.Equal(2, most);
        Assert.Equal(2, w.spawner.Pool.Count);
        // A pause drawn every 6..14 s over 400 s, whether or not a whale could be placed.
        Assert.All(pauses, p => Assert.InRange(p, 6f - Dt, 14f));
        // Integer division makes the bounds 28 and 67 pauses. Attempts that stopped while both
        // whales were out would push the count towards or below the lower one.
        Assert.InRange(pauses.Count, 400 / 14, 400 / 6 + 1);
        // Whales that finished were used again, scaled as on their first visit.
        Assert.All(w.spawner.Pool, x => Assert.Equal(new Vector3(2.5f), x.Transform.LocalScale));
        Assert.All(w.spawner.Pool, x => Assert.Same(w.spawner.Transform, x.Transform.Parent));
    }
}
