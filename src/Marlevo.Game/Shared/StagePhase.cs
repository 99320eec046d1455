namespace Marlevo.Shared;

/// <summary>Phase of the game. Only Ready and Flying are flight phases.</summary>
public enum StagePhase
{
    Transition = 0,
    Ready = 1,
    Flying = 2,
    Results = 3,
    Hangar = 4,
    Destroyed = 5,
    Finish = 6,
    Final = 7,
    Goodbye = 8,
}

public enum RingKind
{
    Copper = 0,
    Silver = 1,
    Gold = 2,
}
