using System.Numerics;
using Marlevo.Engine;

namespace Marlevo.Content;

/// <summary>The island height fields of the three levels, generated from a fixed seed per level.
/// The terrain object sits at (<see cref="Origin"/>, <see cref="BaseHeight"/>, <see cref="Origin"/>), so a
/// sample height of <see cref="SeaLevelHeight"/> is the still water line.
/// <para>Each level is an archipelago: a few large hilly islands cut by narrow sea straits (the passages that
/// gap clusters of rings fly through), medium islands, and steep rocky islets. Coasts alternate between
/// sandy beaches and cliffs. The start area around the world origin and the take-off run ahead of it
/// along +z are open water about 40 m deep; the sea floor deepens towards the rim of the map.</para></summary>
public static class IslandTerrain
{
    /// <summary>Side of the square height field, m.</summary>
    public const float Size = 9000f;
    /// <summary>World x and z of the terrain object (its sample (0, 0)).</summary>
    public const float Origin = -4500f;
    /// <summary>Terrain object height: the sea floor of the start area lies this far below the water.</summary>
    public const float BaseHeight = -40f;
    /// <summary>Samples per side.</summary>
    public const int Resolution = 513;
    /// <summary>Sample height of the still water line (−<see cref="BaseHeight"/>).</summary>
    public const float SeaLevelHeight = -BaseHeight;
    /// <summary>No land farther than this from the world origin, m.</summary>
    public const float LandRadius = 4200f;
    /// <summary>Radius of open water around the world origin where the plane starts and lands, m.</summary>
    public const float ClearRadius = 650f;
    /// <summary>Length of open water straight ahead (+z) of the start, m.</summary>
    public const float ClearAhead = 1800f;
    /// <summary>Half-width of that take-off corridor, m.</summary>
    public const float ClearAheadHalfWidth = 300f;

    /// <summary>The fixed seed of a level's layout (levels 1 to 3; other numbers get layouts of their own).</summary>
    public static int Seed(int level) => level switch
    {
        1 => 7411,
        2 => 28953,
        3 => 50177,
        _ => 90001 + level * 131,
    };

    /// <summary>Builds the level's height field. Pure and deterministic; safe on a background thread.</summary>
    public static TerrainData Generate(int level) => Generate(level, Resolution);

    public static TerrainData Generate(int level, int resolution)
    {
        var layout = Layout.Make(Seed(level));
        var h = new float[resolution * resolution];
        float step = Size / (resolution - 1);
        Parallel.For(0, resolution, z =>
        {
            float wz = Origin + z * step;
            int row = z * resolution;
            for (int x = 0; x < resolution; x++)
                h[row + x] = layout.Elevation(Origin + x * step, wz) - BaseHeight;
        });
        return new TerrainData(resolution, Size, Size, h);
    }

    /// <summary>Height of the ground above sea level at a world point (negative under water), without a grid.</summary>
    public static float ElevationAt(int level, float worldX, float worldZ) => Layout.Make(Seed(level)).Elevation(worldX, worldZ);

    sealed class Island
    {
        public Vector2 c;
        public float radius;
        /// <summary>Length of the minor axis relative to the major one.</summary>
        public float aspect;
        public float cos, sin;
        public float peak;
        /// <summary>0 = cliffs all round; otherwise the local coast noise decides.</summary>
        public float beachBias;
        public float noiseOffset;

        /// <summary>Signed distance from the coast in metres (positive inland), before coast noise.</summary>
        public float Inland(float x, float z)
        {
            float dx = x - c.X, dz = z - c.Y;
            float a = dx * cos + dz * sin, b = (-dx * sin + dz * cos) / aspect;
            return radius - MathF.Sqrt(a * a + b * b);
        }
    }

    sealed class Channel
    {
        public Vector2 a, dir, normal;
        public float halfLength, halfWidth, wall, phase, meander;

