// Stand-in until the full version is built.
using Marlevo.Engine;

namespace Marlevo.Opponents;

public sealed class EnemyShip : Behaviour
{
    public bool Armed { get; set; }
}
