/*
 * Builds a headless host over two scenes, the caller's (or an empty one) first and one with a
 * single object second, and gives it up again through Dispose.
 */
using Tidrel.Engine;

namespace Tidrel.Tests.Support;

/// <summary>A headless host with an empty scene and a fresh data folder.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(Action<Scene>? build = null, string? dataPath = null)
    {
        // Pass the same path to two fixtures to let the second start on the data the first left.
        DataPath = dataPath ?? HeadlessHost.TempDataPath();
        Host = new HeadlessHost(new HostOptions
        {
            DataPath = DataPath,
            Scenes = new[]
            {
                new SceneDefinition("First", build ?? (_ => { })),
                new SceneDefinition("Second", _ => new GameObject("SecondSceneObject")),
            },
        });
    }

    public HeadlessHost Host { get; }

    public string DataPath { get; }

    public void Dispose() => Host.Dispose();
}
