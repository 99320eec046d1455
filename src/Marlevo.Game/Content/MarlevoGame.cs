using Marlevo.Engine;

namespace Marlevo.Content;

/// <summary>Entry point the hosts use: registers the scene catalogue and loads the main scene.</summary>
public static class MarlevoGame
{
    public const string MainSceneName = "Marlevo_Main";

    /// <summary>Registers every scene and loads the main scene into the runtime.</summary>
    public static void Boot(Runtime runtime)
    {
        runtime.MakeCurrent();
        Register(runtime.Scenes);
        runtime.Scenes.LoadSingleNow(0);
    }

    public static void Register(SceneManager scenes)
    {
        if (scenes.Catalogue.Count > 0) return;
        scenes.Register(new MainScene());
    }
}
