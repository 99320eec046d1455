using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Marlevo.Desktop.Rendering;

/// <summary>Particles drawn into an off-screen buffer a whole fraction of the window's size and laid over the
/// scene, so that large soft sprites piled on each other cost a fraction of their fill. The scene's depth is
/// copied at the buffer's size (one sample per buffer pixel) before the particles are drawn, and the particle
/// program hides what lies behind it and fades what comes close to it (soft particles: no hard line where smoke
/// meets the plane or foam the water), so particles behind the ground, the plane or a ship stay hidden; the buffer keeps colour premultiplied by coverage and is
/// blended over the scene with a cap on its opacity, so that a plane inside thick smoke still shows through.
/// Only the rectangle of the screen that holds particles is cleared and copied, and only the cells of a coarse
/// grid over the screen that particles touch are laid over (<see cref="ParticleFootprint"/>).
/// The software rasteriser gives each 64-pixel tile of a target to one thread, so a small buffer under a thick
/// cloud would be filled by one or two threads: the particles are therefore spread, in drawing order, over
/// several slices of the buffer that lie in tiles of their own, and the slices are merged front over back
/// (premultiplied blending is associative) before the layer goes over the scene.</summary>
sealed partial class ParticleLayer : IDisposable
{
    const int GlOne = 1, GlZero = 0, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlDepthBufferBit = 0x100;

    /// <summary>The divisors of the window's size that the buffer takes.</summary>
    public static ReadOnlySpan<int> Divisors => DivisorList;
    static readonly int[] DivisorList = [1, 2, 4, 8, 16];
    /// <summary>The summed particle area, in screens, that a buffer may draw at its own size before the next
    /// smaller one is taken: the fill is then bounded by about this many screens of the window (a smaller
    /// buffer holds a quarter of the pixels of the one before), up to the smallest buffer.</summary>
    public const float FillBudget = 0.5f;
    /// <summary>A smaller buffer is kept until the particles cover less than this share of the threshold that
    /// chose it, so that a cloud near the threshold does not switch every frame.</summary>
    public const float StepDownShare = 0.6f;
    /// <summary>The most of the scene that particles may hide at one pixel.</summary>
    public const float MaxOpacity = 0.88f;
    /// <summary>The most slices a frame's particles are spread over, laid in rows of <see cref="SliceColumns"/>.</summary>
    public const int MaxSlices = 8;
    public const int SliceColumns = 4;
    /// <summary>The software rasteriser's tile: slices start on its multiples so that no tile holds two.</summary>
    public const int Tile = 64;

    // Colour is drawn into one buffer; the scene's depth is copied into a second of the same size, which the
    // particle program reads (a buffer cannot be read while it is drawn into).
    // The slices are drawn into the colour buffer and merged into the merge buffer, which is laid over the scene.
    uint colourFbo, depthFbo, mergeFbo;
    Texture2D colour, depth, merged;
    readonly GpuProgram composite, merge;
    readonly int opacityLoc, uvRectLoc, gridLoc, cellsLoc, mergeSlicesLoc, mergeSlotLoc;
    // The cells' row masks, four rows to a vector (a row's bits are exact in a float).
    readonly Vector4[] cellRows = new Vector4[(ParticleFootprint.GridRows + 3) / 4];
    // One quad per cell of the grid; the composite's vertex program folds away those no particle touches.
    RlMesh grid;
    int bufW, bufH, slot, slice, slicesInUse, depthScale;
    RlMesh quad;
    int screenW, screenH;
    (int x, int y, int w, int h) screenRect, bufferRect;

    public ParticleLayer()
    {
        composite = new GpuProgram(CellVertex, CompositeFragment);
        uvRectLoc = composite.Loc("u_uvRect");
        gridLoc = composite.Loc("u_grid");
        cellsLoc = composite.Loc("u_cells");
        grid = BuildGrid();
        merge = new GpuProgram(CompositeVertex, MergeFragment);
        mergeSlicesLoc = merge.Loc("u_slices");
        mergeSlotLoc = merge.Loc("u_slot");
        opacityLoc = merge.Loc("u_maxOpacity");
        quad = Raylib.GenMeshPlane(2, 2, 1, 1);
    }

