/*
 * Draws a small scene through SceneRenderer in a real window and reads the pixels back, to check
 * that puffs combine correctly with solid things at every buffer size, frame size and number of
 * slices. Scene builds the runtime and one puff, Place rewrites its particle, and Draw returns the
 * picture from which At picks single pixels. The tests open the window, make the renderer, run one
 * rt.Frame and then draw as often as needed, changing only the renderer's settings or the particle
 * in between. DrawOnly skips the reading back, for counting allocations.
 */
using System.Numerics;
using Marlevo.Desktop.Rendering;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Marlevo.Engine.Rendering;
using Raylib_cs;
using EngineColor = Marlevo.Engine.Color;
using Material = Marlevo.Engine.Rendering.Material;

namespace Marlevo.Desktop.Tests;

/// <summary>The particle buffer in a real window: a small opaque block stands in front of a large red puff on a
/// black sky, the camera level with them.</summary>
[Collection("Window")]
public sealed class ParticleCompositeTests
{
    const int W = 320, H = 180;
    const float Up = 60f;

    static (Runtime rt, ParticleEmitter puff) Scene(float puffSize, float distance)
    {
        var rt = new Runtime { ScreenWidth = W, ScreenHeight = H, ThrowOnCallbackError = true };
        // The scene objects below are created without naming a runtime, so this one has to be
        // current first.
        rt.MakeCurrent();
        var settings = rt.Render.Settings;
        // With no fog and everything behind black, light in a pixel comes from the block or the
        // puff.
        settings.fog = false;
        settings.fogColor = EngineColor.Black;
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        // Well above the far sea, which fills the lower half of the view from sea level.
        cam.Transform.Position = new Vector3(0f, Up, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.farClip = 1000f;
        camera.backgroundColor = EngineColor.Black;

        var block = new SceneObject("Block");
        block.Transform.Position = new Vector3(0f, Up, 10f);
        block.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var r = block.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Cube;
        // Unlit blue against the puff's red: the channels of a pixel tell which of the two is in
        // front, whatever the lighting.
        r.material = new Material(ShaderNames.UnlitColor, "Blue") { color = new EngineColor(0f, 0f, 1f) };

        var puff = new SceneObject("Puff").AddComponent<ParticleEmitter>();
        // A lifetime of a million seconds and no speed keep the particle alive and where Place
        // puts it.
        puff.startLifetime = new FloatRange(1e6f);
        puff.startSpeed = new FloatRange(0f);
        puff.material = new Material(ShaderNames.SpritesDefault, "Red") { blend = Engine.Rendering.BlendMode.AlphaBlend };
        // Place changes a particle that exists and asserts that there is exactly one, so this has
        // to come first.
        puff.Emit(1);
        Place(puff, puffSize, distance);
        return (rt, puff);
    }

    /// <summary>The puff's one particle, red, of the given size, straight ahead at the given distance.</summary>
    static void Place(ParticleEmitter puff, float size, float distance)
    {
        // The span is a copy on the stack; nothing changes in the emitter until OverwriteParticles
        // takes it back.
        Span<Particle> p = stackalloc Particle[1];
        Assert.Equal(1, puff.GetParticles(p));
        p[0].position = new Vector3(0f, Up, distance);
        p[0].velocity = Vector3.Zero;
        // Size, and colour below, are set together with their start values, so the two cannot
        // disagree when the emitter next updates.
        p[0].size = p[0].startSize = size;
        p[0].rotation = 0f;
        p[0].color = p[0].startColor = new EngineColor(1f, 0f, 0f, 1f);
        puff.OverwriteParticles(p);
    }

    /// <summary>
    /// The width and height are those of the frame to draw, which may be smaller than the window; W
    /// and H stay the window's.
    /// </summary>
    static Raylib_cs.Color[] Draw(SceneRenderer renderer, Runtime rt, int width = W, int height = H) =>
        FrameCapture.Draw(renderer, rt, width, height, W, H);

    /// <summary>
    /// Rows are W pixels long, so this fits only pictures captured at the window's full width.
    /// </summary>
    static Raylib_cs.Color At(Raylib_cs.Color[] pixels, int x, int y) => pixels[y * W + x];

    [DisplayFact]
    public void A_puff_behind_the_block_shows_around_it_and_one_in_front_covers_it_at_every_buffer_size()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "particle test");
        try
        {
            // Made after InitWindow and disposed on leaving the try block, so before CloseWindow:
            // its GPU resources need the window's context.
            using var renderer = new SceneRenderer();
            // Behind: 110 m wide at 100 m, about 86 px of radius on this screen; the block is about 16.
            var (rt, puff) = Scene(110f, 100f);
            rt.Frame(1f / 60);
            foreach (int divisor in ParticleLayer.Divisors)
            {
                renderer.Particles.ForcedDivisor = divisor;
                var pixels = Draw(renderer, rt);
                // At 1 the buffer would save nothing: straight into the window.
                Assert.Equal(divisor == 1 ? 0 : divisor, renderer.Stats.ParticleDivisor);
                Assert.Equal(1, renderer.Stats.Particles);
                var centre = At(pixels, W / 2, H / 2);
                // 40 pixels left of the centre is outside the block's 16 but well inside the
                // puff's 86. The corner checked below is about 180 pixels away, beyond both.
                var beside = At(pixels, W / 2 - 40, H / 2);
                // The block at 10 m must hide the puff at 100 m although particles are drawn into
                // a buffer of another size, so the block's depth has to count there too.
                Assert.True(centre.B > 200 && centre.R < 40, $"1/{divisor}: the block's centre is ({centre.R}, {centre.G}, {centre.B})");
                Assert.True(beside.R > 90 && beside.B < 40, $"1/{divisor}: beside the block ({beside.R}, {beside.G}, {beside.B})");
                var corner = At(pixels, 3, 3);
                Assert.True(corner.R < 10, $"1/{divisor}: the sky's corner ({corner.R}, {corner.G}, {corner.B})");
            }
            // In front: 6 m wide at 5 m, between the camera and the block.
            Place(puff, 6f, 5f);
            foreach (int divisor in ParticleLayer.Divisors)
            {
                renderer.Particles.ForcedDivisor = divisor;
                // No rt.Frame follows Place; the draw alone must pick up the moved particle. At 5
                // m its radius is about 93 pixels, so it covers the whole block.
                var centre = At(Draw(renderer, rt), W / 2, H / 2);
                Assert.True(centre.R > 150, $"1/{divisor}: the block's centre behind the puff is ({centre.R}, {centre.G}, {centre.B})");
                // Through the buffer the puff's opacity is capped: the block still shows a little through it.
                if (divisor > 1)
                    Assert.True(centre.B is > 15 and < 60, $"1/{divisor}: the block behind an opaque puff shows as ({centre.R}, {centre.G}, {centre.B})");
            }
        }
        finally { Raylib.CloseWindow(); }
    }

    [DisplayFact]
    public void The_buffer_takes_the_size_of_the_frame_and_drawing_allocates_nothing()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "particle test");
        try
        {
            using var renderer = new SceneRenderer();
            var (rt, _) = Scene(110f, 100f);
            rt.Frame(1f / 60);
            // The frame shrinks and then returns to the window's size, so a buffer that only grew,
            // or was made once, would fail.
            foreach (var (w, h, d) in new[] { (W, H, 2), (200, 100, 4), (W, H, 8) })
            {
                renderer.Particles.ForcedDivisor = d;
                Draw(renderer, rt, w, h);
                Assert.Equal(ParticleLayer.BufferSize(w, h, d), (renderer.Particles.BufferWidth, renderer.Particles.BufferHeight));
            }
            renderer.Particles.ForcedDivisor = 0;
            // These frames let one-time allocations happen before counting starts. Draw would not
            // do here, as the pixel array it returns is itself an allocation.
            for (int i = 0; i < 5; i++) DrawOnly(renderer, rt);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) DrawOnly(renderer, rt);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Shows that the puff was really drawn, so the zero above does not come from skipping
            // it.
            Assert.Equal(1, renderer.Stats.Particles);
        }
        finally { Raylib.CloseWindow(); }
    }

    [DisplayFact]
    public void Spreading_a_cloud_over_slices_gives_the_picture_of_one_buffer()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "particle test");
        try
        {
            using var renderer = new SceneRenderer();
            var (rt, puff) = Scene(110f, 100f);
            // A row of half-transparent puffs straight ahead, each of the same size on screen and a different
            // colour, drawn far to near: the nearest must end on top whatever slice it lands in.
            const int n = 8;
            // Scene has already emitted one particle, so seven more make the eight.
            puff.Emit(n - 1);
            Span<Particle> p = stackalloc Particle[n];
            Assert.Equal(n, puff.GetParticles(p));
            for (int i = 0; i < n; i++)
            {
                // Distances run from 120 m down to 50 m. The size grows in step with the distance,
                // so each puff has a radius of about 70 pixels and they overlap heavily.
                float d = 120f - 10f * i;
                p[i].position = new Vector3(4f * (i - n / 2), Up, d);
                p[i].velocity = Vector3.Zero;
                p[i].size = p[i].startSize = d * 0.9f;
                p[i].rotation = 0f;
                // Neighbours always differ, for example black at 2, yellow at 3 and red at 7, the
                // nearest, so blending them in the wrong order changes the picture.
                p[i].color = p[i].startColor = new EngineColor(i % 2, i % 3 == 0 ? 1f : 0f, i % 4 < 2 ? 1f : 0f, 0.55f);
            }
            puff.OverwriteParticles(p);
            rt.Frame(1f / 60);
            renderer.Particles.ForcedDivisor = 4;
            renderer.Particles.Slices = 1;
            // Both pictures are taken without an rt.Frame between them, so the number of slices is
            // all that differs.
            var one = Draw(renderer, rt);
            Assert.Equal(1, renderer.Particles.SlicesDrawn);
            renderer.Particles.Slices = ParticleLayer.MaxSlices;
            var many = Draw(renderer, rt);
            // Without this the comparison could pass with the whole cloud in one or two slices.
            Assert.True(renderer.Particles.SlicesDrawn > n / 2, $"the cloud took {renderer.Particles.SlicesDrawn} slices");
            int worst = 0, lit = 0;
            for (int i = 0; i < one.Length; i++)
            {
                // Keeps the largest difference in any one channel of any pixel, so a small wrong
                // patch is not averaged away.
                worst = Math.Max(worst, Math.Max(Math.Abs(one[i].R - many[i].R), Math.Max(Math.Abs(one[i].G - many[i].G), Math.Abs(one[i].B - many[i].B))));
                if (one[i].R + one[i].G + one[i].B > 60) lit++;
            }
            // At least a quarter of the 57600 pixels must be lit, or two nearly black pictures
            // would count as equal.
            Assert.True(lit > one.Length / 4, $"only {lit} pixels show the cloud");
            Assert.True(worst <= 6, $"a pixel differs by {worst} levels between one buffer and slices");
        }
        finally { Raylib.CloseWindow(); }
    }

    static void DrawOnly(SceneRenderer renderer, Runtime rt)
    {
        Raylib.BeginDrawing();
        renderer.Draw(rt, W, H);
        Raylib.EndDrawing();
    }
}
