using System.Numerics;
using Marlevo.Content.Models;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Marlevo.Engine.Rendering;
using Marlevo.World;

namespace Marlevo.Game.Tests.World;

public class WhaleTests
{
    const float Dt = 1f / 60f;

    /// <summary>A runtime with an optional sea floor (a flat terrain whose object sits at
    /// <paramref name="floor"/>, or a floor given per point), an optional sea, and the game's whale template.</summary>
    sealed class WhaleWorld
    {
        public readonly Runtime rt = new();
        public readonly ObjectTemplate template = WhaleModel.Template();
        public readonly Terrain? terrain;

        public WhaleWorld(float? floor = null, Func<float, float, float>? floorAt = null, bool sea = false, int seed = 0)
        {
            rt.Random.InitState(seed);
            if (floor != null || floorAt != null)
            {
                const int n = 65;
                const float size = 4000f;
                var h = new float[n * n];
                for (int z = 0; z < n; z++)
                    for (int x = 0; x < n; x++)
                        h[z * n + x] = floorAt?.Invoke(x * size / (n - 1) - size / 2, z * size / (n - 1) - size / 2) ?? 0f;
                var o = new SceneObject("Sea Floor");
                o.Transform.Position = new Vector3(-size / 2, floor ?? 0f, -size / 2);
                terrain = o.AddComponent<Terrain>(t => t.data = new TerrainData(n, size, size, h));
            }
            if (sea) new SceneObject("Ocean").AddComponent<OceanWaves>();
        }

        public Whale NewWhale(float breachChance)
        {
            var w = template.Instantiate().GetComponent<Whale>()!;
            w.breachChance = breachChance;
            return w;
        }

        /// <summary>Steps frames until the whale's visit ends (or the time runs out), calling
        /// <paramref name="each"/> after every frame; returns the visit's length in seconds.</summary>
        public float Visit(Whale w, Action? each = null, float limit = 120f)
        {
            float t = 0f;
            while (!w.Finished && t < limit)
            {
                rt.Frame(Dt);
                t += Dt;
                each?.Invoke();
            }
            return t;
        }

        // Splash emitters are pooled and used again, so a new splash is one that began in the last frame.
        public int SplashesJustStarted() => rt.Scenes.FindAll<ParticleEmitter>()
            .Count(e => e.name == "Splash" && e.IsEmitting && e.PlaybackTime <= Dt * 1.01f);
    }

    [Fact]
    public void A_surfacing_whale_rises_blows_and_dives_on_time()
    {
        var w = new WhaleWorld();
        var whale = w.NewWhale(breachChance: 0f);
        whale.Begin(new Vector3(100, 0, 50), new Vector3(1, 0, 0));
        Assert.False(whale.Breaching);
        Assert.InRange(whale.SurfaceDuration, 18f, 35f);
        var start = whale.Transform.Position;
        Assert.Equal(-25f, start.Y, 3); // ten sizes down
        var spout = whale.spout!;
        float floating = -1.1f * 2.5f;
        float? firstSpout = null, diveStart = null;
        int spouts = 0;
        bool wasPlaying = false;
        float lastY = float.MinValue;
        float length = w.Visit(whale, () =>
        {
            float t = whale.VisitTime, y = whale.Transform.Position.Y;
            if (spout.IsPlaying && !wasPlaying) { spouts++; firstSpout ??= t; }
            wasPlaying = spout.IsPlaying;
            if (whale.Finished) return;
            if (t < Whale.RiseTime)
            {
                // Rising out of the deep, nose up (negative pitch) and levelling.
                Assert.True(y > lastY - 0.05f, $"sank while rising at {t}");
                Assert.InRange(whale.Pitch, -8f, 0f);
            }
            else if (t < whale.SurfaceDuration)
            {
                Assert.Equal(0f, whale.Pitch);
                Assert.InRange(y, floating - 0.31f, floating + 0.31f); // the slow bob
            }
            else
            {
                diveStart ??= t;
                Assert.True(whale.Pitch > 0f, "nose down in the dive");
            }
            lastY = y;
        });

        Assert.True(whale.Finished);
        Assert.False(whale.SceneObject.ActiveSelf);
        Assert.Equal(whale.SurfaceDuration + Whale.DiveTime, length, 1);
        Assert.InRange(length, 27f, 44f);
        Assert.Equal(6f, firstSpout!.Value, 1);
        // Then one every 7..12 s while at the surface.
        Assert.InRange(spouts, 1 + (int)((whale.SurfaceDuration - 6f) / 12f), 1 + (int)MathF.Ceiling((whale.SurfaceDuration - 6f) / 7f));
        Assert.Equal(whale.SurfaceDuration, diveStart!.Value, 1);
        // It swam along its heading all the while, a little faster in the dive.
        var end = whale.Transform.Position;
        Assert.Equal(start.Z, end.Z, 3);
        Assert.InRange(end.X - start.X, 3.125f * length, 3.125f * length + 2.5f * 1.5f * Whale.DiveTime);
    }

