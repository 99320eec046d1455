using Marlevo.Engine;

namespace Marlevo.Content;

/// <summary>Flies the player's plane through the same input snapshot a player's keys fill.
/// The host (or a test) calls <see cref="Drive"/> before every frame.</summary>
public sealed class ScriptedPilot
{
    public void Drive(Runtime runtime) { }
}
