using System.Numerics;
using Marlevo.Engine;
using Marlevo.Flow;

namespace Marlevo.Game.Tests;

/// <summary>64-bit FNV-1a over exact bit patterns: two states hash alike only when every float is the same
/// to the last bit (a −0 and a +0 differ, as they may later in the simulation).</summary>
public struct Fnv1a
{
    const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;
    ulong value;

    public Fnv1a() => value = Offset;

    public readonly ulong Value => value;

    public void Add(uint bits)
    {
        for (int i = 0; i < 4; i++, bits >>= 8)
        {
            value ^= bits & 0xFF;
            value *= Prime;
        }
    }

    public void Add(ulong bits)
    {
        Add((uint)bits);
        Add((uint)(bits >> 32));
    }

    public void Add(int v) => Add((uint)v);
    public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }
}

/// <summary>The hash of the simulation state a seeded run must repeat exactly. Each simulated thing adds its
/// own section, so more of the world can be folded in without touching the others.</summary>
public static class StateHash
{
    public static ulong Of(Runtime runtime)
    {
        runtime.MakeCurrent();
        var h = new Fnv1a();
        AddPlayer(ref h);
        AddOpponents(ref h);
        return h.Value;
    }

    /// <summary>Every fighter's pose, bank and shots, every ship's pose, turn, burst clock and shots, every
    /// balloon's and zeppelin's pose and whether it has burst, and every round in flight with the hull it may
    /// hit. A stage without any of them adds nothing, so runs from before they existed hash as they did.</summary>
    static void AddOpponents(ref Fnv1a h)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        foreach (var f in gm.Enemies)
        {
            if (!f.Exists) continue;
            h.Add(f.Transform.Position);
            h.Add(f.Transform.Rotation);
            h.Add(f.Bank);
            h.Add(f.ShotsFired);
        }
        // Ships only when there are some, so that a stage without them hashes as before they existed.
        foreach (var s in gm.Ships)
        {
            if (!s.Exists) continue;
            h.Add(s.Transform.Position);
            h.Add(s.Transform.Rotation);
            h.Add(s.TurnSign);
            h.Add(s.BurstClock);
            h.Add(s.ShotsFired);
        }
        foreach (var o in gm.figures)
        {
            if (!o.Exists) continue;
            h.Add(o.Transform.Position);
            h.Add(o.Transform.Rotation);
            h.Add(o.ActiveSelf ? 1 : 0);
        }
        var rounds = gm.Bullets.Active;
        for (int i = 0; i < rounds.Count; i++)
        {
            h.Add(rounds[i].t.Position);
            h.Add(rounds[i].velocity);
            h.Add(rounds[i].life);
        }
        if (gm.Enemies.Count > 0 || rounds.Count > 0 || gm.figures.Count > 0) h.Add(gm.Health.Value);
    }

    /// <summary>The player's plane: pose and velocity of its body, and the phase of the stage it flies.</summary>
    static void AddPlayer(ref Fnv1a h)
    {
        var gm = GameManager.Instance;
        h.Add(gm == null ? -1 : (int)gm.Phase);
        if (gm?.airplane?.Body is not { } body) return;
        h.Add(body.Position);
        h.Add(body.Rotation);
        h.Add(body.velocity);
        h.Add(body.angularVelocity);
    }
}
