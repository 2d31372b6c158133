using System.Globalization;
using System.Runtime.CompilerServices;
using Tidrel.Engine;

namespace Tidrel.Desktop.Launch;

/// <summary>
/// Writes one line, "first interactive frame after N ms", when the first frame of the game scene has run to its end
/// (its objects awake and started, the frame drawn in a window): N is measured from the start of the process, so the
/// line tells how long a player waits from launching the program until the game takes input. Written once per process.
/// </summary>
public sealed class FirstFrameMarker : IFrameSystem
{
    /// <summary>The build index of the game scene (scene 0 is the start-up scene).</summary>
    public const int GameSceneIndex = 1;

    public const string LinePrefix = "first interactive frame after ";

    private static int written;

    /// <summary>Write the line to standard output (the program's <c>--verbose</c>) rather than to the log only.</summary>
    public static bool WriteToConsole { get; set; }

#pragma warning disable CA2255 // The desktop program adds its start-up marker to every engine runtime when it is loaded.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
        => EngineHost.RegisterSystemFactory(static rt => rt.AddSystem(new FirstFrameMarker(), FramePhase.EndOfFrame));

    /// <summary>Milliseconds since the operating system started this process.</summary>
    public static double SinceProcessStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.EndOfFrame || Volatile.Read(ref written) != 0) return;
        if (SceneManager.GetActiveScene().buildIndex != GameSceneIndex) return;
        if (Interlocked.Exchange(ref written, 1) != 0) return;
        string line = LinePrefix + SinceProcessStart().ToString("0", CultureInfo.InvariantCulture) + " ms";
        // A developer line: on standard output with --verbose (the start-up benchmark waits for it there), in the log file always.
        if (WriteToConsole) Console.WriteLine(line);
        else Debug.Log(line);
    }
}
