using System.Collections;

namespace Marlevo.Flow;

/// <summary>What the level routines drive: the controller's fade, phase and stage.</summary>
public interface ILevelFlow
{
    StagePhase Phase { set; }
    float FadeAlpha { set; }
    string? FadeTitle { set; }
    int Level { get; }
    /// <summary>True once the level's own scene has been loaded into this main scene.</summary>
    bool EnvironmentLoaded { get; }
    /// <summary>Real seconds of the current frame; fades and the level card ignore the game's time scale.</summary>
    float RealDeltaTime { get; }
    void ClearEnemies();
    IEnumerator LoadEnvironment();
    void PlayLevelMusic();
    void BeginStage();
    string LevelCard();
    /// <summary>Saves <paramref name="level"/> as the current level with the rest of the progress.</summary>
    void SaveLevel(int level);
    void ReloadMainScene();
}

/// <summary>Entering a level (fade-out, level scene, music, stage, title card, fade-in) and changing level
/// (save, fade-out, reload). Each routine yields null for one frame or a nested routine to wait for.</summary>
public sealed class LevelTransitions(ILevelFlow flow)
{
    public const float FadeSeconds = 0.7f, CardSeconds = 1.6f;

    public IEnumerator EnterLevel(bool fadeOut)
    {
        flow.FadeTitle = null;
        flow.Phase = StagePhase.Transition;
        if (fadeOut) yield return FadeToBlack();
        flow.FadeAlpha = 1f;
        flow.ClearEnemies();
        if (flow.Level > 1 && !flow.EnvironmentLoaded) yield return flow.LoadEnvironment();
        flow.PlayLevelMusic();
        flow.BeginStage();
        flow.FadeTitle = flow.LevelCard();
        float t = 0f;
        yield return null;
        while (true)
        {
            t += flow.RealDeltaTime;
            if (t >= CardSeconds) break;
            yield return null;
        }
        t = 0f;
        flow.FadeAlpha = 1f;
        yield return null;
        while (true)
        {
            t += flow.RealDeltaTime;
            if (t >= FadeSeconds) break;
            flow.FadeAlpha = 1f - t / FadeSeconds;
            yield return null;
        }
        flow.FadeTitle = null;
        flow.FadeAlpha = 0f;
    }

    /// <summary>Saves the new level at once (a fee already paid survives a stop during the fade), fades out and
    /// reloads the main scene.</summary>
    public IEnumerator ChangeLevel(int level)
    {
        flow.Phase = StagePhase.Transition;
        flow.SaveLevel(level);
        flow.FadeTitle = null;
        yield return FadeToBlack();
        flow.ReloadMainScene();
    }

    /// <summary>Fades the screen to black over 0.7 s of real time; the caller goes on in the frame it ends.</summary>
    public IEnumerator FadeToBlack()
    {
        float t = 0f;
        flow.FadeAlpha = 0f;
        yield return null;
        while (true)
        {
            t += flow.RealDeltaTime;
            if (t >= FadeSeconds) break;
            flow.FadeAlpha = t / FadeSeconds;
            yield return null;
        }
    }
}
