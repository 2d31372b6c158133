using Tidrel.Engine;

namespace Tidrel.Game.Tests.Harness;

/// <summary>
/// The game running headless from its content (the shipped one unless a test changed a copy): a host with the game's
/// build list and fresh preferences, the analytics events and sounds it produces, and its console log.
/// </summary>
public sealed class GameRun : IDisposable
{
    private readonly CapturingLogHandler log = new();
    private readonly ILogHandler previous;

    public GameRun(TestContent? content = null, params (string key, int value)[] prefs)
    {
        previous = Debug.logHandler;
        Debug.logHandler = log;
        Events = new EventLog();
        Sounds = new SoundLog();
        Host = new HeadlessHost(new HostOptions
        {
            DataPath = HeadlessHost.TempDataPath(),
            Scenes = GameScenes.BuildList(content?.Root),
        }, start: false);
        foreach (var (key, value) in prefs) PlayerPrefs.SetInt(key, value);
        Host.Start();
    }

    public HeadlessHost Host { get; }

    public EventLog Events { get; }

    public SoundLog Sounds { get; }

    public IReadOnlyList<(LogType type, string message)> Log => log.Lines;

    /// <summary>Errors and exceptions written while the game ran (the headless platform's missing privacy popup aside).</summary>
    public IEnumerable<string> Errors => log.Lines
        .Where(l => l.type is LogType.Error or LogType.Exception)
        .Select(l => l.message)
        .Where(m => !m.Contains("no privacy popup on this platform", StringComparison.Ordinal));

    public IEnumerable<string> Warnings => log.Lines.Where(l => l.type == LogType.Warning).Select(l => l.message);

    public GameManager Game => GameManager._instance!;

    public ObjectManager Objects => ObjectManager._instance!;

    /// <summary>Runs frames until the game scene (loaded at least <paramref name="loads"/> times in all) has started its level.</summary>
    public void WaitForLevel()
    {
        Assert.True(Host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1 && GameManager._instance is not null
            && ObjectManager._instance is not null && Time.timeSinceLevelLoad > 0.05f, 240), "the game scene did not start");
    }

    /// <summary>Runs frames until the game scene has been loaded again (after next, skip or a reload).</summary>
    public void WaitForReload(GameManager? before = null)
    {
        before ??= GameManager._instance;
        Assert.True(Host.RunUntil(() => GameManager._instance is { } gm && !ReferenceEquals(gm, before), 240), "the game scene did not reload");
        WaitForLevel();
    }

    public void Dispose()
    {
        Host.Dispose();
        Events.Dispose();
        Sounds.Dispose();
        Debug.logHandler = previous;
    }
}
