// Stand-in until the full version is built.
using System.Globalization;
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Audio;
using Marlevo.Engine.Rendering;

namespace Marlevo.Opponents;

public sealed class EnemyShip : Behaviour
{
    public bool Armed { get; set; }
}
