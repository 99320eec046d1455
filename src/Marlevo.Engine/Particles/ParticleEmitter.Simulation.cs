using System.Numerics;

namespace Marlevo.Engine.Particles;

// Settings, playback and the per-frame simulation. Emitters start stopped; the runtime steps every
// emitter once per frame (see ParticleWorld). The pool is sized to maxParticles in one step, when the
// emitter starts playing or first needs the room, and is then reused: an emitter allocates nothing per
// particle or per frame, and never in the middle of play.
public partial class ParticleEmitter
{
    // ---- Main settings ---------------------------------------------------------------------
    /// <summary>Starts a new cycle when <see cref="duration"/> runs out instead of stopping.</summary>
    public bool looping = true;
    /// <summary>Length of one emission cycle, seconds.</summary>
    public float duration = 5f;
    /// <summary>Seconds a particle lives.</summary>
    public FloatRange startLifetime = new(5f);
    /// <summary>m/s along the shape's direction at birth.</summary>
    public FloatRange startSpeed = new(5f);
    /// <summary>Scales every start speed drawn from <see cref="startSpeed"/>.</summary>
    public float startSpeedMultiplier = 1f;
    /// <summary>Full size at birth, metres.</summary>
    public FloatRange startSize = new(1f);
    public StartColor startColor = StartColor.Constant(Color.White);
    /// <summary>Scale of the physics gravity applied to particles (negative drifts up).</summary>
    public float gravityModifier;
    /// <summary>Live particles never exceed this many; emission beyond it is dropped.</summary>
    public int maxParticles = 1000;
    /// <summary>What happens once the emitter has stopped and its last particle has died.</summary>
    public StopAction stopAction = StopAction.None;

    // ---- Emission --------------------------------------------------------------------------
    /// <summary>Particles per second while emitting (times <see cref="rateOverTimeMultiplier"/>).</summary>
    public float rateOverTime = 10f;
    public float rateOverTimeMultiplier = 1f;
    /// <summary>Particles per metre the emitter moves while emitting (times <see cref="rateOverDistanceMultiplier"/>).</summary>
    public float rateOverDistance;
    public float rateOverDistanceMultiplier = 1f;
    /// <summary>Bursts within each cycle.</summary>
    public readonly List<ParticleBurst> bursts = new();

    // ---- Shape -----------------------------------------------------------------------------
    public EmitterShape shape = EmitterShape.Sphere;
    /// <summary>Sphere or cone-base radius, metres.</summary>
    public float radius = 1f;
    /// <summary>Cone: angle between its axis and its sides, degrees.</summary>
    public float angle = 25f;

    // ---- Over lifetime ---------------------------------------------------------------------
    /// <summary>Multiplies the birth colour by the gradient at the particle's age (0 birth, 1 death); null = off.</summary>
    public Gradient? colorOverLifetime;
    /// <summary>Multiplies the birth size by the curve at the particle's age; null = off.</summary>
    public Curve? sizeOverLifetime;

    // ---- State -----------------------------------------------------------------------------
    bool playing, emitting, alive;
    float cycleTime, timeAccumulator, distanceAccumulator;
    Vector3 lastEmitterPosition;
    bool hasLastPosition;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a one-shot has ended its
    /// cycle and its last particle has died.</summary>
    public bool IsPlaying => playing;
    /// <summary>True while new particles are being emitted.</summary>
    public bool IsEmitting => emitting;
    /// <summary>True while playing or while particles are still alive.</summary>
    public bool IsAlive => alive || count > 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => cycleTime;

    public float EffectiveRateOverTime => rateOverTime * rateOverTimeMultiplier;

