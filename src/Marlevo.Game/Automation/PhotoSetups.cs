using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.Plane;
using Marlevo.Presentation;
using Marlevo.Services;
using Marlevo.World;

namespace Marlevo.Automation;

/// <summary>Set pieces for screenshots of automated runs (the host's <c>--shot NAME</c>): each puts the game
/// into a state worth looking at (a view, a hull level, a stall, a ring cluster) so that the same picture can
/// be taken again with one command.</summary>
public sealed partial class PhotoSetup
{
    readonly Action<Runtime>? beforeBoot;
    readonly Action<Runtime, int> frame;

    PhotoSetup(string name, string about, Action<Runtime, int> frame, Action<Runtime>? beforeBoot = null)
    {
        Name = name;
        About = about;
        this.frame = frame;
        this.beforeBoot = beforeBoot;
    }

    public string Name { get; }
    public string About { get; }

    /// <summary>True for the pieces that show the ads' consent prompt; every other piece finds it answered
    /// (refused) unless the settings already hold an answer, so that no picture is covered by it.</summary>
    bool AsksConsent { get; init; }

    /// <summary>Called once, before the main scene loads (saved settings may be seeded here).</summary>
    public void BeforeBoot(Runtime rt)
    {
        beforeBoot?.Invoke(rt);
        if (!AsksConsent && !rt.Prefs.HasKey(RewardedAd.ConsentKey)) rt.Prefs.SetInt(RewardedAd.ConsentKey, 0);
    }

    /// <summary>Called before every frame with the number of frames already run.</summary>
    public void BeforeFrame(Runtime rt, int frameIndex)
    {
        rt.MakeCurrent();
        CurrentPiece = this;
        if (GameManager.Instance is { } gm && gm.Phase != StagePhase.Transition) frame(rt, frameIndex);
    }

    public static IReadOnlyList<PhotoSetup> All { get; } =
    [
        new("start", "the plane floating at the start, chase view", (_, _) => { }),
        new("cockpit", "the view from the cockpit", (_, _) => Cam()!.cockpit = true),
        new("sealevel", "a low view over the water towards an island", SeaLevel),
        new("stall", "the plane stalling high over the sea", Stall),
        new("smoke50", "the plane smoking at half hull", (_, i) => Hull(50f, i)),
        new("burn15", "the plane burning at 15 %", (_, i) => Hull(15f, i)),
        new("explosion", "the plane exploding", Explosion),
        new("splash", "a splash on the water ahead", Splash),
        new("gap", "gold rings in a passage between hills", (rt, i) => LookAtRing(rt, i, RingKind.Gold, low: true)),
        new("sky", "a silver arc in the open sky", (rt, i) => LookAtRing(rt, i, RingKind.Silver, low: false)),
        new("trail", "a trail of copper rings", (rt, i) => LookAtRing(rt, i, RingKind.Copper, low: true)),
        new("glint", "rings glinting in the evening sun (level 2)",
            (rt, i) => LookAtRing(rt, i, RingKind.Gold, low: true, distance: 160f), rt => rt.Prefs.SetInt(GameManager.StageKey, 2)),
        new("night", "the full-moon level (level 3)", (_, _) => { }, rt => rt.Prefs.SetInt(GameManager.StageKey, 3)),
        .. RingFieldSets(),
        .. Screens(),
        .. WaterShots.Pieces.Select(p => new PhotoSetup(p.Name, p.About, p.Frame)),
        .. FighterSets(),
        .. TouchSets(),
        .. ShipAndFigureSets(),
        .. AdSets(),
        .. MenuSets(),
        .. ReplaySets(),
        .. ScenerySets(),
    ];

    public static PhotoSetup? Find(string name) => All.FirstOrDefault(s => s.Name == name);

    static FlightCamera? Cam() => Camera.Main?.SceneObject.GetComponent<FlightCamera>();

    static void Park(Vector3 at, Vector3 lookAt)
    {
        var cam = Cam();
        if (cam == null) return;
        cam.enabled = false;
        cam.Transform.Position = at;
        cam.Transform.Rotation = MathX.LookRotation(lookAt - at, Vector3.UnitY);
    }

    static void SeaLevel(Runtime rt, int i)
    {
        // Towards the biggest hill, from 2 m above the water 1200 m short of it.
        var terrain = GameManager.ActiveTerrain;
        if (terrain?.data is not { } d) return;
        int best = Array.IndexOf(d.Heights, d.Heights.Max());
        var peak = terrain.Transform.Position + new Vector3(best % d.Resolution * d.CellX, 0, best / d.Resolution * d.CellZ);
        var dir = Vector3.Normalize(new Vector3(-peak.X, 0, -peak.Z));
        var eye = new Vector3(peak.X, 0, peak.Z) + dir * 1500f;
        for (int k = 0; k < 20 && RingField.GroundHeight(eye) > 0f; k++) eye += dir * 150f;
        eye.Y = 2.5f;
        Park(eye, new Vector3(peak.X, 60f, peak.Z));
    }

    static void Stall(Runtime rt, int i)
    {
        var plane = GameManager.Instance!.airplane!;
        var b = plane.Body!;
        if (i % 30 != 0) return;
        // Nose high, slow and sinking: the wing meets the air at well over the stall angle.
        b.Position = new Vector3(0, 350f, 200f);
        b.Rotation = MathX.Euler(-25f, 0f, 0f);
        b.velocity = new Vector3(0, -6f, 22f);
        b.angularVelocity = Vector3.Zero;
        plane.Throttle = 0.2f;
        var cam = Cam();
        if (cam != null) cam.Transform.Position = plane.Transform.TransformPoint(cam.chaseOffset);
    }

    static void Hull(float value, int i)
    {
        var gm = GameManager.Instance!;
        if (gm.Health.Value != value) gm.Health.SetHealth(value);
    }

    static void Explosion(Runtime rt, int i)
    {
        var gm = GameManager.Instance!;
        if (gm.Phase is StagePhase.Ready or StagePhase.Flying && i > 200) gm.Health.Damage(1000f);
    }

    static void Splash(Runtime rt, int i)
    {
        if (i % 45 != 0) return;
        var plane = GameManager.Instance!.airplane!.Transform;
        var p = plane.Position + plane.Forward * 25f + plane.Right * 4f;
        Effects.Splash(new Vector3(p.X, 0f, p.Z), 2.5f);
    }

    static void LookAtRing(Runtime rt, int i, RingKind kind, bool low, float distance = 320f)
    {
        var rings = GameManager.Instance!.Rings;
        var candidates = rings.Rings.Where(r => r.kind == kind && !r.taken).ToList();
        if (candidates.Count == 0) return;
        // Lowest (passages, trails) or highest (sky arcs) of the kind, nearest the start among equals.
        var ring = low
            ? candidates.OrderBy(r => r.t.Position.Y - RingField.GroundHeight(r.t.Position) < 200f ? 0 : 1)
                .ThenBy(r => new Vector2(r.t.Position.X, r.t.Position.Z).Length()).First()
            : candidates.OrderByDescending(r => r.t.Position.Y).First();
        var axis = ring.t.Forward;
        var eye = ring.t.Position - axis * distance + new Vector3(0, 25f, 0);
        Park(eye, ring.t.Position + axis * 120f);
    }
}
