/*
 * Checks the sun glints that RingField flashes on ring rims. EnableGlint swaps the field's
 * materials for shinier copies and makes a fixed pool of quads; after that each frame ages the
 * running glints and, when a short timer runs out, may start one on a visible ring. A glint's age
 * runs from 0 to 1 over 0.45 s, and an age of 1 or more marks it as idle and free for reuse.
 * GlintWorld sets up the usual scene, and Active lists the glints now showing.
 */
using System.Numerics;
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.World;

namespace Marlevo.Game.Tests.World;

public class RingGlintTests
{
    static readonly Color Tint = new(1f, 0.9f, 0.7f, 1f);

    /// <summary>A field with glints on, a camera at the origin looking along +z and the sun straight overhead.</summary>
    static RingWorld GlintWorld(out Camera cam)
    {
        var w = new RingWorld();
        cam = w.AddCamera(Vector3.Zero);
        // A pitch of 90° sends the light straight down. An emission of 0 leaves the materials'
        // glow unchanged.
        w.Field.EnableGlint(new Vector3(90f, 0f, 0f), 0f, Tint);
        return w;
    }

    static Glint[] Active(RingWorld w) => w.Field.Glints!.Where(g => g.t.SceneObject.ActiveSelf).ToArray();

    [Fact]
    public void Star_texture_is_a_four_pointed_white_star()
    {
        var w = new RingWorld();
        var t = w.Field.StarTexture();
        // The texture is built once and then shared, so asking again returns the same object.
        Assert.Same(t, w.Field.StarTexture());
        Assert.Equal(("RingGlint", 64, 64, true, TextureWrap.Clamp), (t.name, t.Width, t.Height, t.Mipmaps, t.wrapMode));
        // The colour is white even where alpha is 0, so filtering and mipmaps cannot bleed a dark
        // fringe into the star.
        Assert.All(t.Pixels, p => Assert.Equal((255, 255, 255), (p.r, p.g, p.b)));
        float A(int x, int y) => t.GetPixel(x, y).a;
        Assert.Equal(1f, A(31, 32), 2);           // core
        Assert.Equal(0f, A(0, 0), 2);             // corners
        Assert.Equal(0f, A(48, 48), 2);           // between the points
        Assert.InRange(A(60, 32), 0.05f, 0.2f);   // a streak tapering to the edge
        Assert.Equal(A(60, 32), A(32, 60), 2);
        // Pixel (3, 31) is (60, 32) mirrored through the centre of the 64-pixel square, as 63 - 60
        // = 3 and 63 - 32 = 31.
        Assert.Equal(A(60, 32), A(3, 31), 2);
        // Streaks are thin: a sixth of the half-width from the axis they are gone.
        Assert.Equal(0f, A(40, 38), 2);
    }

