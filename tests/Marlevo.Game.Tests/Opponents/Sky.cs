using System.Numerics;
using Marlevo.Content.Models;
using Marlevo.Engine;
using Marlevo.Engine.Physics;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.Opponents;
using Marlevo.Plane;

namespace Marlevo.Game.Tests.Opponents;

/// <summary>A small world for the opponents: the player's plane with the float plane's collider boxes, a hull
/// and a kinematic body that glides at a set velocity; the shared bullets; fighters placed by the same calls
/// the spawner makes.</summary>
internal sealed class Sky
{
    public const float Dt = 1f / 60f;
    public Runtime Rt { get; }
    public AirplaneController Plane { get; }
    public RigidBody Body { get; }
    public PlaneHealth Hull { get; }
    public Bullets Bullets { get; }

    /// <summary>Moves the plane's transform along its body's velocity every frame.</summary>
    sealed class Glide : Behaviour
    {
        public RigidBody? body;
        protected override void Update()
        {
            if (body != null) Transform.Position += body.velocity * Time.deltaTime;
        }
    }

    public Sky(Vector3 planeAt, Vector3 planeVelocity = default, IStageState? stage = null)
    {
        Rt = new Runtime { ThrowOnCallbackError = true };
        if (stage != null) Stage.Register(stage);
        var o = new SceneObject("Airplane");
        o.Transform.Position = planeAt;
        Body = o.AddComponent<RigidBody>(b => { b.isKinematic = true; b.useGravity = false; });
        Body.velocity = planeVelocity;
        foreach (var (center, size) in FloatPlaneModel.ColliderBoxes())
            o.AddComponent<BoxCollider>(c => { c.center = center; c.size = size; });
        Plane = o.AddComponent<AirplaneController>(a => a.allowManualReset = false);
        Plane.EngineRunning = false;
        Hull = o.AddComponent<PlaneHealth>();
        o.AddComponent<Glide>(g => g.body = Body);
        Bullets = new SceneObject("Bullets").AddComponent<Bullets>();
    }

    /// <summary>A fighter at <paramref name="at"/> turned towards <paramref name="lookAt"/>, with the model of
    /// <paramref name="template"/> fitted as the spawner fits it (or a plain box model of the given size).</summary>
    public EnemyPlane Fighter(Vector3 at, Vector3 lookAt, Action<EnemyPlane>? setup = null, ObjectTemplate? template = null,
        float damage = 1f / 3f, float fireRate = 10f)
    {
        var o = new SceneObject("Enemy 1");
        o.Transform.Position = at;
        o.Transform.Rotation = MathX.LookRotation(lookAt - at, Vector3.UnitY);
        var model = GameManager.AddModel(template ?? FighterModels.Templates()[0], o.Transform, 24f, horizontal: true);
        var f = o.AddComponent<EnemyPlane>();
        setup?.Invoke(f);
        f.Init(Plane, model, damage, fireRate, Bullets);
        return f;
    }

    /// <summary>A model template: one box renderer of the given size, centred on the origin.</summary>
    public static ObjectTemplate BoxModel(Vector3 size) => new("Box", parent =>
    {
        var o = new SceneObject("Box");
        if (parent != null) o.Transform.SetParent(parent, false);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Cube;
        r.material = new Material("Lit");
        o.Transform.LocalScale = size;
        return o;
    });

    public void Frames(int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) Rt.Frame(dt);
    }
}

/// <summary>A stage whose phase a test sets.</summary>
internal sealed class FixedStage(StagePhase phase) : IStageState
{
    public StagePhase Phase { get; set; } = phase;
    public float TimeSinceTakeoff => 100f;
}
