using System.Numerics;
using Marlevo.Content.Models;
using Marlevo.Engine;
using Marlevo.Engine.Physics;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.Plane;
using Marlevo.Presentation;
using Marlevo.World;

namespace Marlevo.Content;

/// <summary>The main scene: the plane on the sea at the origin, the ocean, the camera, the sun,
/// level 1's islands and the game controller.</summary>
public sealed class MainScene : SceneBuilder
{
    /// <summary>Where the plane floats at the start of a stage: its origin above still water, facing +z.</summary>
    public static readonly Vector3 StartPosition = new(0f, 0.9f, 0f);

    /// <summary>Plane tuning the flight model leaves to the scene.</summary>
    public const float PlaneMass = 2600f;
    public const float PlaneAngularDrag = 2f;
    public static readonly Vector3 PlaneInertiaBox = new(12f, 3f, 14f);

    public override string Name => MarlevoGame.MainSceneName;

    sealed record Prepared(TerrainData Islands, Mesh Ocean);

    public override object? Prepare() => new Prepared(IslandTerrain.Generate(1), OceanMesh.Build());

    public override void Build(Scene scene, object? prepared)
    {
        var p = (Prepared?)prepared ?? (Prepared)Prepare()!;
        var rs = scene.Runtime.Render.Settings;

        var sun = new SceneObject("Sun", scene);
        sun.Transform.Rotation = MathX.Euler(new Vector3(50f, -30f, 0f));
        rs.sun = sun.AddComponent<Light>(l => { l.color = new Color(1f, 0.96f, 0.88f, 1f); l.intensity = 1.15f; });

        var plane = BuildPlane(scene);
        var ocean = BuildOcean(scene, p.Ocean);
        BuildCamera(scene, plane.Transform, ocean);
        BuildIslands(scene, p.Islands);

        var overlay = new SceneObject("Overlay", scene);
        overlay.AddComponent<GameHUD>();
        overlay.AddComponent<FlightHUD>(h => h.airplane = plane);

        var gm = new SceneObject("Game Manager", scene);
        gm.AddComponent<GameManager>(g =>
        {
            g.airplane = plane;
            g.goldMaterial = RingMaterials.Gold();
            g.silverMaterial = RingMaterials.Silver();
            g.copperMaterial = RingMaterials.Copper();
        });
    }

    static AirplaneController BuildPlane(Scene scene)
    {
        var root = new SceneObject("Airplane", scene);
        root.SetActive(false);
        root.Transform.Position = StartPosition;
        root.tag = "Player";
        var model = AttachModel(root.Transform);

        root.AddComponent<RigidBody>(b =>
        {
            b.Mass = PlaneMass;
            b.angularDrag = PlaneAngularDrag;
            b.drag = 0f;
            b.SetInertiaFromBox(PlaneInertiaBox);
        });
        AddColliders(root);

        var propL = model.PropellerL;
        var propR = model.PropellerR;
        var controller = root.AddComponent<AirplaneController>(a =>
        {
            a.floatPoints = FloatPlaneModel.FloatPoints();
            a.propeller = propL;
            a.extraPropellers = [propR];
        });
        root.SetActive(true);
        return controller;
    }

    /// <summary>Builds the float plane's model under the plane's root object. The engines hang straight
    /// off the root, where the hull looks for its smoke spots.</summary>
    public static FloatPlaneParts AttachModel(Transform root)
    {
        var model = FloatPlaneModel.Build(root);
        model.NacelleL.Transform.SetParent(root, true);
        model.NacelleR.Transform.SetParent(root, true);
        return model;
    }

    /// <summary>The plane's collision shapes, one box per main part.</summary>
    static void AddColliders(SceneObject root)
    {
        foreach (var (center, size) in FloatPlaneModel.ColliderBoxes())
            root.AddComponent<BoxCollider>(c => { c.center = center; c.size = size; c.friction = 0.5f; });
    }

    static OceanWaves BuildOcean(Scene scene, Mesh mesh)
    {
        var o = new SceneObject("Ocean", scene);
        o.layer = SceneObject.IgnoreRaycastLayer;
        var mat = new Material("Ocean", "Ocean");
        mat.SetColor("_DeepColor", new Color(0.02f, 0.16f, 0.3f, 1f));
        mat.SetColor("_MidColor", new Color(0.04f, 0.33f, 0.47f, 1f));
        mat.SetColor("_ShallowColor", new Color(0.2f, 0.68f, 0.66f, 1f));
        mat.SetColor("_HorizonColor", new Color(0.72f, 0.84f, 0.93f, 1f));
        mat.SetColor("_ZenithColor", new Color(0.3f, 0.55f, 0.85f, 1f));
        o.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = mat; r.castShadows = false; });
        return o.AddComponent<OceanWaves>(w => w.material = mat);
    }

    static void BuildCamera(Scene scene, Transform plane, OceanWaves ocean)
    {
        var cam = new SceneObject("Main Camera", scene) { tag = Camera.MainCameraTag };
        cam.Transform.Position = plane.TransformPoint(new Vector3(0f, 3.5f, -14f));
        cam.Transform.Rotation = MathX.LookRotation(plane.Position - cam.Transform.Position, Vector3.UnitY);
        cam.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.nearClip = 0.3f; c.farClip = 9000f; });
        cam.AddComponent<FlightCamera>(f => f.target = plane);
        // The sea grid follows what the player looks at.
        ocean.SceneObject.AddComponent<OceanFollow>(f => f.target = cam.Transform);
    }

    static void BuildIslands(Scene scene, TerrainData data)
    {
        var islands = new SceneObject("Islands", scene);
        islands.Transform.Position = new Vector3(IslandTerrain.Origin, IslandTerrain.BaseHeight, IslandTerrain.Origin);
        var mat = new Material("Terrain", "Islands");
        islands.AddComponent<Terrain>(t => { t.data = data; t.material = mat; });
        islands.AddComponent<TerrainCollider>();
        _ = new SceneObject("Jungle", scene);
    }

    public static Transform? FindChild(Transform t, string name)
    {
        if (t.SceneObject.name == name) return t;
        foreach (var c in t.Children)
        {
            var f = FindChild(c, name);
            if (f != null) return f;
        }
        return null;
    }
}
