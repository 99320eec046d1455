using System.Numerics;
using Marlevo.Desktop.Rendering;

namespace Marlevo.Desktop.Tests;

public class ParticleLayerTests
{
    [Theory]
    // From full size: the smallest buffer whose share of the fill stays within budget.
    [InlineData(1, 0.0f, 1)]
    [InlineData(1, 0.5f, 1)]
    [InlineData(1, 0.6f, 2)]
    [InlineData(1, 2.0f, 2)]
    [InlineData(1, 2.1f, 4)]
    [InlineData(1, 8.5f, 8)]
    [InlineData(1, 32f, 8)]
    [InlineData(1, 33f, 16)]
    [InlineData(1, 500f, 16)]    // beyond the smallest buffer: the smallest
    // Larger at once, from any size.
    [InlineData(2, 9f, 8)]
    [InlineData(4, 40f, 16)]
    [InlineData(4, 3f, 4)]
    // Smaller only once well below what chose the current one.
    [InlineData(8, 7.9f, 8)]     // chose 8 above 8 screens: still close
    [InlineData(8, 5.0f, 8)]     // above 60 % of 8
    [InlineData(8, 4.7f, 4)]
    [InlineData(8, 2.5f, 4)]
    [InlineData(8, 0.1f, 1)]
    [InlineData(16, 20f, 16)]    // chose 16 above 32 screens: above 60 % of it
    [InlineData(16, 19f, 8)]
    [InlineData(2, 0.45f, 2)]    // chose 2 above 0.5 screens
    [InlineData(2, 0.2f, 1)]
    public void The_buffer_shrinks_at_once_with_more_fill_and_grows_back_only_well_below_it(int current, float screens, int next) =>
        Assert.Equal(next, ParticleLayer.NextDivisor(current, screens));

    [Fact]
    public void A_cloud_near_a_threshold_keeps_one_buffer_size()
    {
        int d = 1;
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            d = ParticleLayer.NextDivisor(d, 2f + 0.3f * MathF.Sin(i * 0.7f));
            if (i > 0) seen.Add(d);
        }
        Assert.Equal([4], seen);
    }

    [Theory]
    [InlineData(1280, 720, 1, 1280, 720)]
    [InlineData(1280, 720, 4, 320, 180)]
    [InlineData(1920, 1080, 8, 240, 135)]
    [InlineData(1366, 768, 4, 342, 192)]   // rounded up: the last column still covers the window's edge
    [InlineData(641, 361, 8, 81, 46)]
    [InlineData(3, 2, 8, 1, 1)]
    public void The_buffer_follows_the_window_divided_and_rounded_up(int width, int height, int divisor, int w, int h) =>
        Assert.Equal((w, h), ParticleLayer.BufferSize(width, height, divisor));

    [Theory]
    [InlineData(0, 0, 1280, 720, 4)]
    [InlineData(13, 7, 50, 30, 4)]
    [InlineData(1275, 715, 5, 5, 8)]
    [InlineData(400, 100, 1, 1, 2)]
    public void The_covered_rectangle_holds_the_particles_in_whole_buffer_pixels(int x, int y, int w, int h, int divisor)
    {
        var (bw, bh) = ParticleLayer.BufferSize(1280, 720, divisor);
        var (buffer, screen) = ParticleLayer.Cover((x, y, w, h), divisor, bw, bh);
        Assert.True(screen.x <= x && screen.y <= y, $"{screen} starts after {(x, y)}");
        Assert.True(screen.x + screen.w >= x + w && screen.y + screen.h >= y + h, $"{screen} ends before {(x + w, y + h)}");
        Assert.Equal((buffer.x * divisor, buffer.y * divisor, buffer.w * divisor, buffer.h * divisor), screen);
        Assert.True(buffer.x + buffer.w <= bw && buffer.y + buffer.h <= bh);
    }
}

