using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tidrel.Engine.Raylib.Tests;

/// <summary>
/// Gives the window tests an X server: the one in DISPLAY when set, otherwise a private Xvfb started once for the test
/// run and stopped when the process exits.
/// </summary>
internal static partial class VirtualDisplay
{
    private static readonly object Gate = new();
    private static Process? xvfb;
    private static string? display;

    /// <summary>Why no X server can be had here, or null when one can.</summary>
    public static string? UnavailableReason
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return null; // other desktops have their own display
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            return FindXvfb() is null
                ? "No X server: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)."
                : null;
        }
    }

    /// <summary>Makes sure an X server is up and DISPLAY points at it (for native code too).</summary>
    public static void Ensure()
    {
        if (!OperatingSystem.IsLinux()) return;
        lock (Gate)
        {
            if (display is not null) return;
            string? existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing))
            {
                display = existing;
                return;
            }
            string exe = FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed (apt-get install xvfb).");
            for (int n = 90; n < 140; n++)
            {
                if (InUse(n)) continue;
                var p = Process.Start(new ProcessStartInfo(exe, $":{n} -screen 0 1280x1024x24 -nolisten tcp -noreset")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                })!;
                p.ErrorDataReceived += (_, _) => { };
                p.OutputDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
                    Thread.Sleep(50);
                if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    if (!p.HasExited) p.Kill();
                    continue;
                }
                xvfb = p;
                display = $":{n}";
                Environment.SetEnvironmentVariable("DISPLAY", display);
                _ = setenv("DISPLAY", display, 1); // the window library reads the native environment
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                return;
            }
            throw new InvalidOperationException("Xvfb did not start on any display from :90 to :139.");
        }
    }

    /// <summary>A display is taken when its lock file names a live process (Xvfb itself clears stale locks).</summary>
    private static bool InUse(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return false;
        try
        {
            return int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) && Directory.Exists($"/proc/{pid}");
        }
        catch (IOException)
        {
            return true;
        }
    }

    private static void Stop()
    {
        try
        {
            // SIGTERM lets the server remove its lock file and socket.
            if (xvfb is { HasExited: false } p && kill(p.Id, 15) == 0 && !p.WaitForExit(2000)) p.Kill();
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }

    private static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            string candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate)) return candidate;
        }
        return File.Exists("/usr/bin/Xvfb") ? "/usr/bin/Xvfb" : null;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);
}
