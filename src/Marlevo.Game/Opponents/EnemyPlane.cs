// Stand-in until the full version is built.
using Marlevo.Engine;

namespace Marlevo.Opponents;

public sealed class EnemyPlane : Behaviour
{
    public bool Retreating { get; private set; }
    public void Retreat() => Retreating = true;
}
