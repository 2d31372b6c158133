using System.Diagnostics;

namespace Tidrel.Desktop.Tests.Screens;

/// <summary>The real program (Tidrel.dll from the test output) run as its own process, headless or in a window.</summary>
internal static class TidrelProcess
{
    public sealed record Result(int ExitCode, string Output, TimeSpan Took);

    /// <summary>Frames the window runs before its screenshot by default: a second and a half at 60 frames a second.</summary>
    public const int ScreenshotFrames = 90;

    /// <summary>
    /// Opens the game in a 540 × 960 window on the virtual screen with <paramref name="dataDir"/>, runs
    /// <see cref="ScreenshotFrames"/> frames and saves the window to <paramref name="png"/> (replacing an older file).
    /// </summary>
    public static Task<Result> ScreenshotAsync(string dataDir, string png, params string[] extra)
        => ScreenshotAsync(dataDir, png, ScreenshotFrames, extra);

    /// <summary>As above, after <paramref name="frames"/> frames.</summary>
    public static Task<Result> ScreenshotAsync(string dataDir, string png, int frames, params string[] extra)
    {
        if (File.Exists(png)) File.Delete(png);
        var args = new List<string>
        {
            "--data-dir", dataDir, "--mute", "--width", "540", "--height", "960",
            "--screenshot", png, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        args.AddRange(extra);
        return RunAsync(args, VirtualScreen.Display(), TimeSpan.FromSeconds(90));
    }

    /// <summary>The gallery of the first <paramref name="rooms"/> rooms photographed into <paramref name="folder"/>, in a 540 × 960 window.</summary>
    public static Task<Result> GalleryAsync(string folder, int rooms)
        => RunAsync(["--gallery", folder, "--autoplay", rooms.ToString(System.Globalization.CultureInfo.InvariantCulture), "--mute", "--no-vsync",
            "--width", "540", "--height", "960"], VirtualScreen.Display(), TimeSpan.FromMinutes(4));

    public static Task<Result> HeadlessAsync(params string[] args) => RunAsync(["--headless", .. args], display: null, TimeSpan.FromMinutes(2));

    /// <summary>The program with exactly <paramref name="args"/>, without a display.</summary>
    public static Task<Result> ProgramAsync(params string[] args) => RunAsync(args, display: null, TimeSpan.FromMinutes(2));

    /// <summary>
    /// The program with exactly <paramref name="args"/>, without a display, with <paramref name="environment"/> added to
    /// (or, for an empty value, taken out of) its environment, stopped after <paramref name="limit"/>.
    /// </summary>
    public static Task<Result> ProgramAsync(TimeSpan limit, IReadOnlyDictionary<string, string>? environment, params string[] args)
        => RunAsync(args, display: null, limit, environment);

    /// <summary>Starts the program headless with <paramref name="args"/> and leaves it running (its output is not read).</summary>
    public static Process StartHeadless(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tidrel.dll"));
        psi.ArgumentList.Add("--headless");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static async Task<Result> RunAsync(IEnumerable<string> args, string? display, TimeSpan limit,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Tidrel.dll");
        Assert.True(File.Exists(program), $"The program is not in the test output: {program}");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            if (value.Length == 0) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }

        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await p.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Tidrel {string.Join(' ', psi.ArgumentList.Skip(1))} did not exit within {limit.TotalSeconds:0} s.");
        }
        return new Result(p.ExitCode, await stdout.ConfigureAwait(false) + await stderr.ConfigureAwait(false), watch.Elapsed);
    }
}
