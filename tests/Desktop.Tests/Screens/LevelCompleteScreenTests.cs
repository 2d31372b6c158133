using Tidrel.Desktop.Launch;
using Tidrel.Engine;
using Tidrel.Engine.Raylib;
using Xunit.Abstractions;

namespace Tidrel.Desktop.Tests.Screens;

/// <summary>
/// The level-complete screen as a person sees it at the end of the first level: the whole program is started in this
/// process in a window on the virtual screen, the scripted player plays level 1 from a first install, and the window is
/// photographed once the screen's elements have grown in, before the player presses the next button.
/// </summary>
public sealed class LevelCompleteScreenTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tidrel-screens", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    [WindowFact]
    public async Task After_the_first_level_the_panel_shows_its_title_tag_level_number_and_next_button_over_the_dimmed_room()
    {
        string png = ScreenArtefacts.PathOf("level1-complete");
        if (File.Exists(png)) File.Delete(png);
        VirtualScreen.UseInThisProcess();

        string[] args = ["--data-dir", dataDir, "--reset", "--autoplay", "1", "--skip-level", "0", "--mute"];
        var window = WindowOptions.Parse(args, out var rest) with { Width = 540, Height = 960, VSync = false };
        string? shownText = null;
        string? failure = null;
        var launcher = new GameLauncher(DesktopOptions.Parse(rest), window, args)
        {
            Started = host =>
            {
                try
                {
                    shownText = PhotographLevelComplete((WindowHost)host, png);
                }
                catch (Exception e) when (e is TimeoutException or InvalidOperationException)
                {
                    failure = e.Message;
                }
                finally
                {
                    Time.timeScale = 1f;
                    // The launcher's own loop then ends at once and shuts the program down.
                    Application.Quit();
                }
            },
        };
        await launcher.RunAsync();

        Assert.True(failure is null, failure);
        output.WriteLine($"screenshot: {png}");
        Assert.Equal("Lvl 1", shownText);
        Assert.True(File.Exists(png), "no screenshot was written");
        var shot = PngImage.Load(png);
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        // Panel 860 x 980 canvas units (of 1080 x 1920) around (0, 40) from the centre; its elements from the scene.
        double blue = shot.Share(0.32, 0.61, 0.38, 0.66, c => c.DistanceTo(Rgb.Parse("#3498DB")) <= 24);
        Assert.True(blue >= 0.9, $"the next button is not blue ({blue:P0}, sample {shot.AtFraction(0.35, 0.635)})");
        double green = shot.Share(0.30, 0.375, 0.33, 0.405, c => c.IsGreen);
        Assert.True(green >= 0.9, $"the completed tag is not green ({green:P0}, sample {shot.AtFraction(0.315, 0.39)})");
        double orange = shot.Share(0.2, 0.28, 0.8, 0.34, c => c.DistanceTo(Rgb.Parse("#E67E22")) <= 40);
        Assert.True(orange >= 0.05, $"no orange title on the panel ({orange:P1} of its band)");
        double digits = shot.Share(0.3, 0.45, 0.7, 0.53, c => c.Luma < 90);
        Assert.True(digits >= 0.05, $"no dark level number on the panel ({digits:P1} of its band)");
        double panel = shot.Share(0.15, 0.425, 0.85, 0.44, c => c.IsNearWhite);
        Assert.True(panel >= 0.9, $"the panel is not white between the tag and the number ({panel:P0}, sample {shot.AtFraction(0.5, 0.43)})");
        // Beside the panel the room shows through the dark backdrop: darker than the room's own walls.
        double dimmed = shot.Share(0.0, 0.3, 0.08, 0.7, c => c.Luma < 130) * 0.5 + shot.Share(0.92, 0.3, 1.0, 0.7, c => c.Luma < 130) * 0.5;
        Assert.True(dimmed >= 0.9, $"the room beside the panel is not dimmed ({dimmed:P0}, sample {shot.AtFraction(0.04, 0.5)})");
    }

    /// <summary>
    /// Runs window frames until the level-complete screen is up with its next button grown in, stops game time there
    /// (the scripted player waits a little longer before it presses the button) and saves the next frame.
    /// </summary>
    /// <returns>The level number the screen shows.</returns>
    private static string PhotographLevelComplete(WindowHost host, string png)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(150)) throw new TimeoutException("the first level was not completed within 150 s");
            if (host.QuitRequested) throw new InvalidOperationException("the program quit before the level was completed");
            host.RunFrames(1);
            var screen = UIManager._instance?.gameoverUI;
            if (screen is null || !screen.gameObject.activeInHierarchy || screen.nextbutton is not { } next) continue;
            if (next.transform.localScale.X < 0.999f || screen.congratulationTitle?.transform.localScale.X < 0.999f) continue;
            Time.timeScale = 0f;
            if (!host.CaptureFrame(png)) throw new InvalidOperationException($"the screenshot {png} could not be written");
            return screen.levelNumber_text?.text ?? "";
        }
    }
}
