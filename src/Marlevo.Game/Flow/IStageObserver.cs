namespace Marlevo.Flow;

/// <summary>Told when a stage begins and ends (the replay recorder listens). Registered per running game on
/// <see cref="GameManager.Observer"/>; it survives reloads of the main scene.</summary>
public interface IStageObserver
{
    /// <summary>Called first thing in <see cref="GameManager.BeginStage"/>, before anything of the new stage is made.</summary>
    void StageBegins(GameManager game);

    /// <summary>Called when the stage is decided: landed (results) or destroyed.</summary>
    void StageEnds(GameManager game);
}
