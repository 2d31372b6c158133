namespace Tidrel.Engine;

/// <summary>An entry of the build list: a name and the code (or data loader) that fills the scene.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build)
{
    /// <summary>
    /// Optional work that makes the first load cheaper (a data scene reads and parses its files) and touches no engine
    /// state, so a host may run it on a worker before the scene is first loaded; loading waits for it.
    /// </summary>
    public Action? Prepare { get; init; }
}
