// Stand-in until the full version is built.
using Marlevo.Engine;

namespace Marlevo.Opponents;

public sealed class Bullets : Behaviour
{
    public void Clear() { }
}
