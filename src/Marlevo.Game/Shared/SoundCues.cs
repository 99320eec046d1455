using System.Numerics;
using Marlevo.Engine;

namespace Marlevo.Shared;

/// <summary>A moment that makes a sound and that the sound effects cannot see for themselves.</summary>
public enum SoundCue
{
    /// <summary>A round struck the player's hull.</summary>
    HullHit,
    /// <summary>A balloon burst.</summary>
    BalloonPop,
    /// <summary>A zeppelin burst and its gas caught fire.</summary>
    ZeppelinBurst,
    /// <summary>Coins were paid for a repair, a level or the finish.</summary>
    Paid,
}

/// <summary>Where the game announces a <see cref="SoundCue"/>: one call at the place it happens; whoever makes
/// the sounds listens. Per runtime, so two games never hear each other. Nobody listening costs nothing.</summary>
public sealed class SoundCues
{
    /// <summary>The cue and where it happened (world, metres; zero for cues that have no place).</summary>
    public event Action<SoundCue, Vector3>? Raised;

    public static SoundCues Current => Runtime.Current.Service<SoundCues>();

    public static void Raise(SoundCue cue, Vector3 at = default)
    {
        if (Runtime.HasCurrent) Current.Raised?.Invoke(cue, at);
    }
}
