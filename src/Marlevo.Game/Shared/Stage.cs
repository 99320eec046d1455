using Marlevo.Engine;

namespace Marlevo.Shared;

/// <summary>What the world, the plane and the opponents may know of the running stage. The game controller
/// provides it; nothing below the controller reaches up to the controller itself.</summary>
public interface IStageState
{
    StagePhase Phase { get; }
    /// <summary>Seconds spent in <see cref="StagePhase.Flying"/> this stage.</summary>
    float TimeSinceTakeoff { get; }
}

/// <summary>The running game's stage and ground, kept per runtime so they survive reloads of the main scene
/// and never leak between two runtimes.</summary>
public static class Stage
{
    sealed class State
    {
        public IStageState? current;
        public Terrain? terrainOverride;
    }

    static State S => Runtime.Current.Service<State>();

    /// <summary>The stage in progress, or null in a scene without a game controller.</summary>
    public static IStageState? Current => Runtime.HasCurrent ? S.current : null;

    /// <summary>True in the flight phases (fuel burns, rings are taken), and in a scene without a stage.</summary>
    public static bool InFlight => Current is not { } s || IsFlightPhase(s.Phase);

    public static bool IsFlightPhase(StagePhase p) => p is StagePhase.Ready or StagePhase.Flying;

    /// <summary>Called by the controller at its creation; the newest controller wins.</summary>
    public static void Register(IStageState stage) => S.current = stage;

    /// <summary>The loaded level scene's terrain; every reload of the main scene clears it.</summary>
    public static Terrain? TerrainOverride { get => S.terrainOverride; set => S.terrainOverride = value; }

    /// <summary>The terrain ground heights are measured on: the level scene's, else the engine's active one.</summary>
    public static Terrain? ActiveTerrain
    {
        get
        {
            var o = Runtime.HasCurrent ? S.terrainOverride : null;
            return Terrain.IsAlive(o) ? o : Terrain.ActiveTerrain;
        }
    }
}
