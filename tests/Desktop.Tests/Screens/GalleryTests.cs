using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Tidrel.Desktop.Tests.Screens;

/// <summary>
/// The gallery run of the built program in its window: the first room photographed at its start, while an object is
/// carried and at the level-complete screen. The pictures show what a player sees: the carried object drawn whole with
/// a thin outline around it, the room filling the view, an opaque level-complete panel.
/// </summary>
public sealed partial class GalleryTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = ScreenArtefacts.PathOf("gallery")[..^".png".Length];

    public void Dispose()
    {
    }

    [WindowFact]
    public async Task The_first_room_is_photographed_at_its_start_with_an_object_carried_and_at_its_end()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        var run = await TidrelProcess.GalleryAsync(folder, rooms: 1);
        output.WriteLine($"gallery: {folder} ({run.Took.TotalSeconds:0} s)");
        Assert.True(run.ExitCode == 0, $"the gallery run failed ({run.ExitCode}):\n{run.Output}");
        string[] names = ["level01-room0-start.png", "level01-room0-carrying.png", "level01-room0-complete.png"];
        foreach (var name in names) Assert.True(File.Exists(Path.Combine(folder, name)), $"{name} was not written:\n{run.Output}");

        // The carried object: most of its rectangle is its own body, not the outline's colour.
        string listing = File.ReadAllText(Path.Combine(folder, "shots.txt"));
        var m = Carried().Match(listing);
        Assert.True(m.Success, $"shots.txt does not say where the carried object is:\n{listing}");
        int[] r = m.Groups[1].Value.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var outline = new Rgb(byte.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), byte.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
            byte.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
        var carrying = PngImage.Load(Path.Combine(folder, names[1]));
        double w = carrying.Width, h = carrying.Height;
        Assert.True(r[2] - r[0] >= 8 && r[3] - r[1] >= 8, $"the carried object is drawn {r[2] - r[0]} × {r[3] - r[1]} px");
        double silhouette = carrying.Share(r[0] / w, r[1] / h, r[2] / w, r[3] / h, c => c.DistanceTo(outline) <= 40);
        output.WriteLine($"carried {m.Groups[5].Value}: {r[0]},{r[1]} to {r[2]},{r[3]}, {silhouette:P0} in the outline's colour {outline}");
        Assert.True(silhouette < 0.4, $"the carried object is a silhouette: {silhouette:P0} of its rectangle is the outline's colour {outline}");

        // The room reaches the top bar and the bottom of the game area at the start and behind the end zoom.
        var start = PngImage.Load(Path.Combine(folder, names[0]));
        var complete = PngImage.Load(Path.Combine(folder, names[2]));
        var background = Rgb.Parse("#F8C9A0");
        foreach (var (shot, name) in new[] { (start, names[0]), (complete, names[2]) })
        {
            double band = shot.WidestRowShare(0.0, 0.12, 1.0, 0.9, c => c.DistanceTo(background) <= 3);
            Assert.True(band < 0.6, $"{name}: a band of the flat background colour crosses the game area ({band:P0} of a row)");
        }

        // The panel is opaque: between its tag and its number it is the same white over any room.
        double panel = complete.Share(0.15, 0.425, 0.85, 0.44, c => c.IsNearWhite);
        Assert.True(panel >= 0.95, $"the level-complete panel is not an opaque white ({panel:P0}, sample {complete.AtFraction(0.5, 0.43)})");
        var p1 = complete.AtFraction(0.2, 0.43);
        var p2 = complete.AtFraction(0.8, 0.56);
        Assert.True(p1.DistanceTo(p2) <= 4, $"the panel shows what is behind it: {p1} and {p2}");
    }

    [GeneratedRegex(@"carrying\.png rect=(-?\d+,-?\d+,-?\d+,-?\d+) outline=(\d+),(\d+),(\d+) object=(\S+)")]
    private static partial Regex Carried();
}