    /// <summary>A divisor the buffer is held at (one of <see cref="Divisors"/>), or 0 to choose by the fill.</summary>
    public int ForcedDivisor { get; set; } = RenderSkip.ParticleDivisor;

    /// <summary>The divisor of the buffer in use (one of <see cref="Divisors"/>).</summary>
    public int Divisor { get; private set; } = 1;
    public int BufferWidth => bufW;
    public int BufferHeight => bufH;
    /// <summary>How many slices the particles are spread over (1 to <see cref="MaxSlices"/>).</summary>
    public int Slices { get; set; } = RenderSkip.ParticleSlices;
    /// <summary>The slice being drawn into, and where it starts in the colour buffer (pixels).</summary>
    public int Slice => slice;
    /// <summary>How many slices the last frame's particles took.</summary>
    public int SlicesDrawn => slice + 1;
    public Vector2 SliceOrigin => SlotOrigin(slice, slot);

    /// <summary>The side of a slice's square slot: the larger side of the buffer, rounded up to whole tiles.</summary>
    public static int SlotSize(int bufferW, int bufferH) => (Math.Max(bufferW, bufferH) + Tile - 1) / Tile * Tile;

    /// <summary>Where slice <paramref name="k"/> starts: slots laid in rows of <see cref="SliceColumns"/>.</summary>
    public static Vector2 SlotOrigin(int k, int slotSize) => new(k % SliceColumns * slotSize, k / SliceColumns * slotSize);
    /// <summary>The scene's depth, for the particle program to fade against: at the buffer's size, or at
    /// <see cref="DepthScale"/> times it in each direction.</summary>
    public Texture2D Depth => depth;
    /// <summary>Depth samples per buffer pixel along each side: 1, or 2 for the smallest buffer, whose pixel
    /// spans so much of the screen that one depth sample would cut a blocky edge round the plane; the particle
    /// program then weighs its four samples into a share of the pixel it covers.</summary>
    public int DepthScale => DepthScaleFor(Divisor);

    /// <summary>Depth samples per buffer pixel along each side for a divisor.</summary>
    public static int DepthScaleFor(int divisor) => divisor >= FineDepthDivisor ? 2 : 1;
    /// <summary>The divisor from which the depth is copied at twice the buffer's size.</summary>
    public const int FineDepthDivisor = 16;

    /// <summary>The next frame's divisor: larger as soon as the particles' summed area passes the current one's
    /// threshold, smaller only once it has fallen well below the threshold that chose the current one.</summary>
    public static int NextDivisor(int current, float screens)
    {
        var all = Divisors;
        int wanted = all[^1];
        foreach (int d in all)
            if (screens <= FillBudget * d * d) { wanted = d; break; }
        if (wanted >= current) return wanted;
        // Down only once well below the area that made the current buffer the one to take.
        float chosenAbove = FillBudget * (current / 2) * (current / 2);
        return screens < chosenAbove * StepDownShare ? wanted : current;
    }

    /// <summary>Size of the buffer for a window: each side divided, rounded up, at least one pixel.</summary>
    public static (int w, int h) BufferSize(int width, int height, int divisor) =>
        (Math.Max(1, (width + divisor - 1) / divisor), Math.Max(1, (height + divisor - 1) / divisor));

    /// <summary>Buffer pixels covering a screen rectangle, and that rectangle grown to whole buffer pixels.</summary>
    public static ((int x, int y, int w, int h) buffer, (int x, int y, int w, int h) screen) Cover(
        (int x, int y, int w, int h) rect, int divisor, int bufferW, int bufferH)
    {
        int bx0 = rect.x / divisor, by0 = rect.y / divisor;
        int bx1 = Math.Min(bufferW, (rect.x + rect.w + divisor - 1) / divisor);
        int by1 = Math.Min(bufferH, (rect.y + rect.h + divisor - 1) / divisor);
        var buffer = (bx0, by0, Math.Max(0, bx1 - bx0), Math.Max(0, by1 - by0));
        return (buffer, (bx0 * divisor, by0 * divisor, buffer.Item3 * divisor, buffer.Item4 * divisor));
    }

