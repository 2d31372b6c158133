using Tidrel.Engine;
using Tidrel.Engine.Serialization;

/// <summary>
/// The game's build list: scene 0 is the start-up scene, scene 1 the game. Both are data under the content folder
/// ("scenes/splash.json", "scenes/game.json" and the rooms and templates they include).
/// </summary>
public static class GameScenes
{
    public const string SplashFile = "scenes/splash.json";
    public const string GameFile = "scenes/game.json";

    /// <summary>The content folder shipped next to the program.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The scenes, for <see cref="HostOptions.Scenes"/>.</summary>
    public static IReadOnlyList<SceneDefinition> BuildList(string? contentRoot = null)
    {
        ComponentTypes.Register(typeof(GameManager).Assembly);
        // The start-up scene carries a component of the SDK.
        ComponentTypes.Register(typeof(Torvane.MXSDK.MXSDK).Assembly);
        var root = contentRoot ?? DefaultContentRoot;
        return new[]
        {
            JsonSceneLoader.Scene("Splash", root, SplashFile),
            JsonSceneLoader.Scene("Game", root, GameFile),
        };
    }
}
