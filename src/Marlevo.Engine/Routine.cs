using System.Collections;

namespace Marlevo.Engine;

/// <summary>Something a routine can yield to wait on. A routine that yields null waits one frame;
/// one that yields another IEnumerator or <see cref="Routine"/> waits until that has finished.</summary>
public abstract class Wait
{
    /// <summary>True while the routine must keep waiting. Called once per frame.</summary>
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitSeconds : Wait
{
    readonly float until;
    public WaitSeconds(float seconds) => until = Time.time + seconds;
    public override bool KeepWaiting => Time.time < until;
}

public sealed class WaitRealSeconds : Wait
{
    readonly double until;
    public WaitRealSeconds(float seconds) => until = Time.realtimeSinceStartup + seconds;
    public override bool KeepWaiting => Time.realtimeSinceStartup < until;
}

public sealed class WaitUntil : Wait
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    public override bool KeepWaiting => !condition();
}

/// <summary>Work that completes later (a background scene load, a web request).</summary>
public abstract class Operation : Wait
{
    public abstract bool IsDone { get; }
    public override bool KeepWaiting => !IsDone;
}

/// <summary>A routine running across frames on a behaviour. Resumed once per frame after Update.</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new();
    readonly Runtime runtime;
    object? waitingOn;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        runtime = owner.SceneObject.Runtime;
        stack.Push(body);
    }

    public Behaviour Owner { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>Ends the routine; the iterators still on its stack are disposed, so their finally blocks run.</summary>
    public void Stop()
    {
        IsRunning = false;
        Exception? failure = null;
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            // Every iterator gets its finally blocks run, even after one of them has failed.
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { failure ??= ex; }
        }
        waitingOn = null;
        if (failure != null) runtime.ReportFailure($"Routine on {Owner.name} failed while stopping", failure);
    }

    /// <summary>Advances the routine until its next wait. Returns false once it has ended.</summary>
    internal bool Step()
    {
        if (!IsRunning) return false;
        if (!Owner.Exists) { Stop(); return false; }
        if (waitingOn != null)
        {
            switch (waitingOn)
            {
                case Wait w when w.KeepWaiting: return true;
                case Routine r when r.IsRunning: return true;
            }
            waitingOn = null;
        }
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Stop();
                runtime.ReportFailure($"Routine on {Owner.name} failed", e);
                return false;
            }
            if (!IsRunning) return false;
            if (!moved) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Wait w:
                    if (!w.KeepWaiting) continue;
                    waitingOn = w;
                    return true;
                case Routine r:
                    if (!r.IsRunning) continue;
                    waitingOn = r;
                    return true;
                default:
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }
}