        /// <summary>Distance across the channel's winding centre line, m; large beyond its ends.</summary>
        public float Across(float x, float z)
        {
            float px = x - a.X, pz = z - a.Y;
            float along = px * dir.X + pz * dir.Y;
            float across = px * normal.X + pz * normal.Y;
            if (MathF.Abs(across) > 2.2f * meander + halfWidth + wall + 320f) return 1e6f;
            float wiggle = meander * MathF.Sin(along / 260f + phase)
                           + meander * 1.2f * (Noise.Perlin(along / 430f + phase, phase * 3f) - 0.5f);
            float d = MathF.Abs(across - wiggle);
            float beyond = MathF.Abs(along) - halfLength;
            return beyond > 0 ? d + beyond * 3f : d;
        }
    }

    sealed class Layout
    {
        readonly List<Island> islands = new();
        readonly List<Channel> channels = new();
        float ox, oz;

        public static Layout Make(int seed)
        {
            var rng = new SharedRandom(seed);
            var l = new Layout { ox = rng.Range(0f, 200f), oz = rng.Range(0f, 200f) };
            // Large islands first, then medium ones, then islets; each keeps clear of the start area.
            l.Scatter(rng, 4, 850f, 1200f, 250f, 310f, 0.75f, 60);
            l.Scatter(rng, 5, 450f, 750f, 150f, 240f, 0.8f, 80);
            l.Scatter(rng, 8, 140f, 300f, 80f, 170f, 0.1f, 120);
            // Sea straits through the large islands.
            foreach (var isl in l.islands)
            {
                if (isl.radius < 800f) continue;
                int n = isl.radius > 1050f ? 2 : 1;
                float baseAngle = rng.Range(0f, MathF.PI);
                for (int i = 0; i < n; i++)
                {
                    float ang = baseAngle + i * rng.Range(1.0f, 2.1f);
                    var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
                    var normal = new Vector2(-dir.Y, dir.X);
                    float offset = rng.Range(-0.3f, 0.3f) * isl.radius;
                    float halfLength = isl.radius * 1.5f;
                    l.channels.Add(new Channel
                    {
                        a = isl.c + normal * offset,
                        dir = dir,
                        normal = normal,
                        halfLength = halfLength,
                        halfWidth = rng.Range(65f, 95f),
                        wall = rng.Range(45f, 75f),
                        phase = rng.Range(0f, 6.2832f),
                        meander = rng.Range(30f, 70f),
                    });
                }
            }
            return l;
        }

        void Scatter(SharedRandom rng, int count, float rMin, float rMax, float hMin, float hMax, float beachBias, int attempts)
        {
            int placed = 0;
            for (int i = 0; i < attempts && placed < count; i++)
            {
                float radius = rng.Range(rMin, rMax);
                float dist = rng.Range(1200f, LandRadius - radius * 1.15f);
                float ang = rng.Range(0f, 2f * MathF.PI);
                var c = new Vector2(MathF.Sin(ang) * dist, MathF.Cos(ang) * dist);
                float reach = radius * 1.3f + 150f;
                if (c.Length() < ClearRadius + 250f + reach) continue;
                float corridorZ = Math.Clamp(c.Y, 0f, ClearAhead + 200f);
                if (Vector2.Distance(c, new Vector2(0f, corridorZ)) < ClearAheadHalfWidth + 250f + reach) continue;
                // Large islands do not swallow each other.
                bool crowded = false;
                foreach (var o in islands)
                    if (Vector2.Distance(o.c, c) < (o.radius + radius) * 0.8f) { crowded = true; break; }
                if (crowded) continue;
                float rot = rng.Range(0f, MathF.PI);
                islands.Add(new Island
                {
                    c = c,
                    radius = radius,
                    aspect = rng.Range(0.55f, 1f),
                    cos = MathF.Cos(rot),
                    sin = MathF.Sin(rot),
                    peak = rng.Range(hMin, hMax),
                    beachBias = beachBias,
                    noiseOffset = rng.Range(0f, 100f),
                });
                placed++;
            }
        }

