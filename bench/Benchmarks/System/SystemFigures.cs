using System.Globalization;

namespace Tidrel.Benchmarks.WholeSystem;

/// <summary>
/// Figures that BenchmarkDotNet's table has no column for (per-frame percentiles, peak memory) are written here as
/// "key: text" lines, to the console and to the file named by <see cref="FileVariable"/> (or
/// BenchmarkDotNet.Artifacts/results/system-figures.txt), where bench/run-report.sh collects them.
/// </summary>
public static class SystemFigures
{
    public const string FileVariable = "TIDREL_FIGURES";

    private static readonly object Gate = new();

    public static string FilePath
        => Environment.GetEnvironmentVariable(FileVariable) is { Length: > 0 } path
            ? path
            : Path.Combine(Directory.GetCurrentDirectory(), "BenchmarkDotNet.Artifacts", "results", "system-figures.txt");

    public static void Write(string key, string text)
    {
        string line = key + ": " + text;
        Console.WriteLine("// " + line);
        lock (Gate)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            File.AppendAllText(FilePath, line + Environment.NewLine);
        }
    }

    /// <summary>Peak resident memory of this process so far (VmHWM), in megabytes; -1 where /proc is not there.</summary>
    public static double PeakResidentMegabytes()
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status)) return -1;
        foreach (var line in File.ReadLines(status))
        {
            if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
            var kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
            return double.Parse(kb, CultureInfo.InvariantCulture) / 1024.0;
        }
        return -1;
    }
}