public class ParticleFootprintTests
{
    // 1280 × 720 with a 60° field, looking along +z from the origin.
    const int W = 1280, H = 720;
    static readonly float Ppr = H * 0.5f / MathF.Tan(30f * MathF.PI / 180f);

    static ParticleFootprint Empty()
    {
        var f = new ParticleFootprint();
        f.Begin(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Ppr, 0.3f, W, H);
        return f;
    }

    [Fact]
    public void A_quad_ahead_covers_its_own_square_and_counts_its_area()
    {
        var f = Empty();
        f.Add(new Vector3(0f, 0f, 100f), 2f);
        var (x, y, w, h) = f.Rect;
        float r = 2f * 1.415f / 100f * Ppr;
        Assert.InRange(w, 2 * r, 2 * r + 2);
        Assert.InRange(h, 2 * r, 2 * r + 2);
        Assert.InRange(x + w * 0.5f, W * 0.5f - 1, W * 0.5f + 1);
        Assert.InRange(y + h * 0.5f, H * 0.5f - 1, H * 0.5f + 1);
        float side = 4f / 100f * Ppr;
        Assert.Equal(side * side / (W * H), f.Screens, 4);
    }

    [Fact]
    public void Overlapping_quads_count_as_often_as_they_are_drawn()
    {
        var one = Empty();
        one.Add(new Vector3(3f, 1f, 60f), 5f);
        var ten = Empty();
        for (int i = 0; i < 10; i++) ten.Add(new Vector3(3f, 1f, 60f), 5f);
        Assert.Equal(10f * one.Screens, ten.Screens, 3);
        Assert.Equal(one.Rect, ten.Rect);
    }

    [Theory]
    [InlineData(0f, 0f, -50f)]     // behind the camera
    [InlineData(500f, 0f, 100f)]   // far off to the right
    [InlineData(0f, -400f, 100f)]  // far below
    public void Quads_out_of_view_cover_nothing(float x, float y, float z)
    {
        var f = Empty();
        f.Add(new Vector3(x, y, z), 3f);
        Assert.True(f.IsEmpty);
        Assert.Equal(0f, f.Screens);
    }

    [Fact]
    public void A_quad_reaching_the_near_plane_may_cover_the_whole_screen_but_at_most_once()
    {
        var f = Empty();
        f.Add(new Vector3(0f, 0f, 1f), 4f);
        Assert.Equal((0, 0, W, H), f.Rect);
        Assert.Equal(1f, f.Screens, 3);
    }

    static uint[] Cells(in ParticleFootprint f)
    {
        var rows = new uint[ParticleFootprint.GridRows];
        for (int r = 0; r < rows.Length; r++) rows[r] = f.CellRow(r);
        return rows;
    }

    static uint[] Block(int col0, int col1, int row0, int row1)
    {
        var rows = new uint[ParticleFootprint.GridRows];
        for (int r = row0; r <= row1; r++)
            for (int c = col0; c <= col1; c++) rows[r] |= 1u << c;
        return rows;
    }

    // The grid is 20 × 12 cells of 64 × 60 pixels here, rows counted from the bottom.
    [Theory]
    [InlineData(0f, 0f, 100f, 2f, 9, 10, 5, 6)]      // a small quad at the centre: the four cells round it
    [InlineData(30f, 0f, 100f, 2f, 12, 13, 5, 6)]    // to the right
    [InlineData(0f, -20f, 50f, 1f, 9, 10, 1, 2)]     // below
    [InlineData(-40f, 15f, 60f, 6f, 2, 4, 7, 10)]    // a larger one up to the left
    [InlineData(-55f, 0f, 60f, 6f, 0, 2, 4, 7)]      // partly beyond the left edge: cut at the edge
    public void A_quad_marks_the_grid_cells_its_turned_square_touches(float x, float y, float z, float half, int col0, int col1, int row0, int row1)
    {
        var f = Empty();
        f.Add(new Vector3(x, y, z), half);
        Assert.Equal(Block(col0, col1, row0, row1), Cells(f));
    }

