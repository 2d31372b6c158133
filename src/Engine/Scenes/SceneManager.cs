namespace Tidrel.Engine;

/// <summary>Loads scenes of the build list by index. A load completes on a later frame.</summary>
public static class SceneManager
{
    /// <summary>The number of scenes in the build list.</summary>
    public static int sceneCountInBuildSettings => EngineRuntime.Current.Scenes.BuildList.Count;

    /// <summary>The active scene.</summary>
    public static Scene GetActiveScene() => EngineRuntime.Current.Scenes.Active;

    /// <summary>Starts loading a scene; on completion every object not kept alive is destroyed.</summary>
    public static AsyncOperation LoadSceneAsync(int buildIndex) => EngineRuntime.Current.Scenes.RequestLoad(buildIndex);

    /// <summary>Loads the named scene in place of the active one, at the next frame.</summary>
    public static AsyncOperation LoadSceneAsync(string sceneName) => EngineRuntime.Current.Scenes.RequestLoad(sceneName);

    /// <summary>Same as <see cref="LoadSceneAsync(int)"/>; the switch still happens at the start of the next frame.</summary>
    public static void LoadScene(int buildIndex) => LoadSceneAsync(buildIndex);

    /// <summary>A scene finished loading.</summary>
    public static event Action<Scene>? sceneLoaded
    {
        add => EngineRuntime.Current.Scenes.Loaded += value;
        remove => EngineRuntime.Current.Scenes.Loaded -= value;
    }
}
