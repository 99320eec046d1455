namespace Marlevo.Engine.Particles;

/// <summary>The emitters of one runtime, stepped once per frame after LateUpdate.</summary>
public sealed class ParticleWorld
{
    readonly List<ParticleEmitter> emitters = new();

    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    /// <summary>Live particles over every emitter.</summary>
    public int TotalParticles
    {
        get
        {
            int n = 0;
            for (int i = 0; i < emitters.Count; i++) n += emitters[i].count;
            return n;
        }
    }

    internal void Add(ParticleEmitter e) => emitters.Add(e);
    internal void Remove(ParticleEmitter e) => emitters.Remove(e);

    /// <summary>Steps every emitter on an active object by <paramref name="dt"/> seconds of game time.
    /// Emitters are simulated whether or not a camera sees them.</summary>
    public void Simulate(float dt, System.Numerics.Vector3 gravity)
    {
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (e.destroyed || !e.SceneObject.ActiveInHierarchy) continue;
            e.Simulate(dt, gravity);
        }
    }
}
