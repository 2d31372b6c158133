namespace Tidrel.Engine;

/// <summary>An entry of the build list: a name and the code (or data loader) that fills the scene.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);
