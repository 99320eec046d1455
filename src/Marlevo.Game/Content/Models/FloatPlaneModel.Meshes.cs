/*
 * Generates the float plane's geometry: fuselage, wing, tail, floats, struts, nacelle and
 * propeller. MakeMeshes calls each part's method once and turns the returned builder into meshes,
 * which Build then shares between copies of the model. Lofted parts share one scheme: rows of
 * points with equal counts, one row per station, and a callback that picks the material slot of
 * each cell from its row and column. Nacelle and propeller are modelled about their own origins
 * because Build places each of them twice; the other parts use body coordinates directly. Moving a
 * station therefore shifts paint edges as well as shape.
 */
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Content.Models;

// The shapes of the float plane's parts, each a loft or a set of panels in the body frame.
public static partial class FloatPlaneModel
{
    // ---- Fuselage -------------------------------------------------------------------------------------

    /// <summary>Stations from tail to nose: z, half-width, half-height, centre height.</summary>
    static readonly (float z, float hw, float hh, float cy)[] Stations =
    [
        (TailZ, 0.06f, 0.22f, 1.02f),
        (-5.6f, 0.24f, 0.42f, 0.88f),
        (-3.8f, 0.52f, 0.7f, 0.66f),
        (-1.8f, 0.76f, 0.88f, 0.47f),
        (1.2f, 0.8f, 0.9f, 0.45f),
        (3.1f, 0.78f, 0.86f, 0.42f),
        (4.3f, 0.7f, 0.68f, 0.3f),
        (5.0f, 0.5f, 0.46f, 0.18f),
        (5.4f, 0.28f, 0.26f, 0.12f),
        (NoseZ, 0.02f, 0.02f, 0.1f),
    ];

    static (float hw, float hh, float cy) StationAt(float z) => MeshBuilder.Section(Stations, z);