    [Fact]
    public void Shiny_copies_of_the_ring_materials_keep_the_ring_shader()
    {
        // The renderer draws far rings as soft bands only for materials with the ring's own shader.
        var w = new RingWorld();
        w.Field.EnableGlint(new Vector3(30f, 40f, 0f), 0.6f, Tint);
        var ring = w.Field.Add(RingKind.Silver, new Vector3(0, 100, 0), Vector3.UnitZ);
        Assert.All(w.Field.Materials, m => Assert.Equal(ShaderNames.Ring, m!.shader));
        Assert.Equal(ShaderNames.Ring, ring.t.SceneObject.GetComponent<MeshRenderer>()!.material!.shader);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Enable_glint_shines_copies_of_the_materials_and_makes_one_pool(float emission)
    {
        var w = new RingWorld();
        var before = w.Field.Add(RingKind.Gold, new Vector3(0, 100, 0), Vector3.UnitZ);
        // EnableGlint replaces the entries of Materials, so the old ones are copied to an array
        // first for comparison.
        var originals = w.Field.Materials.ToArray();
        var glow = originals[2]!.GetVector("_EmissionColor");

        w.Field.EnableGlint(new Vector3(30f, 40f, 0f), emission, Tint);
        for (int k = 0; k < 3; k++)
        {
            var m = w.Field.Materials[k]!;
            Assert.NotSame(originals[k], m);
            Assert.Equal(0.95f, m.GetFloat("_Smoothness"));
            Assert.Equal(1f, m.GetFloat("_Metallic"));
            // The originals must stay untouched, which shows that the shine went onto copies.
            Assert.NotEqual(0.95f, originals[k]!.GetFloat("_Smoothness"));
        }
        // A positive emission multiplies the glow, so 2 doubles it. Zero means leave it as it is,
        // not switch it off.
        Assert.Equal(emission > 0 ? glow * emission : glow, w.Field.Materials[2]!.GetVector("_EmissionColor"));
        var after = w.Field.Add(RingKind.Gold, new Vector3(0, 100, 100), Vector3.UnitZ);
        // Rings added before the call keep the dull material, and only later ones get the shiny
        // copy. EnableGlint therefore has to come before the rings that should shine.
        Assert.Same(originals[2], before.t.SceneObject.GetComponent<MeshRenderer>()!.material);
        Assert.Same(w.Field.Materials[2], after.t.SceneObject.GetComponent<MeshRenderer>()!.material);

        var sun = Vector3.Transform(Vector3.UnitZ, MathX.Euler(30f, 40f, 0f));
        // ToSun points against the direction in which the light travels.
        Assert.Equal(-sun, w.Field.ToSun, new Vector3Comparer(1e-5f));

        var pool = w.Field.Glints!;
        Assert.Equal(24, pool.Count);
        foreach (var g in pool)
        {
            // Pool members start with age 1, which means idle, and are inactive until a flash uses
            // them.
            Assert.Equal(("Glint", 1f, false), (g.t.name, g.age, g.t.SceneObject.ActiveSelf));
            Assert.Same(w.Field.Transform, g.t.Parent);
            var r = g.t.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.Same(Primitives.Quad, r.mesh);
            Assert.Equal(("Sprite", BlendMode.AlphaBlend, Tint), (r.material!.shader, r.material.blend, r.material.color));
            Assert.Same(w.Field.StarTexture(), r.material.mainTexture);
            Assert.True(r.billboard);
            Assert.False(r.castShadows || r.receiveShadows);
        }

        // A second call must reuse the pool; otherwise the field would gather another 24 children
        // each time.
        w.Field.EnableGlint(new Vector3(30f, 40f, 0f), emission, Tint);
        Assert.Same(pool, w.Field.Glints);
        Assert.Equal(24, w.Field.Transform.Children.Count(c => c.name == "Glint"));
        Assert.Equal(0.95f, w.Field.Materials[0]!.GetFloat("_Smoothness"));
    }

    /// <summary>
    /// The size is 3.5 % of the distance but at least 10: at 1000 m it is 35, while at 100 m the
    /// 3.5 is raised to 10. Both ends of the reach, 15 m and 1600 m, are included.
    /// </summary>
    [Theory]
    [InlineData(100f, 10f)]
    [InlineData(1000f, 35f)]
    [InlineData(1600f, 56f)]
    [InlineData(15f, 10f)]
    [InlineData(1601f, 0f)]
    [InlineData(14.9f, 0f)]
    public void Glint_size_grows_with_distance_within_reach(float distance, float size)
    {
        var w = GlintWorld(out _);
        w.Field.Add(RingKind.Gold, new Vector3(0f, 0f, distance), Vector3.UnitZ);
        w.Frame();
        var active = Active(w);
        if (size == 0f) { Assert.Empty(active); return; }
        var g = Assert.Single(active);
        Assert.Equal(size, g.size, 3);
        Assert.Equal(0f, g.age);
        // The scale follows a half sine over the glint's life, so at age 0 it is still zero even
        // though the object is active.
        Assert.Equal(Vector3.Zero, g.t.LocalScale);
        Assert.Equal(0.02f, w.Field.NextGlint, 5);
    }

    [Fact]
    public void Glint_swells_turns_facing_the_camera_and_goes_idle_after_its_life()
    {
        var w = GlintWorld(out var cam);
        cam.Transform.Rotation = MathX.Euler(0f, 20f, 0f);
        // The ring is placed 400 m along the turned camera's view, so it is on screen and a camera
        // rotation other than identity is tested.
        var ring = w.Field.Add(RingKind.Silver, Vector3.Transform(new Vector3(0f, 0f, 400f), cam.Transform.Rotation), Vector3.UnitX);
        w.Frame(0.01f);
        var g = Assert.Single(Active(w));
        // The sun is overhead and the ring's axis is level: the flash sits on the top of the rim.
        Assert.Equal(ring.t.Position + new Vector3(0f, 16f, 0f), g.t.Position, new Vector3Comparer(1e-3f));
        float size = g.size;

        // 0.09 s later: a fifth of its life.
        w.Frame(0.09f);
        Assert.Equal(0.2f, g.age, 4);
        // 0.09 / 0.45 gives age 0.2, and sin(0.2π) is about 0.59, so a glint of size 14 shows at a
        // scale near 8.2.
        Assert.Equal(MathF.Sin(MathF.PI * 0.2f) * size, g.t.LocalScale.X, 3);
        // The 12° roll is applied first, about the view axis, and then the camera's rotation, so
        // the quad turns in the screen plane.
        var expected = cam.Transform.Rotation * MathX.AngleAxis(12f, Vector3.UnitZ);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, g.t.Rotation)) > 0.9999f);
        Assert.Equal(cam.Transform.Forward, g.t.Forward, new Vector3Comparer(1e-4f));

        // Nothing else to flash: the glint lives out its 0.45 s and goes idle.
        ring.taken = true;
        // This brings the glint to 0.39 s, about 0.87 of its life; the next 0.06 s takes it to the
        // end.
        w.Frame(0.3f);
        Assert.True(g.t.SceneObject.ActiveSelf);
        w.Frame(0.06f);
        Assert.True(g.age >= 1f);
        Assert.False(g.t.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, 0f)]    // sun along the ring's axis: the top of the rim
    [InlineData(0f, 90f)]   // sun from +x: the rim point towards +x
    public void Flash_sits_on_the_sunward_rim(float sunX, float sunY)
    {
        var w = new RingWorld();
        w.AddCamera(Vector3.Zero);
        // The light travels along +z rotated by the angles; the sun is the other way.
        w.Field.EnableGlint(new Vector3(sunX, sunY + 180f, 0f), 0f, Tint);
        var ring = w.Field.Add(RingKind.Gold, new Vector3(0f, 0f, 200f), Vector3.UnitZ);
        w.Frame();
        var g = Assert.Single(Active(w));
        // With the sun on the ring's axis no rim point is nearer to it than another, so the ring's
        // own up direction is used.
        var rim = sunY == 0f ? ring.t.Up : Vector3.UnitX;
        Assert.Equal(ring.t.Position + rim * 16f, g.t.Position, new Vector3Comparer(1e-3f));
    }

    [Theory]
    [InlineData("behind")]
    [InlineData("aside")]
    [InlineData("taken")]
    public void Rings_off_screen_or_taken_never_flash(string where)
    {
        var w = GlintWorld(out _);
        var pos = where switch
        {
            "behind" => new Vector3(0f, 0f, -200f),
            "aside" => new Vector3(400f, 0f, 200f), // beyond the 60° view at 16:9
            _ => new Vector3(0f, 0f, 200f),
        };
        var ring = w.Field.Add(RingKind.Gold, pos, Vector3.UnitZ);
        if (where == "taken")
        {
            // Glints start before rings are taken within a frame: let the flash of the taking frame end.
            w.Player.Position = pos;
            // The flash starts in the first frame and the other three add 0.6 s, more than its
            // 0.45 s life.
            for (int i = 0; i < 4; i++) w.Frame(0.2f);
        }
        for (int i = 0; i < 30; i++)
        {
            w.Frame();
            Assert.Empty(Active(w));
        }
        // Confirms that the third case really took its ring and that the first two stayed dark
        // because of their position alone.
        Assert.Equal(where == "taken", ring.taken);
    }

    [Fact]
    public void Busy_pool_starts_nothing_but_restarts_the_timer()
    {
        var w = GlintWorld(out _);
        w.Field.Add(RingKind.Gold, new Vector3(0f, 0f, 300f), Vector3.UnitZ);
        // An age of 0.5 alone makes a glint busy, since the pool looks at age and not at whether
        // the object is active.
        foreach (var g in w.Field.Glints!) g.age = 0.5f;
        w.Frame(0.01f);
        Assert.DoesNotContain(w.Field.Glints!, g => g.age == 0f);
        // The timer goes back to its full 0.02 s even when no glint was free, so a full pool is
        // not searched again every frame.
        Assert.Equal(0.02f, w.Field.NextGlint, 5);

        // Once one goes idle, the next tick uses it.
        w.Field.Glints![5].age = 0.999f;
        // 0.03 s adds about 0.07 to the age, which ends the glint, and the same frame starts it
        // anew. Ageing therefore runs before starting.
        w.Frame(0.03f);
        Assert.Equal(0f, w.Field.Glints[5].age);
        // The other glints were given an age but never switched on, so only the restarted one
        // shows.
        Assert.Single(Active(w));
    }

    [Fact]
    public void At_most_one_glint_starts_per_tick()
    {
        var w = GlintWorld(out _);
        for (int i = 0; i < 10; i++) w.Field.Add(RingKind.Copper, new Vector3(i * 60f - 270f, 0f, 800f), Vector3.UnitZ);
        // This frame is as long as five timer periods, yet it starts one glint, and the missed
        // periods are not made up later.
        w.Frame(0.1f);
        Assert.Single(Active(w));
        w.Frame(0.01f);
        Assert.Single(Active(w));   // the 0.02 s timer has not run out
        w.Frame(0.01f);
        Assert.Equal(2, Active(w).Length);
    }

    [Fact]
    public void Glints_go_on_flashing_while_rings_are_not_taken()
    {
        var w = GlintWorld(out _);
        new SceneObject("Float Plane").AddComponent<Marlevo.Plane.AirplaneController>();
        var gm = new SceneObject("Game").AddComponent<GameManager>();
        w.Frame();
        var ring = w.Field.Add(RingKind.Gold, new Vector3(0f, 0f, 300f), Vector3.UnitZ);
        w.Player.Position = ring.t.Position;
        // Outside the flight phases collection stops but glints go on, so the player can rest on
        // the ring without taking it.
        gm.Phase = StagePhase.Results;
        w.Frame(0.05f);
        Assert.False(ring.taken);
        Assert.Single(Active(w));
    }

    [Fact]
    public void Levels_without_glints_have_no_pool()
    {
        var w = new RingWorld();
        w.AddCamera(Vector3.Zero);
        var gold = w.Field.Materials[2];
        w.Field.Add(RingKind.Gold, new Vector3(0f, 0f, 300f), Vector3.UnitZ);
        w.Frame();
        Assert.Null(w.Field.Glints);
        Assert.Same(gold, w.Field.Materials[2]);
        // Comparing with a freshly made gold material shows that the shared one was not polished
        // when glints are off.
        Assert.Equal(RingMaterials.Gold().GetFloat("_Smoothness"), gold!.GetFloat("_Smoothness"));
    }
}
