namespace Marlevo.Desktop.Rendering;

/// <summary>The parts of a frame that can be left out, to measure what each costs (the render benchmark's "parts"
/// mode leaves them out one at a time on every other frame).</summary>
[Flags]
public enum RenderParts
{
    None = 0,
    /// <summary>The sky's gradient, clouds and sun.</summary>
    Sky = 1,
    /// <summary>The wave grid of the sea.</summary>
    Sea = 2,
    /// <summary>The flat sea out to the far plane.</summary>
    FarSea = 4,
    /// <summary>The islands' ground.</summary>
    Terrain = 8,
    /// <summary>Every opaque model: planes, ships, balloons, trees, whales.</summary>
    Models = 16,
    /// <summary>The far rings' soft bands (near rings are models).</summary>
    Rings = 32,
    /// <summary>Transparent meshes: propeller discs, ring glints.</summary>
    Transparent = 64,
    /// <summary>Particles, with the particle buffer's passes.</summary>
    Particles = 128,
    /// <summary>The night sky's moon, halo and stars.</summary>
    Backdrop = 256,
    /// <summary>Tracer rounds.</summary>
    Tracers = 512,
    /// <summary>The HUD and menus (drawn by the host after the scene).</summary>
    Gui = 1024,
    /// <summary>Not a part of the picture: the flushes that hand the driver the work so far while the rest of the
    /// frame is submitted (<see cref="FlushPacer"/>). Leaving them out shows what they save.</summary>
    Pacing = 2048,
}

/// <summary>For measuring what each part of the scene costs: MARLEVO_RENDER_SKIP lists parts to leave out
/// (names of <see cref="RenderParts"/> in any case, "ocean" for the sea, separated by commas);
/// MARLEVO_PARTICLE_DIVISOR (1, 2, 4, 8 or 16) holds the particle buffer at one size; MARLEVO_PARTICLE_SLICES
/// (1 to 8) sets how many slices the particles are spread over.</summary>
static class RenderSkip
{
    public static readonly RenderParts Parts = ParseParts(Environment.GetEnvironmentVariable("MARLEVO_RENDER_SKIP"));

    /// <summary>The parts a comma-separated list names; names it does not know are ignored.</summary>
    public static RenderParts ParseParts(string? list)
    {
        var parts = RenderParts.None;
        var text = (list ?? "").AsSpan();
        foreach (var range in text.Split(','))
        {
            var name = text[range].Trim();
            if (name.Equals("ocean", StringComparison.OrdinalIgnoreCase)) parts |= RenderParts.Sea;
            else if (Enum.TryParse<RenderParts>(name, ignoreCase: true, out var p) && !int.TryParse(name, out _)) parts |= p;
        }
        return parts;
    }
    public static readonly int ParticleDivisor =
        int.TryParse(Environment.GetEnvironmentVariable("MARLEVO_PARTICLE_DIVISOR"), out int d) && ParticleLayer.Divisors.Contains(d) ? d : 0;
    public static readonly int ParticleSlices =
        int.TryParse(Environment.GetEnvironmentVariable("MARLEVO_PARTICLE_SLICES"), out int n) && n >= 1 && n <= ParticleLayer.MaxSlices ? n : ParticleLayer.MaxSlices;
}
