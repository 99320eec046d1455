using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;

namespace Marlevo.Replays;

/// <summary>A see-through copy of the player's plane that flies the level's best run alongside: it follows the best
/// replay's track by the game time since its stage began, and waits at the track's end. Purely to be seen: it has no
/// body, no colliders and draws nothing from the game's dice.</summary>
public sealed class GhostPlane : Behaviour
{
    public static readonly Color Tint = new(0.65f, 0.9f, 1f, 0.45f);

    TrackPoint[] track = [];
    float time;
    int at;

    public float Time => time;
    public IReadOnlyList<TrackPoint> Track => track;

    /// <summary>Shows the ghost of <paramref name="best"/> in the game's scene from the stage's start, made once per
    /// scene from the player's plane's meshes.</summary>
    public static GhostPlane Fly(GameManager game, Replay best)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(best);
        var ghost = Existing() ?? Build(game);
        ghost.SceneObject.SetActive(true);
        ghost.track = [.. best.Track];
        ghost.time = 0f;
        ghost.at = 0;
        ghost.Pose();
        return ghost;
    }

    /// <summary>Hides the ghost (the setting is off, or the level has none).</summary>
    public static void Hide()
    {
        if (Existing() is { } g) g.SceneObject.SetActive(false);
    }

    /// <summary>The scene's ghost, shown or hidden.</summary>
    static GhostPlane? Existing() => Scenes.FindAll<GhostPlane>(includeInactive: true).FirstOrDefault(Alive);

    static GhostPlane Build(GameManager game)
    {
        var plane = game.airplane!.Transform;
        var root = new SceneObject("Ghost Plane", game.SceneObject.Scene);
        var inverse = Quaternion.Conjugate(plane.Rotation);
        var planeScale = plane.LossyScale;
        foreach (var r in plane.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.mesh == null || r.material == null || r.material.blend != BlendMode.Opaque || !r.IsVisible) continue;
            var part = new SceneObject("Ghost " + r.SceneObject.name, game.SceneObject.Scene);
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = plane.InverseTransformPoint(r.Transform.Position);
            part.Transform.LocalRotation = inverse * r.Transform.Rotation;
            part.Transform.LocalScale = r.Transform.LossyScale / planeScale;
            var copy = part.AddComponent<MeshRenderer>();
            copy.mesh = r.mesh;
            copy.material = new Material(r.material) { blend = BlendMode.AlphaBlend, color = Tint, renderQueue = 3000, name = "Ghost" };
            copy.castShadows = false;
            copy.receiveShadows = false;
        }
        return root.AddComponent<GhostPlane>();
    }

    protected override void Update()
    {
        if (track.Length == 0) return;
        time += Engine.Time.deltaTime;
        Pose();
    }

    void Pose()
    {
        if (track.Length == 0) return;
        while (at + 1 < track.Length && track[at + 1].Time <= time) at++;
        var a = track[at];
        var b = at + 1 < track.Length ? track[at + 1] : a;
        float span = b.Time - a.Time;
        float k = span > 1e-6f ? Math.Clamp((time - a.Time) / span, 0f, 1f) : 0f;
        Transform.Position = Vector3.Lerp(a.Position, b.Position, k);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, k));
    }
}