    /// <summary>A point on a rounded-box section: angle 0 on the right side, π/2 on top.</summary>
    static Vector2 Superellipse(float angle, float hw, float hh, float roundness)
    {
        // Exponent 2/roundness shapes the corner: roundness 2 gives a plain ellipse, larger values
        // a boxier section. At 45° with 2.7 the point lies at 0.77 of each half size instead of
        // 0.71. The power is taken of the absolute value, as a negative base would give NaN, and
        // Sign puts the quadrant back.
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float e = 2f / roundness;
        return new(hw * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e), hh * MathF.Sign(s) * MathF.Pow(MathF.Abs(s), e));
    }

    /// <summary>
    /// Ranges of z, tail to nose, each 0.45 long and starting 0.8 after the last. They are compared
    /// with the middle of a loft cell, so a window's edges fall on cell borders and not exactly on
    /// these numbers.
    /// </summary>
    static readonly (float a, float b)[] CabinWindows =
    [
        (-3.1f, -2.65f), (-2.3f, -1.85f), (-1.5f, -1.05f), (-0.7f, -0.25f), (0.1f, 0.55f), (0.9f, 1.35f), (1.7f, 2.15f),
    ];

    static MeshBuilder Fuselage()
    {
        const int Around = 40;
        var (zs, rows) = MeshBuilder.Stations(TailZ, NoseZ, 0.2f, Around, (z, angle) =>
        {
            // The section is centred on cy, not on the body axis, which lets the tail sweep up: cy
            // runs from 0.45 amidships to 1.02 at the tail.
            var (hw, hh, cy) = StationAt(z);
            var p = Superellipse(angle, hw, hh, 2.7f);
            return new Vector3(p.X, cy + p.Y, z);
        });
        var b = new MeshBuilder();
        // The first matching test wins, so glass must be tested before the stripes and belly, and
        // Paint is what remains.
        b.Loft(rows, (r, k) =>
        {
            float z = 0.5f * (zs[r] + zs[r + 1]);
            // Half a step is added to test the cell's middle. Cells are 9° high, so the first is
            // centred at 4.5°, where the sine is 0.078 and just inside the cheatline's 0.08 limit;
            // changing Around can gain or lose whole stripes.
            float ang = 2f * MathF.PI * (k + 0.5f) / Around;
            float s = MathF.Sin(ang), c = MathF.Abs(MathF.Cos(ang));
            if (z > 4.95f) return Red;                                                      // nose cone
            if (z is > 4.1f and < 4.85f && s > 0.3f && c > 0.06f) return Glass;             // windscreen
            if (z is > 3.25f and < 4.0f && s is > 0.15f and < 0.7f && c > 0.4f) return Glass; // cockpit side windows
            if (s is > 0.15f and < 0.5f && c > 0.55f)
                foreach (var (wa, wb) in CabinWindows)
                    if (z > wa && z < wb) return Glass;
            if (s is > -0.08f and < 0.08f && c > 0.3f) return Red;                          // cheatline
            if (s is > -0.2f and < -0.1f && c > 0.3f) return Orange;
            if (s < -0.82f) return Belly;
            return Paint;
        });
        return b;
    }

    // ---- Wing and tail ----------------------------------------------------------------------------

    /// <summary>A cambered aerofoil outline (chord 1, leading edge at 0, trailing edge at 1): (x along the chord,
    /// y across it), going along the upper side from the trailing edge to the leading edge and back below.</summary>
    static Vector2[] Aerofoil(float thickness, float camber, int half = 9)
    {
        var pts = new List<Vector2>();
        // The upper pass runs t from 1 down to 1/9 and the lower from 0 up to 8/9, so each edge
        // point is made once and the outline closes without duplicates: 18 points for half = 9.
        for (int upper = 1; upper >= 0; upper--)
            for (int i = 0; i < half; i++)
            {
                // Cosine spacing packs points towards the leading edge.
                float t = upper == 1 ? 1f - (float)i / half : (float)i / half;
                float x = 0.5f * (1f - MathF.Cos(MathF.PI * t));
                float yt = 5f * thickness * (0.2969f * MathF.Sqrt(x) - 0.126f * x - 0.3516f * x * x + 0.2843f * x * x * x - 0.1036f * x * x * x * x);
                // Two parabolas meet at x = 0.4, where both give the full camber; the line is back
                // at 0 at either end of the chord.
                float yc = camber * (x < 0.4f ? (0.8f * x - x * x) / 0.16f : (0.2f + 0.8f * x - x * x) / 0.36f);
                // The thickness formula falls to 0 at both edges; this floor keeps the two skins
                // from meeting in cells without area.
                yt = MathF.Max(yt, 0.004f);
                pts.Add(new Vector2(x, yc + (upper == 1 ? yt : -yt)));
            }
        return pts.ToArray();
    }

    /// <summary>A straight lifting surface lofted along <paramref name="spanAxis"/> through stations
    /// (span position, leading edge z, chord, height of the chord line).</summary>
    static void Surface(MeshBuilder b, (float s, float le, float chord, float h)[] stations, bool vertical, Func<float, int> slotOfSpan, float thickness, float camber)
    {
        var foil = Aerofoil(thickness, camber);
        var rows = new Vector3[stations.Length][];
        for (int r = 0; r < stations.Length; r++)
        {
            var st = stations[r];
            rows[r] = new Vector3[foil.Length];
            for (int k = 0; k < foil.Length; k++)
            {
                // The nose is towards +z, so the chord runs back from the leading edge by
                // subtraction.
                float z = st.le - foil[k].X * st.chord;
                // Thickness scales with the chord, so a shorter tip is thinner too.
                float across = foil[k].Y * st.chord;
                rows[r][k] = vertical ? new Vector3(across, st.s, z) : new Vector3(st.s, st.h + across, z);
            }
        }
        // A panel's colour comes from the middle of its span. On the fin, the panel from 2.3 to
        // 3.0 has its middle at 2.65, above the 2.6 limit, and is Paint from 2.3 up.
        b.Loft(rows, (r, _) => slotOfSpan(0.5f * (stations[r].s + stations[r + 1].s)));
    }

    static MeshBuilder Wing()
    {
        var b = new MeshBuilder();
        var st = new List<(float, float, float, float)>();
        float half = Span / 2f;
        foreach (float x in new[] { -half, -half + 0.12f, -7.2f, -6f, -4f, -2.6f, -1f, 0f, 1f, 2.6f, 4f, 6f, 7.2f, half - 0.12f, half })
        {
            // Rounded tips: the last station is a short, thin chord.
            float tip = MathF.Abs(x) > half - 0.05f ? 0.75f : MathF.Abs(x) > half - 0.2f ? 0.93f : 1f;
            float chord = 1.9f * tip;
            // Moves the leading edge back by 0.3 of the lost chord, so the trailing edge comes
            // forward by the other 0.7. At the tip the chord is 1.425 and the leading edge 1.1075.
            st.Add((x, 1.25f - (1.9f - chord) * 0.3f, chord, 1.42f));
        }
        Surface(b, st.ToArray(), false, s => MathF.Abs(s) > 7.1f ? Red : MathF.Abs(s) is > 6.85f and < 7.1f ? Orange : Paint, 0.13f, 0.03f);
        return b;
    }

    static MeshBuilder Tail()
    {
        var b = new MeshBuilder();
        // Fin: swept, from inside the tail cone up to 3.1 m.
        Surface(b,
        [
            (0.72f, -4.55f, 2.25f, 0f), (1.3f, -4.95f, 1.95f, 0f), (2.3f, -5.55f, 1.5f, 0f), (3.0f, -5.95f, 1.12f, 0f), (3.1f, -6.02f, 1.0f, 0f),
        ], true, y => y > 2.6f ? Paint : Red, 0.12f, 0f);
        // Stabiliser across the tail cone.
        var st = new List<(float, float, float, float)>();
        foreach (float x in new[] { -3f, -2.9f, -2.2f, -1f, 0f, 1f, 2.2f, 2.9f, 3f })
        {
            // 0 at the root and 1 at either tip, so both halves taper and sweep back alike.
            float t = MathF.Abs(x) / 3f;
            float chord = MathX.LerpUnclamped(1.55f, 1.0f, t) * (MathF.Abs(x) > 2.95f ? 0.85f : 1f);
            st.Add((x, MathX.LerpUnclamped(-5.25f, -5.7f, t), chord, 1.0f));
        }
        Surface(b, st.ToArray(), false, s => MathF.Abs(s) > 2.5f ? Red : Paint, 0.1f, 0f);
        return b;
    }

    // ---- Floats, struts and nacelles -----------------------------------------------------------------

    /// <summary>Float stations from stern to bow: z, half-width, deck, chine, keel heights.</summary>
    static readonly (float z, float w, float deck, float chine, float keel)[] FloatStations =
    [
        (-3.25f, 0.05f, -0.94f, -0.97f, -1.0f),
        (-2.6f, 0.18f, -0.9f, -1.04f, -1.14f),
        (-1.4f, 0.28f, -0.87f, -1.14f, -1.3f),
        (-0.45f, 0.31f, -0.86f, -1.2f, -1.38f),
        (-0.3f, 0.32f, -0.86f, -1.24f, -1.5f),
        (1.2f, 0.32f, -0.85f, -1.25f, KeelY),
        (2.6f, 0.3f, -0.86f, -1.22f, -1.47f),
        (3.4f, 0.22f, -0.9f, -1.1f, -1.26f),
        (3.85f, 0.05f, -0.97f, -1.0f, -1.03f),
    ];

    static MeshBuilder Floats()
    {
        var b = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            var rows = new List<Vector3[]>();
            for (int i = 0; i + 1 < FloatStations.Length; i++)
            {
                var a = FloatStations[i]; var c = FloatStations[i + 1];
                // Splits long gaps into steps of at most 0.3: a gap of 0.65 gives 3. At least one
                // step keeps the division below valid.
                int steps = Math.Max(1, (int)MathF.Ceiling((c.z - a.z) / 0.3f));
                // A segment leaves out its end station, since the next one starts with it; only
                // the last segment adds its own, or the bow would be missing.
                for (int j = 0; j < steps || (i + 2 == FloatStations.Length && j == steps); j++)
                {
                    float t = (float)j / steps;
                    float w = MathX.LerpUnclamped(a.w, c.w, t), deck = MathX.LerpUnclamped(a.deck, c.deck, t);
                    float chine = MathX.LerpUnclamped(a.chine, c.chine, t), keel = MathX.LerpUnclamped(a.keel, c.keel, t);
                    float z = MathX.LerpUnclamped(a.z, c.z, t), x0 = side * FloatX;
                    rows.Add(
                    [
                        new(x0 + w, deck - 0.08f, z), new(x0 + w * 0.7f, deck, z), new(x0, deck + 0.03f, z), new(x0 - w * 0.7f, deck, z),
                        new(x0 - w, deck - 0.08f, z), new(x0 - w, chine, z), new(x0 - w * 0.45f, MathX.LerpUnclamped(chine, keel, 0.6f), z),
                        new(x0, keel, z), new(x0 + w * 0.45f, MathX.LerpUnclamped(chine, keel, 0.6f), z), new(x0 + w, chine, z),
                    ]);
                }
            }
            b.slot = Metal;
            // Points run from the right deck edge over the deck to the left, then under the keel.
            // Cells 4 and 9 are the upright sides between deck edge and chine.
            b.Loft(rows.ToArray(), (r, k) => k == 4 || k == 9 ? Red : Metal);
        }
        return b;
    }

    static MeshBuilder Struts()
    {
        var b = new MeshBuilder { slot = Metal };
        foreach (float side in new[] { -1f, 1f })
        {
            // Wing strut, streamlined (flat across the airflow).
            b.slot = Paint;
            b.Tube(new(side * 0.74f, -0.05f, 0.35f), new(side * 4.4f, 1.33f, 0.4f), 0.05f, 8, 0.11f, Vector3.UnitZ);
            b.slot = Metal;
            // Float struts: a front and a rear pair from the fuselage down to the float deck.
            foreach (float z in new[] { 1.7f, -0.8f })
            {
                // The lower ends at -0.84 sit just under the deck's ridge, so no gap shows; they
                // must follow any change of deck height in FloatStations.
                b.Tube(new(side * 0.5f, -0.38f, z), new(side * FloatX, -0.84f, z + 0.1f), 0.05f, 8, 0.09f, Vector3.UnitZ);
                b.Tube(new(side * 0.3f, -0.42f, z + 0.5f), new(side * FloatX, -0.84f, z), 0.04f, 6);
            }
        }
        // Spreader bars between the floats.
        foreach (float z in new[] { 1.7f, -0.8f })
            b.Tube(new(-FloatX + 0.1f, -0.86f, z), new(FloatX - 0.1f, -0.86f, z), 0.045f, 8);
        return b;
    }

    static MeshBuilder Nacelle()
    {
        var b = new MeshBuilder();
        // Stretches only the lathed body, to 1.15 times its width; the reset below keeps the
        // exhausts out of it.
        b.transform = Matrix4x4.CreateScale(1f, 1.15f, 1f);
        var profile = new Vector2[] { new(2.05f, 0.26f), new(1.95f, 0.36f), new(1.6f, 0.43f), new(0.9f, 0.45f), new(0f, 0.43f), new(-0.8f, 0.34f), new(-1.5f, 0.18f), new(-1.95f, 0f) };
        b.Lathe(profile, 20, (r, _) => r == 0 ? Dark : r == 1 ? Red : Paint);
        b.transform = Matrix4x4.Identity;
        // Exhaust stubs on the outboard and inboard sides.
        b.slot = Dark;
        // Both sides get a stub because the left and right nacelles share this mesh.
        b.Tube(new(0.42f, -0.12f, 0.9f), new(0.5f, -0.2f, 0.2f), 0.06f, 6);
        b.Tube(new(-0.42f, -0.12f, 0.9f), new(-0.5f, -0.2f, 0.2f), 0.06f, 6);
        return b;
    }

    static MeshBuilder Propeller()
    {
        // The spinner's back at -0.12 lies 0.05 ahead of the nacelle's front once PropellerOffset
        // is added.
        var b = new MeshBuilder();
        // Spinner, around the spin axis (local z).
        b.Lathe([new(0.5f, 0f), new(0.4f, 0.11f), new(0.2f, 0.19f), new(0f, 0.22f), new(-0.12f, 0.22f)], 16, (_, _) => Red);
        // Three blades, twisted from root to tip.
        for (int blade = 0; blade < 3; blade++)
        {
            float phi = blade * 2f * MathF.PI / 3f;
            var radial = new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0f);
            var tangent = new Vector3(-MathF.Sin(phi), MathF.Cos(phi), 0f);
            var rows = new List<Vector3[]>();
            // Radii go outwards from 0.12, inside the spinner's 0.22, which hides the blade roots.
            float[] rs = [0.12f, 0.3f, 0.55f, 0.8f, 1.0f, 1.12f, 1.2f, PropellerRadius];
            foreach (float r in rs)
            {
                float t = r / PropellerRadius;
                float chord = r < 0.25f ? 0.1f : MathX.LerpUnclamped(0.24f, 0.13f, t) * (r >= PropellerRadius ? 0.55f : 1f);
                float thick = r < 0.25f ? 0.08f : MathX.LerpUnclamped(0.05f, 0.02f, t);
                // The blade flattens outwards as its speed through the air grows: about 34° at
                // radius 0.55 and 14° at the tip.
                float pitch = MathX.LerpUnclamped(50f, 14f, t) * MathX.Deg2Rad;
                rows.Add(MeshBuilder.BladeSection(radial, tangent, r, chord, thick, pitch, 8));
            }
            // The last two cells, from radius 1.12 out, are yellow. Build finds the blades by the
            // slots in BladeSlots, so a blade colour missing there would drop out of BladesL and
            // BladesR, and a spinner in one of those slots would be counted as blade.
            b.Loft(rows.ToArray(), (r, _) => r >= rs.Length - 3 ? Yellow : Dark);
        }
        return b;
    }
}
