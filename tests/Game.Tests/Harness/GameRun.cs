using Tidrel.Engine;

namespace Tidrel.Game.Tests.Harness;

/// <summary>
/// The game running headless from its shipped content: a host with the game's build list, fresh preferences, and
/// helpers to wait for the game scene and to read the console log.
/// </summary>
public sealed class GameRun : IDisposable
{
    private readonly CapturingLogHandler log = new();
    private readonly ILogHandler previous;

    public GameRun(Action<string>? prepareData = null, IReadOnlyList<SceneDefinition>? scenes = null)
    {
        DataPath = HeadlessHost.TempDataPath();
        Directory.CreateDirectory(DataPath);
        prepareData?.Invoke(DataPath);
        previous = Debug.logHandler;
        Debug.logHandler = log;
        Host = new HeadlessHost(new HostOptions
        {
            DataPath = DataPath,
            Scenes = scenes ?? GameScenes.BuildList(),
        });
    }

    public HeadlessHost Host { get; }

    public string DataPath { get; }

    public IReadOnlyList<(LogType type, string message)> Log => log.Lines;

    /// <summary>Errors and exceptions written while the game ran (the headless platform's missing privacy popup aside).</summary>
    public IEnumerable<string> Errors => log.Lines
        .Where(l => l.type is LogType.Error or LogType.Exception)
        .Select(l => l.message)
        .Where(m => !m.Contains("no privacy popup on this platform", StringComparison.Ordinal));

    /// <summary>Runs frames until the game scene has started its level.</summary>
    public void WaitForLevel()
    {
        Assert.True(Host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1 && GameManager._instance is not null
            && ObjectManager._instance is not null, 120), "the game scene did not load");
        Host.StepFrames(2);
    }

    public void Dispose()
    {
        Host.Dispose();
        Debug.logHandler = previous;
    }
}