    /// <summary>Decides this frame's divisor from the particles' summed area (in screens). At 1 the buffer would
    /// save no fill, and the particles are better drawn straight into the window.</summary>
    public int Choose(float screens) => Divisor = ForcedDivisor > 0 ? ForcedDivisor : NextDivisor(Divisor, screens);

    /// <summary>Makes the buffer, at the divisor chosen last, the drawing target for this frame's particles,
    /// covering the given screen rectangle: clears it, copies the scene's depth into it and sets its viewport.
    /// The 3D matrices stay.</summary>
    public void Begin(int width, int height, (int x, int y, int w, int h) rect)
    {
        Rlgl.DrawRenderBatchActive();
        var (bw, bh) = BufferSize(width, height, Divisor);
        int ds = DepthScale;
        if (colourFbo == 0 || bufW != bw || bufH != bh || depthScale != ds) Allocate(bw, bh, ds);
        screenW = width;
        screenH = height;
        (bufferRect, screenRect) = Cover(rect, Divisor, bw, bh);
        var b = bufferRect;

        // The window's depth, one sample per buffer pixel.
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, depthFbo);
        var s = screenRect;
        BlitFramebuffer(s.x, s.y, s.x + s.w, s.y + s.h, b.x * ds, b.y * ds, (b.x + b.w) * ds, (b.y + b.h) * ds, GlDepthBufferBit);

