/*
 * Stages a fixed scene around one float plane, with no game rules behind it. Boot registers Build
 * under Name and loads that scene at once. Build then creates the sun, terrain, plane, camera,
 * ocean and spray in a single pass, and later motion is left to the components it attached. The
 * plane's position anchors the camera's orbit and carries the spray, while the ocean in turn takes
 * the camera as its target.
 */
using System.Numerics;
using Marlevo.Content;
using Marlevo.Content.Models;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Marlevo.Engine.Rendering;
using Marlevo.World;

namespace Marlevo.Desktop;

/// <summary>The renderer's own showcase (<c>--demo</c>): level 1's island, the float plane on the water,
/// the wave grid with its far sea, a little spray, and a camera that circles the plane.</summary>
public static class DemoScene
{
    public const string Name = "Marlevo_RendererDemo";
    static readonly Vector3 PlanePosition = new(1500f, 1.6f, 420f);

    public static void Boot(Runtime runtime)
    {
        // The host may have another runtime current, so this one is selected before its scenes are
        // touched.
        runtime.MakeCurrent();
        runtime.Scenes.Register(new DelegateSceneBuilder(Name, (scene, _) => Build(scene)));
        // The index is looked up by name, so the registration above has to come first.
        runtime.Scenes.LoadSingleNow(runtime.Scenes.IndexOf(Name));
    }

    static void Build(Scene scene)
    {
        var settings = scene.Runtime.Render.Settings;
        // Set before SunnyDay.ApplyTo receives these settings at the end of Build.
        settings.sun = new SceneObject("Sun", scene).AddComponent<Light>();

        var terrainObject = new SceneObject("Islands", scene);
        terrainObject.Transform.Position = new Vector3(IslandTerrain.Origin, IslandTerrain.BaseHeight, IslandTerrain.Origin);
        var terrain = terrainObject.AddComponent<Terrain>();
        terrain.data = IslandTerrain.Generate(1);
        terrain.material = new Material(ShaderNames.Terrain, "Island");

        var plane = new SceneObject("Plane", scene);
        plane.Transform.Position = PlanePosition;
        plane.Transform.Rotation = MathX.Euler(-2f, 20f, 0f);
        FloatPlaneModel.Build(plane.Transform);

        var cameraObject = new SceneObject("Main Camera", scene) { tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.farClip = 6000f;
        var orbit = cameraObject.AddComponent<Orbit>();
        // Aims 2 units above the plane's origin, at (1500, 3.6, 420); with Orbit's height of 7 the
        // camera flies at 10.6.
        orbit.center = PlanePosition + new Vector3(0, 2f, 0);

        var sea = new SceneObject("Ocean", scene);
        // One instance goes to the mesh renderer, the waves and SunnyDay.ApplyTo; giving any of
        // them a copy would cut its changes off from the drawn sea.
        var material = new Material(ShaderNames.Ocean, "OceanSurface");
        // A sunny day's sea and sky.
        material.SetColor(ShaderProps.DeepColor, new Color(0.03f, 0.22f, 0.38f));
        material.SetColor(ShaderProps.MidColor, new Color(0.04f, 0.38f, 0.52f));
        material.SetColor(ShaderProps.ShallowColor, new Color(0.20f, 0.74f, 0.70f));
        material.SetColor(ShaderProps.HorizonColor, new Color(0.74f, 0.87f, 0.96f));
        material.SetColor(ShaderProps.ZenithColor, new Color(0.26f, 0.52f, 0.88f));
        var renderer = sea.AddComponent<MeshRenderer>();
        renderer.mesh = OceanMesh.Build(1300f, 96);
        renderer.material = material;
        var waves = sea.AddComponent<OceanWaves>();
        waves.material = material;
        var follow = sea.AddComponent<OceanFollow>();
        follow.target = cameraObject.Transform;
        // Level 1's sunny day on the sun, the air and the sea.
        LevelLooks.SunnyDay.ApplyTo(settings, material);

        // Spray drifting off the floats: soft alpha-blended sprites.
        var spray = new SceneObject("Spray", scene);
        // Parented first, so the local position set next is an offset from the plane: 1.6 - 1.2
        // puts the emitter about 0.4 above zero height.
        spray.Transform.SetParent(plane.Transform, false);
        spray.Transform.LocalPosition = new Vector3(0f, -1.2f, -2f);
        var emitter = spray.AddComponent<ParticleEmitter>();
        emitter.material = new Material(ShaderNames.Particles, "Spray") { blend = BlendMode.AlphaBlend, color = new Color(1f, 1f, 1f, 0.55f), renderQueue = 3000 };
        emitter.startLifetime = new FloatRange(1.5f, 3f);
        emitter.startSpeed = new FloatRange(0.5f, 2f);
        emitter.startSize = new FloatRange(0.6f, 1.6f);
        emitter.gravityModifier = -0.02f;
        // With lives of 1.5 to 3 s, 30 a second settles at between 45 and 90 live particles.
        emitter.rateOverTime = 30f;
        emitter.radius = 2.5f;
        // Colour stays white while alpha climbs to full at a fifth of the life and then fades to
        // zero, so sprites neither pop in nor vanish abruptly.
        emitter.colorOverLifetime = new Gradient([new(0f, Color.White), new(1f, Color.White)], [new(0f, 0f), new(0.2f, 1f), new(1f, 0f)]);
        emitter.sizeOverLifetime = null;
        emitter.Play();
    }

    /// <summary>Circles a point slowly, looking at it from a little above.</summary>
    public sealed class Orbit : Behaviour
    {
        public Vector3 center;
        public float radius = 26f;
        public float height = 7f;
        public float degreesPerSecond = 9f;
        public float startHeading = 200f;

        protected override void LateUpdate()
        {
            // The angle comes from total time, not from summed steps, so frame rate cannot make it
            // drift. At 9 degrees a second a circle takes 40 s; at time 0, heading 200 gives an
            // offset of about (-8.9, 7, -24.4).
            float a = (startHeading + Time.time * degreesPerSecond) * MathX.Deg2Rad;
            var pos = center + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
            Transform.Position = pos;
            // Look past the plane towards the island so both are in view.
            var look = Vector3.Lerp(center, center + new Vector3(0, 40f, 700f), 0.02f);
            // The 2% blend puts the look point 0.8 above and 14 beyond the centre. A radius of 14
            // with a height of 0.8 could bring the camera onto that point, leaving no direction to
            // normalize.
            Transform.Rotation = MathX.LookRotation(Vector3.Normalize(look - pos));
        }
    }
}