    /// <summary>Starts (or resumes) emission; a stopped emitter starts a new cycle.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForEachChildEmitter(Transform, ChildStep.Play);
    }

    /// <summary>Stops emission; with <see cref="StopBehavior.StopEmittingAndClear"/> the live particles vanish too.</summary>
    public void Stop(bool withChildren = true, StopBehavior behavior = StopBehavior.StopEmitting)
    {
        bool clear = behavior == StopBehavior.StopEmittingAndClear;
        StopSelf(clear);
        if (withChildren) ForEachChildEmitter(Transform, clear ? ChildStep.StopAndClear : ChildStep.Stop);
    }

    /// <summary>Sizes the pool for <see cref="maxParticles"/> now, so that the emitter never allocates later, not
    /// even the first time it plays. Recipes call it once their settings are made.</summary>
    public void Reserve() => EnsureCapacity(Math.Max(0, maxParticles));

    /// <summary>Removes every live particle; emission goes on if playing.</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren) ForEachChildEmitter(Transform, ChildStep.Clear);
    }

    /// <summary>Emits <paramref name="n"/> particles now from the shape, whether playing or not.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        var origin = Transform.Position;
        EmitAlong(n, origin, origin, Transform.Rotation);
    }

    /// <summary>Copies the live particles into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(into.Length, count);
        pool.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>Replaces the live particles with <paramref name="particles"/> (at most maxParticles of them);
    /// entries whose remaining lifetime is 0 or less die in the next step.</summary>
    public void SetParticles(ReadOnlySpan<Particle> particles)
    {
        int n = Math.Min(particles.Length, Math.Max(0, maxParticles));
        EnsureCapacity(n);
        particles[..n].CopyTo(pool);
        count = n;
    }

    /// <summary>Writes <paramref name="particles"/> over the first live particles and keeps the ones after them
    /// (<see cref="SetParticles"/> replaces them all).</summary>
    public void OverwriteParticles(ReadOnlySpan<Particle> particles)
    {
        if (particles.Length >= count) { SetParticles(particles); return; }
        particles.CopyTo(pool);
    }

    void PlaySelf()
    {
        if (!emitting)
        {
            cycleTime = 0f;
            timeAccumulator = 0f;
            distanceAccumulator = 0f;
            hasLastPosition = false;
        }
        playing = true;
        emitting = true;
        alive = true;
        EnsureCapacity(maxParticles);
    }

    void StopSelf(bool clear)
    {
        emitting = false;
        playing = false;
        if (clear) count = 0;
        if (count == 0 && alive) Finish();
    }

    // Emission over and the last particle gone.
    void Finish()
    {
        alive = false;
        playing = false;
        cycleTime = 0f;
        if (stopAction == StopAction.Destroy && Exists) SceneObject.Destroy(SceneObject);
    }

    enum ChildStep { Play, Stop, StopAndClear, Clear }

    // What Play, Stop and Clear do to the emitters below this one; a step rather than a delegate, so that
    // no call allocates (not even the first, which would make a static lambda's delegate).
    static void ForEachChildEmitter(Transform t, ChildStep step)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var comps = children[i].SceneObject.Components;
            for (int j = 0; j < comps.Count; j++)
            {
                if (comps[j] is not ParticleEmitter e || e.destroyed) continue;
                switch (step)
                {
                    case ChildStep.Play: e.PlaySelf(); break;
                    case ChildStep.Stop: e.StopSelf(clear: false); break;
                    case ChildStep.StopAndClear: e.StopSelf(clear: true); break;
                    default: e.count = 0; break;
                }
            }
            ForEachChildEmitter(children[i], step);
        }
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        SceneObject.Runtime.Particles.Add(this);
    }

    internal override void OnDetached()
    {
        base.OnDetached();
        SceneObject.Runtime.Particles.Remove(this);
    }

    /// <summary>Advances the emitter by <paramref name="dt"/> seconds of game time.</summary>
    internal void Simulate(float dt, Vector3 gravity)
    {
        if (!alive && count == 0) return;

        // Age and move the live particles; the dead are swapped out with the last live one.
        var g = gravity * gravityModifier * dt;
        if (!simulateInWorldSpace && g != Vector3.Zero) g = Transform.InverseTransformDirection(g);
        var colorCurve = colorOverLifetime;
        var sizeCurve = sizeOverLifetime;
        var p = pool;
        for (int i = 0; i < count; i++)
        {
            ref var q = ref p[i];
            q.remainingLifetime -= dt;
            if (q.remainingLifetime <= 0f)
            {
                p[i] = p[--count];
                i--;
                continue;
            }
            q.velocity += g;
            q.position += q.velocity * dt;
            float age = q.lifetime > 0f ? 1f - q.remainingLifetime / q.lifetime : 1f;
            q.color = colorCurve != null ? q.startColor * colorCurve.Evaluate(age) : q.startColor;
            q.size = sizeCurve != null ? q.startSize * sizeCurve.Evaluate(age) : q.startSize;
        }

        if (emitting) RunEmission(dt);
        if (!emitting && count == 0 && alive) Finish();
    }

    void RunEmission(float dt)
    {
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var from = hasLastPosition ? lastEmitterPosition : position;
        float moved = Vector3.Distance(from, position);
        lastEmitterPosition = position;
        hasLastPosition = true;

        // Walk the cycle: bursts fire as the clock passes them; a non-looping emitter stops at the end.
        float emittingTime = 0f, left = dt, cycle = MathF.Max(duration, 1e-4f);
        int burstTotal = 0;
        for (int guard = 0; left > 0f && guard < 1000; guard++)
        {
            if (cycleTime >= cycle)
            {
                if (looping) cycleTime = 0f;
                else { emitting = false; break; }
            }
            float step = MathF.Min(left, cycle - cycleTime);
            float start = cycleTime, end = cycleTime + step;
            for (int b = 0; b < bursts.Count; b++)
            {
                var burst = bursts[b];
                if (burst.time >= start && burst.time < end) burstTotal += burst.count;
            }
            cycleTime = end;
            emittingTime += step;
            left -= step;
        }
        if (cycleTime >= cycle && !looping) emitting = false;

        if (burstTotal > 0) EmitAlong(burstTotal, position, position, rotation);

        timeAccumulator += EffectiveRateOverTime * emittingTime;
        distanceAccumulator += rateOverDistance * rateOverDistanceMultiplier * moved;
        int n = (int)timeAccumulator + (int)distanceAccumulator;
        timeAccumulator -= (int)timeAccumulator;
        distanceAccumulator -= (int)distanceAccumulator;
        // Spread the steady emission along the path moved this frame, so trails have no gaps.
        if (n > 0) EmitAlong(n, from, position, rotation);
    }

    void EmitAlong(int n, Vector3 from, Vector3 to, Quaternion rotation)
    {
        int room = maxParticles - count;
        if (n > room) n = room;
        if (n <= 0) return;
        EnsureCapacity(count + n);
        var random = SceneObject.Runtime.EffectsRandom;
        var scale = Transform.LossyScale;
        for (int k = 0; k < n; k++)
        {
            ShapeSampler.Sample(shape, radius, angle, random, out var local, out var dir);
            Vector3 pos, vel;
            float speed = startSpeed.Sample(random) * startSpeedMultiplier;
            if (simulateInWorldSpace)
            {
                var origin = n == 1 ? to : Vector3.Lerp(from, to, (k + 1f) / n);
                pos = origin + Vector3.Transform(local * scale, rotation);
                vel = Vector3.Transform(dir, rotation) * speed;
            }
            else
            {
                pos = local;
                vel = dir * speed;
            }
            float life = MathF.Max(startLifetime.Sample(random), 1e-4f);
            float size = startSize.Sample(random);
            var color = startColor.Sample(random);
            pool[count++] = new Particle
            {
                position = pos,
                velocity = vel,
                size = sizeOverLifetime != null ? size * sizeOverLifetime.Evaluate(0f) : size,
                startSize = size,
                color = colorOverLifetime != null ? color * colorOverLifetime.Evaluate(0f) : color,
                startColor = color,
                lifetime = life,
                remainingLifetime = life,
            };
        }
    }

    // Straight to the emitter's maximum: growing by steps would allocate again and again while a
    // one-shot fills up, each time an effect is played.
    void EnsureCapacity(int needed)
    {
        if (pool.Length >= needed) return;
        Array.Resize(ref pool, Math.Max(needed, maxParticles));
    }
}
