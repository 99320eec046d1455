/*
 * Assembles the opening scene in two stages. Prepare makes the level 1 island data and the sea
 * mesh without creating scene objects, and Build turns them into objects. Build starts with the
 * sun, the plane and the ocean, because the camera, the look, the HUD, the whales and the game
 * manager take references to them. The static helpers each make one object and return the
 * component that later steps wire up. Propeller disc mesh and texture are cached per runtime, so
 * building the scene again reuses them.
 */
using System.Numerics;
using Marlevo.Content.Models;
using Marlevo.Engine;
using Marlevo.Engine.Physics;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.Plane;
using Marlevo.Presentation;
using Marlevo.Presentation.Hud;
using Marlevo.Presentation.Menus;
using Marlevo.Presentation.Sounds;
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
    /// <summary>
    /// Width, height and length along x, y and z. Being longest along z and thin in y, such a box
    /// resists yaw most and roll least.
    /// </summary>
    public static readonly Vector3 PlaneInertiaBox = new(12f, 3f, 14f);

    /// <summary>
    /// MarlevoGame.Register adds this scene to the empty catalogue first, which makes it the index
    /// 0 that Boot loads.
    /// </summary>
    public override string Name => MarlevoGame.MainSceneName;

    /// <summary>
    /// Carries both results of Prepare to Build as the single object the loader passes between
    /// them.
    /// </summary>
    sealed record Prepared(IslandScenery.Prepared Islands, Mesh Ocean);

    /// <summary>Level 1's terrain, trees and depth map, and the sea grid; pure work for the loader's thread.</summary>
    public override object? Prepare() => new Prepared(IslandScenery.Prepare(1), OceanMesh.Build());

    public override void Build(Scene scene, object? prepared)
    {
        // With null the preparation runs here, on the calling thread. An object of another type
        // throws InvalidCastException, whereas LevelSceneBuilder prepares afresh in that case.
        var p = (Prepared?)prepared ?? (Prepared)Prepare()!;
        var rs = scene.Runtime.Render.Settings;

        var sun = new SceneObject("Sun", scene);
        // The look applied below receives the render settings and not the light, so the sun must
        // be registered in them first.
        rs.sun = sun.AddComponent<Light>();

        var plane = BuildPlane(scene);
        var ocean = BuildOcean(scene, p.Ocean);
        BuildCamera(scene, plane.Transform, ocean);
        // Level 1's islands ("Islands", "Jungle"); the level scenes bring their own.
        var islands = IslandScenery.Build(p.Islands);
        // Runs after the ocean and the islands exist, since it needs the sea's material and the
        // depth map of the built terrain.
        LevelLooks.SunnyDay.ApplyTo(rs, ocean.material, islands.DepthMap);

        var overlay = new SceneObject("Overlay", scene);
        overlay.AddComponent<GameHUD>();
        overlay.AddComponent<FlightHUD>(h =>
        {
            h.airplane = plane;
            // The panel's place and size come from the model, so the instruments stay on the
            // modelled panel if its dimensions change.
            h.cockpitPanelTop = FloatPlaneModel.PanelTopCentre;
            h.cockpitPanelHalfWidth = FloatPlaneModel.PanelHalfWidth;
            h.cockpitPanelHeight = FloatPlaneModel.PanelHeight;
        });
        overlay.AddComponent<SaveWarning>();
        overlay.AddComponent<GameMenus>();

        new SceneObject("Sound Effects", scene).AddComponent<SoundEffects>();

        var whales = new SceneObject("Whales", scene);
        whales.AddComponent<WhaleSpawner>(s => { s.whaleTemplate = WhaleModel.Template(); s.player = plane.Transform; });

        var gm = new SceneObject("Game Manager", scene);
        gm.AddComponent<GameManager>(g =>
        {
            g.airplane = plane;
            g.goldMaterial = RingMaterials.Gold();
            g.silverMaterial = RingMaterials.Silver();
            g.copperMaterial = RingMaterials.Copper();
            g.enemyTemplates = FighterModels.Templates();
            g.warshipTemplates = ShipModels.WarshipTemplates();
            g.boatTemplates = ShipModels.GunboatTemplates();
            g.balloonTemplates = FigureModels.BalloonTemplates();
            g.blimpTemplates = FigureModels.ZeppelinTemplates();
        });
    }

    static AirplaneController BuildPlane(Scene scene)
    {
        var root = new SceneObject("Airplane", scene);
        // The root stays inactive until the body, colliders, controller and propeller blur are all
        // attached, so the plane does not become active half built.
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
        WaterSprayRig.Attach(root);

        var propL = model.PropellerL;
        var propR = model.PropellerR;
        var controller = root.AddComponent<AirplaneController>(a =>
        {
            a.floatPoints = FloatPlaneModel.FloatPoints();
            a.propeller = propL;
            a.extraPropellers = [propR];
        });
        // The discs hang under the propellers and so move with them. They are made before the blur
        // component, which needs both discs, the blades and the controller.
        var discL = PropellerDisc(propL);
        var discR = PropellerDisc(propR);
        root.AddComponent<PropellerBlur>(b =>
        {
            b.plane = controller;
            b.discs = [discL, discR];
            b.blades = [.. model.BladesL, .. model.BladesR];
        });
        root.SetActive(true);
        return controller;
    }

    /// <summary>Builds the float plane's model under the plane's root object. The engines hang straight
    /// off the root, where the hull looks for its smoke spots.</summary>
    public static FloatPlaneParts AttachModel(Transform root)
    {
        var model = FloatPlaneModel.Build(root);
        // Passing true keeps each engine where the model placed it while its parent changes.
        model.NacelleL.Transform.SetParent(root, true);
        model.NacelleR.Transform.SetParent(root, true);
        return model;
    }

    /// <summary>The blurred disc a spinning propeller shows: faint, unlit, both faces, off until it spins up.</summary>
    static MeshRenderer PropellerDisc(Transform propeller)
    {
        var o = new SceneObject("PropellerDisc", propeller.SceneObject.Scene);
        o.Transform.SetParent(propeller, false);
        var built = o.Runtime.Service<Built>();
        // Each disc has a material of its own, so changing one leaves the other alone; only the
        // texture and the mesh are shared.
        var mat = new Material(ShaderNames.Sprite, "PropellerDisc")
        {
            color = Color.White,
            mainTexture = built.propellerBlur ??= PropellerBlur.MakeDiscTexture(),
            blend = BlendMode.AlphaBlend,
            renderQueue = 3000,
        };
        return o.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = built.propellerDisc ??= DiscMesh(FloatPlaneModel.PropellerRadius, 40);
            r.material = mat;
            r.castShadows = false;
            r.enabled = false;
        });
    }

    /// <summary>Meshes made once per runtime and shared by every plane in it.</summary>
    sealed class Built { public Mesh? propellerDisc; public Texture2D? propellerBlur; }

    /// <summary>
    /// A fan in the xy plane, across the propeller's z axis: vertex 0 is the centre and 1 to
    /// segments form the rim. With 40 segments that gives 41 vertices and 80 triangles, counting
    /// both faces.
    /// </summary>
    static Mesh DiscMesh(float radius, int segments)
    {
        var v = new Vector3[segments + 1];
        var n = new Vector3[segments + 1];
        var uv = new Vector2[segments + 1];
        v[0] = Vector3.Zero;
        uv[0] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            v[i + 1] = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
            // Maps the rim onto the circle inscribed in the texture: angle 0 lands on (1, 0.5), a
            // quarter turn on (0.5, 1).
            uv[i + 1] = new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a));
        }
        Array.Fill(n, -Vector3.UnitZ);
        var idx = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            // The remainder closes the fan: with 40 segments, the last step joins rim vertex 40 to
            // vertex 1.
            int a = i + 1, b = (i + 1) % segments + 1;
            idx.AddRange([0, a, b, 0, b, a]); // both faces
        }
        var m = new Mesh("Propeller Disc") { vertices = v, normals = n, uv = uv, indices = idx.ToArray() };
        // Both faces share vertices, so computed normals would cancel out; the ones filled in
        // above are kept.
        return m.Finish(computeNormals: false);
    }

    /// <summary>The plane's collision shapes, one box per main part.</summary>
    static void AddColliders(SceneObject root)
    {
        foreach (var (center, size) in FloatPlaneModel.ColliderBoxes())
            root.AddComponent<BoxCollider>(c => { c.center = center; c.size = size; c.friction = 0.5f; });
    }

    /// <summary>
    /// Returns the waves component, through which Build reaches the sea's material and BuildCamera
    /// its object.
    /// </summary>
    static OceanWaves BuildOcean(Scene scene, Mesh mesh)
    {
        var o = new SceneObject("Ocean", scene);
        o.layer = SceneObject.IgnoreRaycastLayer;
        var mat = new Material(ShaderNames.Ocean, "Ocean");
        o.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = mat; r.castShadows = false; });
        return o.AddComponent<OceanWaves>(w => w.material = mat);
    }

    static void BuildCamera(Scene scene, Transform plane, OceanWaves ocean)
    {
        var cam = new SceneObject("Main Camera", scene) { tag = Camera.MainCameraTag };
        cam.Transform.Position = plane.TransformPoint(new Vector3(0f, 3.5f, -14f));
        // From the start position the camera sits at (0, 4.4, -14) and looks along (0, -3.5, 14),
        // about 14° down at the plane.
        cam.Transform.Rotation = MathX.LookRotation(plane.Position - cam.Transform.Position, Vector3.UnitY);
        // The far plane lies beyond the 8000 at which the sunny day's fog ends, so distant things
        // fade out before they are clipped.
        cam.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.nearClip = 0.3f; c.farClip = 9000f; });
        cam.AddComponent<FlightCamera>(f => { f.target = plane; f.cockpitOffset = FloatPlaneModel.PilotEye; });
        // The sea grid follows what the player looks at.
        ocean.SceneObject.AddComponent<OceanFollow>(f => f.target = cam.Transform);
    }
}