        Rlgl.EnableFramebuffer(colourFbo);
        Rlgl.EnableScissorTest();
        Rlgl.ClearColor(0, 0, 0, 0);
        slicesInUse = Math.Clamp(Slices, 1, MaxSlices);
        for (int k = slicesInUse - 1; k >= 0; k--)
        {
            var o = SlotOrigin(k, slot);
            Rlgl.Scissor((int)o.X + b.x, (int)o.Y + b.y, b.w, b.h);
            Rlgl.ClearScreenBuffers();
        }
        slice = 0;
        AimAtSlice();
        // The particle program tests and fades against the copied depth itself.
        Rlgl.DisableDepthTest();
    }

    /// <summary>Aims drawing at the next slice, if there is one left (the batch must have been drawn first);
    /// false on the last.</summary>
    public bool NextSlice()
    {
        if (slice + 1 >= slicesInUse) return false;
        slice++;
        AimAtSlice();
        return true;
    }

    void AimAtSlice()
    {
        var o = SliceOrigin;
        Rlgl.Viewport((int)o.X, (int)o.Y, bufW, bufH);
        Rlgl.Scissor((int)o.X + bufferRect.x, (int)o.Y + bufferRect.y, bufferRect.w, bufferRect.h);
    }

    static unsafe Texture2D ColourTexture(int w, int h)
    {
        var t = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    void Allocate(int w, int h, int ds)
    {
        Release();
        bufW = w;
        bufH = h;
        depthScale = ds;
        slot = SlotSize(w, h);
        colour = ColourTexture(SliceColumns * slot, (MaxSlices + SliceColumns - 1) / SliceColumns * slot);
        colourFbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(colourFbo, colour.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        merged = ColourTexture(w, h);
        mergeFbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(mergeFbo, merged.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        depth = new Texture2D { Id = Rlgl.LoadTextureDepth(w * ds, h * ds, false), Width = w * ds, Height = h * ds, Mipmaps = 1 };
        DepthFormat.MakeDepth24(depth.Id, w * ds, h * ds);
        depthFbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(depthFbo, depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(colourFbo) || !Rlgl.FramebufferComplete(depthFbo) || !Rlgl.FramebufferComplete(mergeFbo))
            throw new InvalidOperationException("The particle buffer could not be made.");
        Rlgl.DisableFramebuffer();
    }

    void Release()
    {
        // Unloading a frame buffer also deletes the depth texture attached to it (raylib's rule).
        if (colourFbo != 0) Rlgl.UnloadFramebuffer(colourFbo);
        if (depthFbo != 0) Rlgl.UnloadFramebuffer(depthFbo);
        if (mergeFbo != 0) Rlgl.UnloadFramebuffer(mergeFbo);
        if (colour.Id != 0) Rlgl.UnloadTexture(colour.Id);
        if (merged.Id != 0) Rlgl.UnloadTexture(merged.Id);
        colourFbo = depthFbo = mergeFbo = 0;
        colour = depth = merged = default;
        bufW = bufH = slot = depthScale = 0;
    }

    /// <summary>Blending into the buffer: colour premultiplied by coverage, coverage kept in alpha (additive
    /// particles add light and no coverage).</summary>
    public static void SetBlend(bool additive)
    {
        if (additive) Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOne, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        else Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
    }

    static unsafe RlMesh BuildGrid()
    {
        const int cols = ParticleFootprint.GridColumns, rows = ParticleFootprint.GridRows;
        var mesh = QuadBatchMesh.Create(cols * rows);
        var pos = new Vector3[cols * rows * 4];
        var cell = new Vector2[cols * rows * 4];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                int v = (r * cols + c) * 4;
                pos[v] = new(c, r, 0f);
                pos[v + 1] = new(c + 1, r, 0f);
                pos[v + 2] = new(c + 1, r + 1, 0f);
                pos[v + 3] = new(c, r + 1, 0f);
                cell[v] = cell[v + 1] = cell[v + 2] = cell[v + 3] = new(c, r);
            }
        fixed (Vector3* p = pos) Raylib.UpdateMeshBuffer(mesh, 0, p, pos.Length * sizeof(Vector3), 0);
        fixed (Vector2* t = cell) Raylib.UpdateMeshBuffer(mesh, 1, t, cell.Length * sizeof(Vector2), 0);
        return mesh;
    }

    /// <summary>Back to the window, and the buffer laid over the scene in the cells the particles touch.</summary>
    public void End(in ParticleFootprint footprint)
    {
        Rlgl.DrawRenderBatchActive();
        var b = bufferRect;
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (b.w > 0 && b.h > 0)
        {
            // The slices merged into one buffer, the last drawn (nearest) over the ones before.
            Rlgl.EnableFramebuffer(mergeFbo);
            Rlgl.Viewport(0, 0, bufW, bufH);
            Rlgl.Scissor(b.x, b.y, b.w, b.h);
            Rlgl.DisableColorBlend();
            merge.Set(mergeSlicesLoc, (float)slicesInUse);
            merge.Set(mergeSlotLoc, (float)slot);
            merge.Set(opacityLoc, MaxOpacity);
            merge.SetTexture(0, colour);
            Raylib.DrawMesh(quad, merge.Material, Matrix4x4.Identity);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        Rlgl.DisableScissorTest();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenW, screenH);
        if (b.w <= 0 || b.h <= 0)
        {
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            return;
        }
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(screenRect.x, screenRect.y, screenRect.w, screenRect.h);
        Rlgl.SetBlendFactors(GlOne, GlOneMinusSrcAlpha, GlFuncAdd);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        // The quad spans the whole screen; its texture coordinates are squeezed so that buffer pixels meet
        // screen pixels even where the window's size is not a whole multiple of the divisor.
        composite.Set(uvRectLoc, new Vector2(screenW / (float)(BufferWidth * Divisor), screenH / (float)(BufferHeight * Divisor)));
        composite.Set(gridLoc, new Vector2(ParticleFootprint.GridColumns, ParticleFootprint.GridRows));
        for (int k = 0; k < cellRows.Length; k++)
        {
            int r = 4 * k;
            cellRows[k] = new Vector4(Row(footprint, r), Row(footprint, r + 1), Row(footprint, r + 2), Row(footprint, r + 3));
        }
        composite.Set(cellsLoc, cellRows);
        composite.SetTexture(0, merged);
        Raylib.DrawMesh(grid, composite.Material, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    // The binding's own declaration of this call takes no arguments; raylib's takes the two rectangles' corners
    // and the buffers to copy (always with nearest sampling, the only kind allowed for depth).
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    public void Dispose()
    {
        Release();
        Raylib.UnloadMesh(quad);
        Raylib.UnloadMesh(grid);
        composite.Unload();
        merge.Unload();
    }

    static float Row(in ParticleFootprint footprint, int row) => row < ParticleFootprint.GridRows ? footprint.CellRow(row) : 0f;
}