        /// <summary>Ground above sea level at a world point, m.</summary>
        public float Elevation(float x, float z)
        {
            // Domain warp so that coasts and ridges do not follow the ellipses.
            float wx = x + 260f * (Noise.Perlin(x / 1100f + ox, z / 1100f + oz) - 0.5f);
            float wz = z + 260f * (Noise.Perlin(x / 1100f + oz + 31f, z / 1100f + ox + 17f) - 0.5f);
            float coast = (Noise.Perlin(x / 520f + ox, z / 520f + oz) - 0.5f) * 2f
                          + (Noise.Perlin(x / 190f + oz, z / 190f + ox) - 0.5f) * 0.7f;
            float beachNoise = Noise.Perlin(x / 900f + 50f + ox, z / 900f + 50f + oz);
            float ridge = Ridged(x, z);

            float r = MathF.Sqrt(x * x + z * z);
            float floor = -40f - 18f * Noise.Perlin(x / 1500f + 7f + ox, z / 1500f + 3f + oz)
                          - 30f * MathX.SmoothStep01((r - 3300f) / 1200f);

            float bestInland = -1e9f;
            float land = float.NegativeInfinity;
            foreach (var isl in islands)
            {
                float s = isl.Inland(wx, wz) + coast * 130f * MathF.Min(1f, isl.radius / 600f);
                if (s > bestInland) bestInland = s;
                if (s <= 0f) continue;
                float v = s / isl.radius;
                float b = MathX.Clamp01((beachNoise - 0.42f) * 4f) * isl.beachBias;
                // Beach: a gentle sand strip 15..110 m wide, then the hills. Cliff coasts rise at once.
                float beachWidth = 15f + 95f * b;
                float sand = 2.5f * MathX.SmoothStep01(s / beachWidth);
                float t = MathX.Clamp01((s - beachWidth) / (isl.radius * (0.06f + 0.4f * b)));
                float rise = b > 0.5f ? t * t * (3f - 2f * t) : 1f - (1f - t) * (1f - t);
                float hill = isl.peak * rise * (0.3f + 0.7f * ridge) * (0.55f + 0.45f * MathX.Clamp01(v * 1.6f));
                land = MathF.Max(land, sand + hill);
            }

            float e;
            if (land > float.NegativeInfinity) e = land;
            else e = MathX.LerpUnclamped(-1.5f, floor, MathX.SmoothStep01(-bestInland / 320f));
            e = MathF.Max(e, floor);

            // Straits: flood a winding strip down to the sea floor, with the ground along it raised into walls.
            float lift = 0f, cut = 0f;
            foreach (var ch in channels)
            {
                float d = ch.Across(x, z);
                if (d > ch.halfWidth + ch.wall + 320f) continue;
                cut = MathF.Max(cut, 1f - MathX.SmoothStep01((d - ch.halfWidth) / ch.wall));
                lift = MathF.Max(lift, 1f - MathX.SmoothStep01((d - ch.halfWidth - ch.wall) / 320f));
            }
            if (e > 0f) e *= 1f + 0.2f * lift;
            if (cut > 0f) e = MathF.Min(e, MathX.LerpUnclamped(e, MathF.Max(-14f, floor), cut));

            // The start area and the take-off run stay open water whatever the islands do.
            float keep = MathX.SmoothStep01((r - ClearRadius) / 250f);
            float along = Math.Clamp(z, 0f, ClearAhead);
            float corridor = MathF.Sqrt(x * x + (z - along) * (z - along));
            keep = MathF.Min(keep, MathX.SmoothStep01((corridor - ClearAheadHalfWidth) / 200f));
            // Nothing beyond the land radius rises above the sea.
            keep = MathF.Min(keep, MathX.SmoothStep01((LandRadius - r) / 150f));
            return keep < 1f ? MathF.Min(e, MathX.LerpUnclamped(floor, e, keep)) : e;
        }

        /// <summary>Ridged fractal noise in 0..1: ridgelines near 1, valleys between them near 0.</summary>
        float Ridged(float x, float z)
        {
            float sum = 0f, amp = 1f, norm = 0f, f = 1f / 700f;
            for (int o = 0; o < 4; o++)
            {
                float n = Noise.Perlin(x * f + ox + o * 13.1f, z * f + oz - o * 7.7f);
                float rdg = 1f - MathF.Abs(2f * n - 1f);
                sum += rdg * rdg * amp;
                norm += amp;
                amp *= 0.5f;
                f *= 2.1f;
            }
            return MathX.Clamp01((sum / norm - 0.25f) * 1.6f);
        }
    }
}
