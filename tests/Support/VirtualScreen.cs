using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tidrel.Tests.Support;

/// <summary>
/// The X server the tests' windows open on (their own, and the program's they start): a private Xvfb started once per
/// test process (so screenshots do not depend on a developer's desktop and no window flashes up there) and stopped when
/// the process exits; the desktop in DISPLAY where Xvfb is not installed. Test processes running side by side each take
/// the first free display number.
/// </summary>
public static class VirtualScreen
{
    private const int FirstDisplay = 90;
    private const int LastDisplay = 199;

    private static readonly object Gate = new();
    private static Process? xvfb;
    private static string? display;

    /// <summary>Why no X server can be had here, or null when one can.</summary>
    public static string? UnavailableReason
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return null; // other desktops have their own display
            if (FindXvfb() is not null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            return "No X server: Xvfb is not installed (apt-get install xvfb) and DISPLAY is not set.";
        }
    }

    /// <summary>The display name for a child program's DISPLAY variable; starts the private Xvfb on the first call.</summary>
    public static string Display()
    {
        lock (Gate)
        {
            if (display is not null) return display;
            if (!OperatingSystem.IsLinux()) return display = Environment.GetEnvironmentVariable("DISPLAY") ?? string.Empty;
            string? exe = FindXvfb();
            if (exe is null)
            {
                display = Environment.GetEnvironmentVariable("DISPLAY")
                    ?? throw new InvalidOperationException("No X server: Xvfb is not installed and DISPLAY is not set.");
                return display;
            }
            var tried = new List<string>();
            for (int n = FirstDisplay; n <= LastDisplay; n++)
            {
                if (InUse(n)) continue;
                var p = Process.Start(new ProcessStartInfo(exe, $":{n} -screen 0 1280x1024x24 -nolisten tcp -noreset")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                })!;
                var errors = new System.Text.StringBuilder();
                p.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
                p.OutputDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                string socket = $"/tmp/.X11-unix/X{n}";
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists(socket)) Thread.Sleep(50);
                if (p.HasExited || !File.Exists(socket))
                {
                    if (!p.HasExited) p.Kill();
                    lock (errors) tried.Add($":{n}: {errors.ToString().Trim()}");
                    continue; // another test process may have taken the number a moment ago
                }
                xvfb = p;
                display = $":{n}";
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                return display;
            }
            throw new InvalidOperationException(
                $"Xvfb did not start on any display from :{FirstDisplay} to :{LastDisplay}.\n" + string.Join('\n', tried.Take(3)));
        }
    }

    /// <summary>Points this process's own windows (the window library reads the native environment) at the screen.</summary>
    public static void UseInThisProcess()
    {
        if (!OperatingSystem.IsLinux()) return;
        string name = Display();
        if (Environment.GetEnvironmentVariable("DISPLAY") == name) return;
        Environment.SetEnvironmentVariable("DISPLAY", name);
        if (setenv("DISPLAY", name, 1) != 0) throw new InvalidOperationException("DISPLAY could not be set for the window library.");
    }

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>A display is taken when its lock file names a live process (Xvfb clears stale locks itself).</summary>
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
            if (xvfb is not { HasExited: false } p) return;
            // SIGTERM lets the server remove its lock file and socket.
            using (var term = Process.Start(new ProcessStartInfo("kill", $"-TERM {p.Id}") { UseShellExecute = false })) term?.WaitForExit(2000);
            if (!p.WaitForExit(2000)) p.Kill();
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // already gone, or no kill command: the process dies with its parent's session
        }
    }

    private static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate)) return candidate;
        }
        return File.Exists("/usr/bin/Xvfb") ? "/usr/bin/Xvfb" : null;
    }
}
