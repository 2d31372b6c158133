using System.Globalization;

namespace Tidrel.Engine.Raylib;

/// <summary>
/// How the desktop window runs: its size, full screen, frame pacing, and the unattended modes (screenshot, frame-time
/// probe). <see cref="Parse"/> reads them from the command line.
/// </summary>
public sealed record WindowOptions
{
    /// <summary>Window width in pixels (portrait phone proportions by default).</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public bool Fullscreen { get; init; }

    public bool Resizable { get; init; } = true;

    public string Title { get; init; } = "Tidrel";

    /// <summary>Wait for the display's vertical blank and cap the frame rate at <see cref="TargetFps"/>.</summary>
    public bool VSync { get; init; } = true;

    public int TargetFps { get; init; } = 60;

    /// <summary>Longest frame time handed to the engine, so a stall (window dragged, debugger) does not jump the game.</summary>
    public float MaxFrameTime { get; init; } = 0.1f;

    /// <summary>When set, the window runs <see cref="Frames"/> frames, saves a PNG of itself here and closes.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run in the screenshot mode (and the default length of a probe).</summary>
    public int Frames { get; init; } = 60;

    /// <summary>When above zero, measures that many frames after a warm-up, prints the report and closes.</summary>
    public int ProbeFrames { get; init; }

    /// <summary>Shows the built-in demonstration room instead of the host's scenes (a look at the backend alone).</summary>
    public bool Demo { get; init; }

    /// <summary>Turn the audio device off (also done when no device exists).</summary>
    public bool Mute { get; init; }

    /// <summary>The usage text of the options <see cref="Parse"/> understands.</summary>
    public const string Usage =
        "  --width N            window width in pixels (default 540)\n" +
        "  --height N           window height in pixels (default 960)\n" +
        "  --fullscreen         full screen at the monitor's size\n" +
        "  --no-vsync           do not wait for the vertical blank (frame rate uncapped)\n" +
        "  --mute               no audio\n" +
        "  --screenshot PATH    run --frames frames, save a PNG of the window to PATH and exit\n" +
        "  --frames N           frames to run before the screenshot (default 60)\n" +
        "  --probe-frames N     measure N frames (CPU time p50, p95, p99, max; interval; allocations), print them and exit;\n" +
        "                       paced as in play (with --no-vsync: uncapped)\n" +
        "  --demo               show the window backend's demonstration room";

    /// <summary>
    /// Reads the window options from <paramref name="args"/>; arguments it does not know are returned in
    /// <paramref name="rest"/> for the program's own options.
    /// </summary>
    /// <exception cref="ArgumentException">A known option has a missing or invalid value.</exception>
    public static WindowOptions Parse(IReadOnlyList<string> args, out List<string> rest)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new WindowOptions();
        rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--width": o = o with { Width = ReadInt(args, ref i, 64, 16384) }; break;
                case "--height": o = o with { Height = ReadInt(args, ref i, 64, 16384) }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--no-vsync": o = o with { VSync = false }; break;
                case "--mute": o = o with { Mute = true }; break;
                case "--demo": o = o with { Demo = true }; break;
                case "--frames": o = o with { Frames = ReadInt(args, ref i, 1, 1_000_000) }; break;
                case "--probe-frames": o = o with { ProbeFrames = ReadInt(args, ref i, 1, 1_000_000) }; break;
                case "--screenshot":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        throw new ArgumentException("--screenshot needs the path of the PNG file to write.");
                    o = o with { ScreenshotPath = Path.GetFullPath(args[++i]) };
                    break;
                default: rest.Add(a); break;
            }
        }
        return o;
    }

    private static int ReadInt(IReadOnlyList<string> args, ref int i, int min, int max)
    {
        string name = args[i];
        if (i + 1 >= args.Count)
            throw new ArgumentException($"{name} needs a whole number between {min} and {max}.");
        string text = args[++i];
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new ArgumentException($"{name} needs a whole number between {min} and {max}, not \"{text}\".");
        return v;
    }
}
