using System.Diagnostics;
using Tidrel.Desktop.Launch;
using Tidrel.Reliability.Tests.Support;

namespace Tidrel.Reliability.Tests.Files;

/// <summary>
/// The data folder as odd command lines meet it, through the built program: <c>--reset</c> deletes only the program's
/// own files and only in a folder it has marked, a bad option stops it before anything is touched, a file given as
/// the folder is refused, and a second instance on one folder is turned away.
/// </summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tidrel-reliability-folder", Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Files of another program, and the program's own, as a user's folder may hold them.</summary>
    private static readonly string[] Foreign = ["notes.txt", "photos/holiday.jpg", ".config/other/settings.json", "prefs.json.bak"];
    private static readonly string[] Own = ["prefs.json", "analytics.jsonl", "push_token.txt", "startup.jitprofile", "Temp/promo_1.gif", "Temp/promo_1.meta", "crash-reports/1.txt"];

    public static TheoryData<string, bool, string[], int, string> Cases => new()
    {
        // folder set-up, marked, extra options, exit code, expected line (empty: none)
        { "a user's folder, not the program's", false, ["--reset"], 2, "--reset refused: " },
        { "the program's folder with a user's files in it", true, ["--reset"], 0, "" },
        { "the program's folder, a bad option", true, ["--reset", "--ads-fill-rate", "7"], 2, "--ads-fill-rate takes a number from 0 to 1" },
        { "a user's folder, a bad option", false, ["--reset", "--ads-latency", "soon"], 2, "--ads-latency takes seconds from 0 to 600" },
        { "a user's folder, an unknown option", false, ["--reset", "--wipe"], 2, "unknown option \"--wipe\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Reset_deletes_only_the_programs_own_files_in_its_own_folder(string setUp, bool marked, string[] options, int exit, string line)
    {
        var data = Path.Combine(root, "data");
        foreach (var file in Foreign.Concat(Own)) Write(Path.Combine(data, file));
        if (marked) File.WriteAllText(Path.Combine(data, DataFolder.MarkerFileName), "marked");
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"LevelNumber": 7}""");

        var (code, output) = await BuiltProgram.RunAsync(["--headless", "--max-frames", "10", "--data-dir", data, .. options]);

        Assert.True(code == exit, $"{setUp}: exit {code}\n{output}");
        foreach (var file in Foreign) Assert.True(File.Exists(Path.Combine(data, file)), $"{setUp}: {file} of another program was deleted");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("tidrel:", StringComparison.Ordinal)).ToList();
        if (line.Length == 0)
        {
            Assert.Empty(lines);
            // Deleted (the run may have written some of them anew).
            Assert.All(Own.Where(f => f != "prefs.json"), f => Assert.False(File.Exists(Path.Combine(data, f)) && File.ReadAllText(Path.Combine(data, f)) == "content of " + Path.GetFileName(f), $"{setUp}: {f} was kept"));
            Assert.DoesNotContain("\"LevelNumber\": 7", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);
            Assert.True(DataFolder.IsMarked(data));
        }
        else
        {
            Assert.Contains(line, Assert.Single(lines), StringComparison.Ordinal);
            // Refused before anything was touched: the program's own files are there as they were, nothing was added.
            Assert.All(Own, f => Assert.True(File.Exists(Path.Combine(data, f)), $"{setUp}: {f} was deleted"));
            Assert.Equal("""{"LevelNumber": 7}""", File.ReadAllText(Path.Combine(data, "prefs.json")));
            Assert.Equal(marked, DataFolder.IsMarked(data));
            Assert.False(File.Exists(Path.Combine(data, DataFolder.LockFileName)));
        }
    }

    [Fact]
    public async Task A_file_named_as_the_data_folder_is_refused_in_one_line()
    {
        var file = Path.Combine(root, "not-a-folder");
        File.WriteAllText(file, "keep");
        var (code, output) = await BuiltProgram.RunAsync("--headless", "--max-frames", "10", "--data-dir", file, "--reset");
        Assert.Equal(2, code);
        Assert.Equal($"tidrel: --data-dir takes a folder, created when missing; \"{file}\" is a file (see --help)", output.Trim());
        Assert.Equal("keep", File.ReadAllText(file));
    }

    [Fact]
    public async Task A_second_instance_on_one_folder_is_turned_away_naming_the_first()
    {
        var data = Path.Combine(root, "shared");
        using var first = Process.Start(BuiltProgram.StartInfo(["--headless", "--autoplay", "50", "--data-dir", data]))!;
        first.StandardInput.Close();
        try
        {
            // The first holds the folder once it has said who it is.
            var holder = Path.Combine(data, DataFolder.HolderFileName);
            var waited = Stopwatch.StartNew();
            while (!(File.Exists(holder) && File.ReadAllText(holder).Contains($"process {first.Id} ", StringComparison.Ordinal)))
            {
                Assert.True(waited.Elapsed < TimeSpan.FromMinutes(1) && !first.HasExited, "the first instance did not start");
                await Task.Delay(20);
            }
            var (code, output) = await BuiltProgram.RunAsync("--headless", "--max-frames", "10", "--data-dir", data);
            Assert.Equal(2, code);
            Assert.Equal($"tidrel: the data folder {data} is in use by another Tidrel (", output.Trim()[..($"tidrel: the data folder {data} is in use by another Tidrel (".Length)]);
            Assert.Contains($"process {first.Id} on ", output, StringComparison.Ordinal);
        }
        finally
        {
            first.Kill();
            await first.WaitForExitAsync();
        }
        // Killed, the first holds nothing any more.
        var (again, text) = await BuiltProgram.RunAsync("--headless", "--max-frames", "10", "--data-dir", data);
        Assert.True(again == 0, text);
    }

    private static void Write(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "content of " + Path.GetFileName(path));
    }
}
