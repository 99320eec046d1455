using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Marlevo.Opponents;

namespace Marlevo.Flow;

// The fighters' pool. A fighter whose sortie is over (gone after its retreat, or cleared with the stage) is
// switched off and kept with its model; the next fighter of that model is the same objects sent again.
// Enough of each model for a stage are made when the stage begins, so that none is made in flight.
public sealed partial class GameManager
{
    /// <summary>What a fighter taken back needs to look new: its model and the pose of every part as made.</summary>
    sealed class PooledFighter
    {
        readonly Transform[] parts;
        readonly Vector3[] positions, scales;
        readonly Quaternion[] rotations;

        public PooledFighter(ObjectTemplate template, Transform model)
        {
            Template = template;
            Model = model;
            var all = new List<Transform>();
            Gather(model, all);
            parts = [.. all];
            positions = new Vector3[parts.Length];
            scales = new Vector3[parts.Length];
            rotations = new Quaternion[parts.Length];
            for (int i = 0; i < parts.Length; i++)
                (positions[i], rotations[i], scales[i]) = (parts[i].LocalPosition, parts[i].LocalRotation, parts[i].LocalScale);
        }

        public ObjectTemplate Template { get; }
        public Transform Model { get; }
        public EnemyPlane Plane { get; set; } = null!;
        /// <summary>The model's renderers, listed again at each fitting.</summary>
        public List<MeshRenderer> Renderers { get; } = new();
        public bool Alive => Component.Alive(Plane) && Model.SceneObject.Exists;

        /// <summary>Every part of the model back where it was made (the spinning rotors, the banked airframe, the
        /// fitted scale).</summary>
        public void Rest()
        {
            for (int i = 0; i < parts.Length; i++)
            {
                var t = parts[i];
                t.LocalPosition = positions[i];
                t.LocalRotation = rotations[i];
                t.LocalScale = scales[i];
            }
        }

        static void Gather(Transform t, List<Transform> into)
        {
            into.Add(t);
            foreach (var c in t.Children) Gather(c, into);
        }
    }

    const string IdleFighterName = "Fighter (idle)";

    /// <summary>False makes every fighter anew and destroys it when done (kept for comparing the two).</summary>
    internal bool reuseFighters = true;
    readonly List<PooledFighter> busyFighters = new();
    readonly List<PooledFighter> idleFighters = new();
    readonly List<string> enemyNames = new();

    /// <summary>Fighters kept switched off for the next sorties.</summary>
    internal int IdleFighters => idleFighters.Count;

    /// <summary>"Enemy n", made once for each n.</summary>
    string EnemyName(int n)
    {
        while (enemyNames.Count < n) enemyNames.Add("Enemy " + (enemyNames.Count + 1));
        return enemyNames[n - 1];
    }

    /// <summary>The idle fighter of <paramref name="template"/> put away last, taken out of the pool, or null.</summary>
    PooledFighter? TakeIdleFighter(ObjectTemplate template)
    {
        for (int i = idleFighters.Count - 1; i >= 0; i--)
        {
            var f = idleFighters[i];
            if (!f.Alive)
            {
                // Gone with its scene.
                idleFighters.RemoveAt(i);
                continue;
            }
            if (!ReferenceEquals(f.Template, template)) continue;
            idleFighters.RemoveAt(i);
            busyFighters.Add(f);
            return f;
        }
        return null;
    }

    bool IsPooled(EnemyPlane e)
    {
        foreach (var f in busyFighters) if (ReferenceEquals(f.Plane, e)) return true;
        return false;
    }

    /// <summary>Switches the busy fighter at <paramref name="i"/> off and keeps it for the next sortie.</summary>
    void Retire(int i)
    {
        var f = busyFighters[i];
        busyFighters.RemoveAt(i);
        if (!f.Alive) return;
        var o = f.Plane.SceneObject;
        o.SetActive(false);
        o.name = IdleFighterName;
        idleFighters.Add(f);
    }

    /// <summary>Drops the fighters that are done from <see cref="Enemies"/> (destroyed, or gone after their
    /// retreat) and keeps the gone ones for later sorties.</summary>
    void DropFinishedFighters()
    {
        Enemies.RemoveAll(static e => !Component.Alive(e) || e.Gone);
        for (int i = busyFighters.Count - 1; i >= 0; i--)
        {
            var f = busyFighters[i];
            if (!f.Alive) busyFighters.RemoveAt(i);
            else if (f.Plane.Gone) Retire(i);
        }
    }

    /// <summary>Makes, switched off, enough fighters of every model for this stage's sorties (as many of each
    /// as the stage sends in all), with their names; nothing is drawn from the shared random numbers.</summary>
    void PrepareFighters()
    {
        if (!reuseFighters || enemyTemplates is not { Length: > 0 }) return;
        EnemyName(Math.Max(maxEnemies, EnemiesThisStage));
        for (int i = idleFighters.Count - 1; i >= 0; i--)
            if (!idleFighters[i].Alive) idleFighters.RemoveAt(i);
        int wanted = EnemiesThisStage;
        int most = enemyTemplates.Length * Math.Max(wanted, maxEnemies);
        if (Enemies.Capacity < most) Enemies.Capacity = most;
        if (busyFighters.Capacity < most) busyFighters.Capacity = most;
        if (idleFighters.Capacity < most) idleFighters.Capacity = most;
        for (int k = 0; k < enemyTemplates.Length; k++)
        {
            var template = enemyTemplates[k];
            if (template == null || Array.IndexOf(enemyTemplates, template) < k) continue;
            int have = 0;
            foreach (var f in idleFighters) if (ReferenceEquals(f.Template, template)) have++;
            for (; have < wanted; have++) idleFighters.Add(MakeIdleFighter(template));
        }
    }

    PooledFighter MakeIdleFighter(ObjectTemplate template)
    {
        var o = new SceneObject(IdleFighterName, SceneObject.Scene);
        var model = CopyModel(template, o.Transform);
        var kept = new PooledFighter(template, model);
        Fit(model, o.Transform, enemySize, horizontal: true, kept.Renderers);
        kept.Plane = o.AddComponent<EnemyPlane>();
        kept.Plane.Prepare(model);
        o.SetActive(false);
        return kept;
    }
}
