// Stand-in until the full version is built.
using Marlevo.Engine;

namespace Marlevo.Services;

public sealed class RewardedAd : Behaviour
{
    public bool Ready => false;
}