    [Theory]
    [InlineData(1f, -7.168f)] // −8 + 8 × smooth step of 0.2
    [InlineData(2.5f, -4f)]
    [InlineData(4f, -0.832f)]
    public void The_rise_pitches_the_nose_up_and_levels_out(float at, float pitch)
    {
        var w = new WhaleWorld();
        var whale = w.NewWhale(0f);
        whale.Begin(Vector3.Zero, Vector3.UnitZ);
        int frames = (int)MathF.Round(at / Dt);
        for (int i = 0; i < frames; i++) w.rt.Frame(Dt);
        Assert.Equal(pitch, whale.Pitch, 1);
        float h = 1f + pitch / 8f;
        float floating = -2.75f + 0.3f * MathF.Sin(0.7f * whale.VisitTime);
        Assert.Equal(floating - (1f - h) * 9f * 2.5f, whale.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_breaching_whale_leaps_at_the_set_speeds_with_a_splash_out_and_in()
    {
        var w = new WhaleWorld();
        var whale = w.NewWhale(breachChance: 1f);
        whale.Begin(new Vector3(0, 0, 0), new Vector3(0, 0, 1));
        Assert.True(whale.Breaching);
        int jumps = whale.JumpsLeft;
        Assert.InRange(jumps, 1, 3);
        int phase = 0, leaps = 0, splashes = 0;
        float phaseStart = 0f, peak = float.MinValue;
        var durations = new List<(int phase, float length)>();
        float length = w.Visit(whale, () =>
        {
            peak = MathF.Max(peak, whale.Transform.Position.Y);
            splashes += w.SplashesJustStarted();
            if (whale.Finished || whale.BreachPhase == phase) return;
            durations.Add((phase, whale.VisitTime - phaseStart));
            phaseStart = whale.VisitTime;
            phase = whale.BreachPhase;
            if (phase == 1)
            {
                leaps++;
                // Out of the water at 14..18 √size upwards and 4 √size forwards, minus one frame of gravity.
                float root = MathF.Sqrt(2.5f);
                Assert.InRange(whale.Velocity.Y, 14f * root - 0.2f, 18f * root);
                Assert.Equal(4f * root, whale.Velocity.Z, 3);
            }
        });
        Assert.True(whale.Finished);
        Assert.Equal(jumps, leaps);
        Assert.Equal(2 * jumps, splashes);
        Assert.True(peak > 20f, $"the leap peaked at {peak} m");
        Assert.All(durations.Where(d => d.phase == 0), d => Assert.Equal(3f, d.length, 1));
        Assert.All(durations.Where(d => d.phase == 2), d => Assert.Equal(4f, d.length, 1));
        Assert.InRange(length, jumps * 9f, jumps * 14f);
    }

    [Fact]
    public void A_whale_used_again_keeps_its_size_and_a_vertical_heading_keeps_its_facing()
    {
        var w = new WhaleWorld();
        var whale = w.NewWhale(0f);
        whale.Begin(new Vector3(10, 0, 10), new Vector3(1, 0, 0));
        w.Visit(whale);
        whale.Begin(new Vector3(10, 0, 10), new Vector3(0, 1, 0));
        Assert.Equal(new Vector3(2.5f), whale.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, whale.Heading);
        for (int i = 0; i < 600; i++) w.rt.Frame(Dt);
        var p = whale.Transform.Position;
        Assert.Equal(10f, p.X, 4);
        Assert.Equal(10f, p.Z, 4);
        // Still facing +x, as on the last visit, and a real rotation.
        var f = whale.Transform.Forward;
        Assert.False(float.IsNaN(f.X) || float.IsNaN(f.Y) || float.IsNaN(f.Z));
        Assert.True(Vector3.Distance(Vector3.UnitX, f) < 1e-3f, $"facing {f}");
    }

    [Theory]
    [InlineData(0f, -16f)] // just deep enough to be placed: the dive and the approach to a leap are cut short
    [InlineData(0f, -25f)]
    [InlineData(1f, -16f)]
    [InlineData(1f, -25f)]
    public void A_whale_is_never_drawn_inside_the_sea_floor(float breachChance, float floor)
    {
        for (int seed = 0; seed < 3; seed++)
        {
            var w = new WhaleWorld(floor: floor, sea: true, seed: seed);
            var cam = new SceneObject("Cam") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            var whale = w.NewWhale(breachChance);
            whale.Begin(new Vector3(30, 0, -20), new Vector3(0.3f, 0, 1));
            int frame = 0;
            w.Visit(whale, () =>
            {
                if (frame++ % 5 != 0 || whale.Finished) return;
                float lowest = LowestVertex(whale);
                Assert.True(lowest >= floor, $"seed {seed}: {lowest} below the floor at {floor} at {whale.VisitTime:F2} s");
            });
            Assert.True(whale.Finished);
        }
    }

    [Fact]
    public void A_whale_stops_where_the_water_gets_too_shallow_and_never_swims_into_the_shore()
    {
        // Deep water for x < 0, a beach rising to dry land beyond x = 60.
        var w = new WhaleWorld(floorAt: (x, _) => x < 0 ? -30f : MathX.LerpUnclamped(-30f, 5f, MathX.Clamp01(x / 60f)));
        var whale = w.NewWhale(0f);
        whale.Begin(new Vector3(-40, 0, 0), new Vector3(1, 0, 0));
        float furthest = float.MinValue;
        int frame = 0;
        w.Visit(whale, () =>
        {
            if (whale.Finished) return;
            furthest = MathF.Max(furthest, whale.Transform.Position.X);
            if (frame++ % 5 == 0) Assert.True(AboveGround(whale, w.terrain!), $"inside the shore at {whale.Transform.Position}");
        });
        // It swam towards the shore (3 m/s for 20 s and more would have carried it past x = 60) but stopped
        // with its nose where the water was still deep enough to float in.
        Assert.InRange(furthest, 0f, 60f);
        Assert.True(w.terrain!.WorldHeight(new Vector3(furthest + 5.2f * 2.5f, 0, 0)) <= -(1.1f + 1.3f) * 2.5f + 0.1f);
    }

    /// <summary>Lowest world height of any vertex of the whale's meshes.</summary>
    static float LowestVertex(Whale whale)
    {
        float lowest = float.MaxValue;
        foreach (var r in whale.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            var m = r.Transform.LocalToWorld;
            foreach (var v in r.mesh!.vertices) lowest = MathF.Min(lowest, Vector3.Transform(v, m).Y);
        }
        return lowest;
    }

    /// <summary>Every vertex of the whale is above the ground under it.</summary>
    static bool AboveGround(Whale whale, Terrain terrain)
    {
        foreach (var r in whale.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            var m = r.Transform.LocalToWorld;
            foreach (var v in r.mesh!.vertices)
            {
                var p = Vector3.Transform(v, m);
                if (p.Y < terrain.WorldHeight(p)) return false;
            }
        }
        return true;
    }
}
