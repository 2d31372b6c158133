using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Halvern.Privacy;
using Xunit.Abstractions;

namespace Tidrel.Desktop.Tests.Screens;

/// <summary>
/// Every room of the play order as a person sees it in the window: a returning player (consent given, tutorial of the
/// first room done) is put at each play position through the stored level preferences and the window is photographed
/// at the start of the level and again while the scripted player is taking objects out of the box.
/// </summary>
[Collection(ProgramProcesses.RoomScreens)]
public sealed partial class RoomScreenTests(ITestOutputHelper output) : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "tidrel-screens", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        windows.Dispose();
        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>Frames into a scripted level for the second photograph: objects are out, none of the rooms is finished yet.</summary>
    private const int PlayingFrames = 360;

    [WindowFact]
    public async Task Each_room_fills_the_view_and_the_scripted_player_opens_its_box()
    {
        var (order, colours) = ShippedPlayOrder();
        Assert.NotEmpty(order);
        var background = order.Select(set => Rgb.Parse(colours[set])).ToList();
        Assert.Equal(order.Count, background.Distinct().Count()); // each room has its own colour

        string seed = await ReturningPlayerAsync();
        var runs = new List<Task<TidrelProcess.Result>>();
        var shots = new List<string>();
        for (int k = 0; k < order.Count; k++)
        {
            string data = Path.Combine(work, $"room{k}");
            CopyFolder(seed, data);
            SetPlayPosition(data, k);
            string png = ScreenArtefacts.PathOf($"level{k + 1}-room{order[k]}");
            shots.Add(png);
            runs.Add(Limited(() => TidrelProcess.ScreenshotAsync(data, png)));
        }
        var results = await Task.WhenAll(runs);

        var faults = new List<string>();
        for (int k = 0; k < order.Count; k++)
        {
            string png = shots[k];
            var run = results[k];
            output.WriteLine($"play position {k} (room {order[k]}, \"Lvl {k + 1}\"): {png} ({run.Took.TotalSeconds:0.0} s)");
            if (run.ExitCode != 0 || !File.Exists(png))
            {
                faults.Add($"position {k}: exit code {run.ExitCode}, screenshot {(File.Exists(png) ? "written" : "missing")}:\n{run.Output}");
                continue;
            }
            var analytics = File.ReadAllText(Path.Combine(work, $"room{k}", "analytics.jsonl"));
            if (LevelStarts().Matches(analytics).Select(m => m.Groups[1].Value).LastOrDefault() != (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))
                faults.Add($"position {k}: the run did not start \"Level_Start_{k + 1}\"");

            var shot = PngImage.Load(png);
            var clear = background[k];
            // The room reaches the top bar and the bottom of the game area: no band of the flat background colour
            // under the counter or beside the slider.
            double top = shot.WidestRowShare(0.0, 0.12, 1.0, 0.16, c => c.DistanceTo(clear) <= 3);
            double bottom = shot.WidestRowShare(0.0, 0.86, 1.0, 0.9, c => c.DistanceTo(clear) <= 3);
            if (Math.Max(top, bottom) > 0.6)
            {
                faults.Add($"{Path.GetFileName(png)}: a band of the background colour {clear} shows under the counter ({top:P0} of a row) or " +
                    $"beside the slider ({bottom:P0} of a row)");
            }
            // The room itself fills the middle of the screen in other colours.
            double flat = shot.Share(0.0, 0.25, 1.0, 0.8, c => c.DistanceTo(clear) <= 3);
            if (flat > 0.1) faults.Add($"{Path.GetFileName(png)}: {flat:P0} of the middle of the screen is the flat background colour: no room drawn");
            int distinct = shot.DistinctColours();
            if (distinct <= 50) faults.Add($"{Path.GetFileName(png)}: {distinct} colours in the whole window");
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));

        // The same rooms a few seconds into a level played by the scripted player: the box is open and objects are out.
        runs.Clear();
        var playing = new List<string>();
        for (int k = 0; k < order.Count; k++)
        {
            string data = Path.Combine(work, $"play{k}");
            CopyFolder(seed, data);
            SetPlayPosition(data, k);
            string png = ScreenArtefacts.PathOf($"level{k + 1}-room{order[k]}-playing");
            playing.Add(png);
            runs.Add(Limited(() => TidrelProcess.ScreenshotAsync(data, png, PlayingFrames, "--autoplay", "1", "--skip-level", "0")));
        }
        results = await Task.WhenAll(runs);
        for (int k = 0; k < order.Count; k++)
        {
            string png = playing[k];
            output.WriteLine($"play position {k} while playing: {png} ({results[k].Took.TotalSeconds:0.0} s)");
            // The run ends with the screenshot, before its level is complete, so its exit code reports an unfinished autoplay.
            if (!File.Exists(png))
            {
                faults.Add($"{Path.GetFileName(png)} was not written (exit code {results[k].ExitCode}):\n{results[k].Output}");
                continue;
            }
            var start = PngImage.Load(shots[k]);
            var shot = PngImage.Load(png);
            double box = start.ChangedShare(shot, 0.3, 0.62, 0.7, 0.82);
            if (box < 0.1) faults.Add($"{Path.GetFileName(png)}: the box looks as at the start of the level ({box:P0} of it changed)");
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    // However many rooms the content has, a few windows at a time: each run has its own time limit.
    private readonly SemaphoreSlim windows = new(4);

    private async Task<TidrelProcess.Result> Limited(Func<Task<TidrelProcess.Result>> run)
    {
        await windows.WaitAsync();
        try
        {
            return await run();
        }
        finally
        {
            windows.Release();
        }
    }

    /// <summary>One quick headless level from a first install: consent is granted and the first tutorial is done.</summary>
    private async Task<string> ReturningPlayerAsync()
    {
        string seed = Path.Combine(work, "seed");
        var run = await TidrelProcess.HeadlessAsync("--autoplay", "1", "--skip-level", "0", "--data-dir", seed, "--reset");
        Assert.True(run.ExitCode == 0, $"the headless level to prepare the data folder failed ({run.ExitCode}):\n{run.Output}");
        var prefs = ReadPreferences(seed);
        foreach (var consent in new[] { "PrivacyPolicy", "Analytics" })
        {
            Assert.Equal((int)ConsentStatus.Granted, prefs["consent_status_" + consent]?.GetValue<int>());
        }
        return seed;
    }

    private static void SetPlayPosition(string data, int position)
    {
        var prefs = ReadPreferences(data);
        // "FakeLevelNumber" is the display offset, not the shown number: it stays 1 during the first pass through the
        // play order (position p shows p + 1) and grows only when the order wraps.
        prefs["LevelNumber"] = position;
        prefs["FakeLevelNumber"] = 1;
        File.WriteAllText(Path.Combine(data, "prefs.json"), prefs.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private static JsonObject ReadPreferences(string data)
    {
        string path = Path.Combine(data, "prefs.json");
        Assert.True(File.Exists(path), $"no preferences file at {path}");
        return JsonNode.Parse(File.ReadAllText(path))!.AsObject();
    }

    /// <summary>The play order and the background colour of each object set, as the game scene ships them.</summary>
    private static (List<int> order, List<string> colours) ShippedPlayOrder()
    {
        string scene = Path.Combine(AppContext.BaseDirectory, "content", "scenes", "game.json");
        var root = JsonNode.Parse(File.ReadAllText(scene), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var order = Find(root, "levelIndexing") ?? throw new InvalidDataException($"{scene} has no levelIndexing");
        var colours = Find(root, "color_Codes") ?? throw new InvalidDataException($"{scene} has no color_Codes");
        return (order.Select(n => n!.GetValue<int>()).ToList(), colours.Select(n => n!.GetValue<string>()).ToList());
    }

    private static JsonArray? Find(JsonNode? node, string key)
    {
        switch (node)
        {
            case JsonObject o:
                if (o[key] is JsonArray found) return found;
                foreach (var (_, child) in o)
                {
                    if (Find(child, key) is { } inner) return inner;
                }
                return null;
            case JsonArray a:
                foreach (var child in a)
                {
                    if (Find(child, key) is { } inner) return inner;
                }
                return null;
            default:
                return null;
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [GeneratedRegex("\"Level_Start_(\\d+)\"")]
    private static partial Regex LevelStarts();
}
