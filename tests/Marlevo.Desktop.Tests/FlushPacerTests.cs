using System.Numerics;
using Marlevo.Desktop.Rendering;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Marlevo.Engine.Rendering;
using Raylib_cs;
using EngineColor = Marlevo.Engine.Color;
using Material = Marlevo.Engine.Rendering.Material;

namespace Marlevo.Desktop.Tests;

[Collection("Window")]
public sealed class FlushPacerTests
{
    /// <summary>A clock that moves only when told, and counts the flushes at the time they were made; a flush
    /// can take time of its own.</summary>
    sealed class Fake
    {
        public long Now { get; set; }
        public long FlushTakes { get; init; }
        public List<long> FlushedAt { get; } = [];
        public FlushPacer Pacer(long budgetTicks) => new(() => { FlushedAt.Add(Now); Now += FlushTakes; }, () => Now, 1000)
        {
            Budget = TimeSpan.FromSeconds(budgetTicks / 1000.0),
        };
    }

    [Fact]
    public void Flushes_once_a_budget_has_passed_since_the_last_flush_and_counts_them_per_frame()
    {
        var c = new Fake { Now = 5000, FlushTakes = 3 };
        var p = c.Pacer(10);
        p.BeginFrame();
        // Draws every 4 ms: the first flush at 12 ms into the frame; the next budget starts when that flush has
        // ended (at 15), so the next falls due with the draw at 27, not 22 or 24.
        for (int i = 0; i < 8; i++)
        {
            c.Now += 4;
            p.Tick();
        }
        Assert.Equal([5012L, 5027L], c.FlushedAt);
        Assert.Equal(2, p.Flushes);

        // A new frame long after: its first draw does not flush, since the driver holds nothing of it yet.
        c.Now += 1000;
        p.BeginFrame();
        Assert.Equal(0, p.Flushes);
        c.Now += 1;
        p.Tick();
        Assert.Equal(2, c.FlushedAt.Count);

        // A flush asked for at once (after the sky) is made before the budget is up and counted, and the next
        // budget runs from its end: due at 6 + 3 + 10 = 19 ms into the frame, which the third draw after it meets.
        long start = c.Now - 1;
        c.Now += 5;
        p.FlushNow();
        for (int i = 0; i < 3; i++)
        {
            c.Now += 5;
            p.Tick();
        }
        Assert.Equal([start + 6, start + 19], c.FlushedAt.Skip(2));
        Assert.Equal(2, p.Flushes);
    }

    [Theory]
    [InlineData(0, true)]      // no budget: never
    [InlineData(-5, true)]     // a negative budget is none
    [InlineData(10, false)]    // a frame measured without pacing
    public void Never_flushes_without_a_budget_or_in_an_unpaced_frame(long budget, bool paced)
    {
        var c = new Fake();
        var p = c.Pacer(budget);
        p.BeginFrame(paced);
        for (int i = 0; i < 50; i++)
        {
            c.Now += 7;
            if (i % 10 == 0) p.FlushNow();
            else p.Tick();
        }
        Assert.Empty(c.FlushedAt);
        Assert.Equal(budget > 0 ? TimeSpan.FromMilliseconds(budget) : TimeSpan.Zero, p.Budget);
    }

    /// <summary>Flushing after every draw, the picture must be the one drawn in one go: the sea, hills, lit
    /// blocks and a puff in the particle buffer, in a real window.</summary>
    [DisplayFact]
    public void A_frame_flushed_after_every_draw_looks_the_same_as_one_drawn_in_one_go()
    {
        const int W = 320, H = 180;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "flush pacer test");
        try
        {
            using var renderer = new SceneRenderer();
            var rt = FarVariantTests.Scene(60f, 8f, 40f, 900f);
            for (int i = 0; i < 6; i++)
            {
                var block = new SceneObject("Block " + i);
                block.Transform.Position = new Vector3(990f + 4f * i, 58f, 30f + 6f * i);
                block.Transform.LocalScale = new Vector3(2f, 2f, 2f);
                var r = block.AddComponent<MeshRenderer>();
                r.mesh = Primitives.Cube;
                r.material = new Material(ShaderNames.Lit, "Block") { color = new EngineColor(0.9f, 0.3f + 0.1f * i, 0.2f) };
            }
            var puff = new SceneObject("Puff").AddComponent<ParticleEmitter>();
            puff.Transform.Position = new Vector3(1000f, 55f, 50f);
            puff.startLifetime = new FloatRange(1e6f);
            puff.startSpeed = new FloatRange(2f);
            puff.startSize = 12f;
            puff.material = new Material(ShaderNames.SpritesDefault, "Puff") { blend = Engine.Rendering.BlendMode.AlphaBlend };
            puff.Emit(20);
            rt.Frame(1f / 60);

            renderer.FlushBudget = TimeSpan.Zero;
            var whole = FrameCapture.Draw(renderer, rt, W, H, W, H);
            Assert.Equal(0, renderer.Stats.Flushes);
            renderer.FlushBudget = TimeSpan.FromTicks(1);
            var flushed = FrameCapture.Draw(renderer, rt, W, H, W, H);
            Assert.True(renderer.Stats.Flushes >= 8, $"only {renderer.Stats.Flushes} flushes");
            Assert.True(renderer.Stats.Particles > 0, "no particles drawn");

            int differing = 0;
            for (int i = 0; i < whole.Length; i++)
                if (!whole[i].Equals(flushed[i])) differing++;
            Assert.Equal(0, differing);
        }
        finally { Raylib.CloseWindow(); }
    }
}