    [Fact]
    public void The_grid_holds_every_quad_and_only_what_quads_touch()
    {
        var f = Empty();
        Assert.Equal(new uint[ParticleFootprint.GridRows], Cells(f));
        f.Add(new Vector3(0f, 0f, 100f), 2f);
        f.Add(new Vector3(30f, 0f, 100f), 2f);
        f.Add(new Vector3(0f, 0f, -50f), 3f);          // behind: nothing
        var both = Block(9, 10, 5, 6);
        var right = Block(12, 13, 5, 6);
        for (int r = 0; r < both.Length; r++) both[r] |= right[r];
        Assert.Equal(both, Cells(f));
        f.Add(new Vector3(0f, 0f, 1f), 4f);            // reaching the near plane: everything
        Assert.Equal(Block(0, ParticleFootprint.GridColumns - 1, 0, ParticleFootprint.GridRows - 1), Cells(f));
        f.Begin(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Ppr, 0.3f, W, H);
        Assert.Equal(new uint[ParticleFootprint.GridRows], Cells(f));
    }

    [Theory]
    [InlineData(10f, 1f, 1f)]      // foam a few metres off: whole
    [InlineData(10f, 6f, 1f)]      // half size 0.6 of the depth: still whole
    [InlineData(10f, 11f, 0.5f)]   // half way to gone
    [InlineData(10f, 16f, 0f)]     // a quad that would fill the view: gone
    [InlineData(-1f, 1f, 0f)]      // behind the camera
    [InlineData(400f, 14f, 1f)]    // a large puff far away
    public void Particles_that_would_fill_the_view_thin_out(float depth, float half, float opacity) =>
        Assert.Equal(opacity, ParticleBatcher.ViewOpacity(depth, half), 3);
}

public class SpriteDotTests
{
    static Marlevo.Engine.Rendering.Texture2D Dot(int n, Func<float, float> coverage, Marlevo.Engine.Color? tint = null)
    {
        var t = new Marlevo.Engine.Rendering.Texture2D(n, n);
        var c = tint ?? Marlevo.Engine.Color.White;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float k = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                t.SetPixel(x, y, new Marlevo.Engine.Color(c.r, c.g, c.b, coverage(k)));
            }
        return t;
    }

    [Fact]
    public void The_games_smoke_dot_is_worked_out_rather_than_read()
    {
        var rt = new Marlevo.Engine.Runtime();
        rt.MakeCurrent();
        Assert.Equal(Marlevo.Desktop.Rendering.Programs.SpriteGlsl.DotSquare,
            Marlevo.Desktop.Rendering.Programs.SpriteProgram.DotProfileOf(Marlevo.Presentation.Effects.SoftDot));
    }

    public static TheoryData<string, float> Textures => new()
    {
        { "square", Marlevo.Desktop.Rendering.Programs.SpriteGlsl.DotSquare },
        { "smooth", Marlevo.Desktop.Rendering.Programs.SpriteGlsl.DotSmooth },
        { "linear", -1f },      // another falloff
        { "orange", -1f },      // the right falloff in a colour the dot program would lose
        { "ring", -1f },        // a hole in the middle
        { "tiny", -1f },        // too few texels to tell
    };

    [Theory]
    [MemberData(nameof(Textures))]
    public void Only_a_white_soft_dot_of_a_known_falloff_is_taken_for_one(string kind, float profile)
    {
        var t = kind switch
        {
            "square" => Dot(64, k => k * k),
            "smooth" => Dot(32, k => k * k * (3 - 2 * k)),
            "linear" => Dot(64, k => k),
            "orange" => Dot(64, k => k * k, new Marlevo.Engine.Color(1f, 0.5f, 0.1f)),
            "ring" => Dot(64, k => k is > 0.3f and < 0.9f ? k * k : 0f),
            _ => Dot(4, k => k * k),
        };
        Assert.Equal(profile, Marlevo.Desktop.Rendering.Programs.SpriteProgram.DotProfileOf(t));
    }
}
