using Xunit.Abstractions;

namespace Tidrel.Desktop.Tests.Screens;

/// <summary>The privacy popup as a person sees it in the window on the first start of the game.</summary>
[Collection(ProgramProcesses.PopupScreen)]
public sealed class PrivacyPopupScreenTests(ITestOutputHelper output) : IDisposable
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
    public async Task The_first_start_shows_the_dialog_with_its_green_button_over_the_dimmed_room()
    {
        string png = ScreenArtefacts.PathOf("privacy-popup");
        // Two and a half seconds: the popup waits for the framework's start, which a busy machine slows down.
        var run = await TidrelProcess.ScreenshotAsync(dataDir, png, 150, "--reset");
        output.WriteLine($"screenshot: {png} ({run.Took.TotalSeconds:0.0} s)");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.True(File.Exists(png), "no screenshot was written:\n" + run.Output);

        var shot = PngImage.Load(png);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // The dialog's empty band between the text and the link buttons, and the acknowledge button near its foot.
        double white = shot.Share(0.12, 0.43, 0.88, 0.47, c => c.IsNearWhite);
        Assert.True(white >= 0.95, $"the dialog area is not white ({white:P0} near-white, centre {shot.AtFraction(0.5, 0.45)})");
        double green = shot.Share(0.17, 0.71, 0.27, 0.76, c => c.IsGreen);
        Assert.True(green >= 0.95, $"the acknowledge button is not green ({green:P0}, sample {shot.AtFraction(0.2, 0.735)})");
        // Left and right of the dialog the room shows through the dark backdrop.
        double dimmed = shot.Share(0.0, 0.3, 0.05, 0.7, c => c.Luma < 150) * 0.5 + shot.Share(0.95, 0.3, 1.0, 0.7, c => c.Luma < 150) * 0.5;
        Assert.True(dimmed >= 0.95, $"the room beside the dialog is not dimmed ({dimmed:P0} dark, sample {shot.AtFraction(0.02, 0.5)})");
        Assert.True(shot.DistinctColours() > 50, "the screenshot is nearly one colour");
    }
}
