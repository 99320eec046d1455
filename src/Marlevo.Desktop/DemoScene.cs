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
        runtime.MakeCurrent();
        runtime.Scenes.Register(new DelegateSceneBuilder(Name, (scene, _) => Build(scene)));
        runtime.Scenes.LoadSingleNow(runtime.Scenes.IndexOf(Name));
    }

    static void Build(Scene scene)
    {
        var sunObject = new SceneObject("Sun", scene);
        sunObject.Transform.Rotation = MathX.Euler(38f, 35f, 0f);
        var sun = sunObject.AddComponent<Light>();
        sun.color = new Color(1f, 0.95f, 0.86f);
        sun.intensity = 1.15f;
        var settings = scene.Runtime.Render.Settings;
        settings.sun = sun;
        settings.fogStartDistance = 900f;
        settings.fogEndDistance = 5200f;

        var terrainObject = new SceneObject("Islands", scene);
        terrainObject.Transform.Position = new Vector3(IslandTerrain.Origin, IslandTerrain.BaseHeight, IslandTerrain.Origin);
        var terrain = terrainObject.AddComponent<Terrain>();
        terrain.data = IslandTerrain.Generate(1);
        terrain.material = new Material("Terrain", "Island");

        var plane = new SceneObject("Plane", scene);
        plane.Transform.Position = PlanePosition;
        plane.Transform.Rotation = MathX.Euler(-2f, 20f, 0f);
        FloatPlaneModel.Build(plane.Transform);

        var cameraObject = new SceneObject("Main Camera", scene) { tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.farClip = 6000f;
        var orbit = cameraObject.AddComponent<Orbit>();
        orbit.center = PlanePosition + new Vector3(0, 2f, 0);

        var sea = new SceneObject("Ocean", scene);
        var material = new Material("Ocean", "OceanSurface");
        var renderer = sea.AddComponent<MeshRenderer>();
        renderer.mesh = OceanGrid(96, 1300f);
        renderer.material = material;
        var waves = sea.AddComponent<OceanWaves>();
        waves.material = material;
        var follow = sea.AddComponent<OceanFollow>();
        follow.target = cameraObject.Transform;

        // Spray drifting off the floats: soft alpha-blended sprites.
        var spray = new SceneObject("Spray", scene);
        spray.Transform.SetParent(plane.Transform, false);
        spray.Transform.LocalPosition = new Vector3(0f, -1.2f, -2f);
        var emitter = spray.AddComponent<ParticleEmitter>();
        emitter.material = new Material("Particles", "Spray") { blend = BlendMode.AlphaBlend, color = new Color(1f, 1f, 1f, 0.55f), renderQueue = 3000 };
        emitter.startLifetime = new FloatRange(1.5f, 3f);
        emitter.startSpeed = new FloatRange(0.5f, 2f);
        emitter.startSize = new FloatRange(0.6f, 1.6f);
        emitter.gravityModifier = -0.02f;
        emitter.rateOverTime = 30f;
        emitter.radius = 2.5f;
        emitter.colorOverLifetime = new Gradient([new(0f, Color.White), new(1f, Color.White)], [new(0f, 0f), new(0.2f, 1f), new(1f, 0f)]);
        emitter.sizeOverLifetime = null;
        emitter.Play();
    }

    /// <summary>A square grid of <paramref name="cells"/>² cells reaching <paramref name="halfSize"/> metres from
    /// its centre, fine near the middle (where the waves are) and coarse at the rim.</summary>
    public static Mesh OceanGrid(int cells, float halfSize)
    {
        int n = cells + 1;
        var coords = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)cells * 2f - 1f;
            coords[i] = MathF.Sign(t) * MathF.Pow(MathF.Abs(t), 1.7f) * halfSize;
        }
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++) v[z * n + x] = new Vector3(coords[x], 0, coords[z]);
        var idx = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        var m = new Mesh("OceanGrid") { vertices = v, indices = idx, normals = Enumerable.Repeat(Vector3.UnitY, v.Length).ToArray() };
        m.RecalculateBounds();
        // Waves lift the surface: keep the bounds tall enough that the grid is never culled wrongly.
        m.bounds = new Bounds(m.bounds.Center, m.bounds.Size + new Vector3(0, 8f, 0));
        m.MarkChanged();
        return m;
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
            float a = (startHeading + Time.time * degreesPerSecond) * MathX.Deg2Rad;
            var pos = center + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
            Transform.Position = pos;
            // Look past the plane towards the island so both are in view.
            var look = Vector3.Lerp(center, center + new Vector3(0, 40f, 700f), 0.02f);
            Transform.Rotation = MathX.LookRotation(Vector3.Normalize(look - pos));
        }
    }
}
