using Marlevo.Engine;

namespace Marlevo.Flow;

/// <summary>Holds the first stage of a run of the program behind the title screen. The host arms it before the
/// game boots; while it holds, the game controller waits in <see cref="StagePhase.Transition"/> under a
/// black screen and enters its level once the title lets go (Continue), exactly as it would have at once.
/// Also whether the first stage of a new game offers the controls page. Per runtime; off unless armed, so
/// automated runs and tests start flying as before.</summary>
public static class TitleGate
{
    sealed class State
    {
        public bool holding;
        public bool offerControls;
    }

    static State S => Runtime.Current.Service<State>();

    public static bool Holding => Runtime.HasCurrent && S.holding;
    /// <summary>True when the first stage of a new game shows the controls page once.</summary>
    public static bool OfferControls => Runtime.HasCurrent && S.offerControls;

    /// <summary>Shows the title before the first level card, and offers the controls on a new game's first stage.</summary>
    public static void Arm(bool title, bool offerControls)
    {
        S.holding = title;
        S.offerControls = offerControls;
    }

    /// <summary>The title is done with: the waiting stage may begin.</summary>
    public static void Release() => S.holding = false;
}
