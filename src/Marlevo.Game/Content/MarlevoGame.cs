using Marlevo.Engine;
using Marlevo.Plane;
using Marlevo.Settings;
using Marlevo.Shared;
using Marlevo.Replays;

namespace Marlevo.Content;

/// <summary>Entry point the hosts use: registers the scene catalogue and loads the main scene.</summary>
public static class MarlevoGame
{
    public const string MainSceneName = "Marlevo_Main";

    /// <summary>Registers every scene and loads the main scene into the runtime, configured by the host's
    /// <paramref name="options"/> when it gives any.</summary>
    public static void Boot(Runtime runtime, GameOptions? options = null)
    {
        runtime.MakeCurrent();
        options?.Apply();
        // The language the player chose in the settings, unless the host was told one.
        if (options?.Language == null && PlayerSettings.Current.Language is { } language) Loc.Language = language;
        if (options is not { Playback: true }) ReplayLibrary.Attach(runtime, ReplayRecorder.Install(runtime));
        Register(runtime.Scenes);
        runtime.Scenes.LoadSingleNow(0);
        // The start-up components: made once, after the first scene, and kept across its reloads.
        SystemBars.Create();
        TouchControls.AutoCreate();
    }

    public static void Register(SceneManager scenes)
    {
        if (scenes.Catalogue.Count > 0) return;
        scenes.Register(new MainScene());
        LevelScenes.Register(scenes);
    }
}
