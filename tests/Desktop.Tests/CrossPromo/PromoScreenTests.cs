/*
 * Shows promo ads in a real window on the virtual screen and judges the captured picture by its
 * colours. Both tests open the window, run two frames, show the ad directly through
 * DesktopWebViewAds from local media files, run a fixed number of frames, capture a PNG and take
 * the ad down. The PNG is read only after the window is disposed. The areas measured are tied to
 * the 540 by 960 window and the layout of the ad, so a change to either moves them.
 */
using System.Runtime.InteropServices;
using Tidrel.Desktop.CrossPromo;
using Tidrel.Desktop.Tests.Screens;
using Tidrel.Engine;
using Tidrel.Engine.Raylib;
using Halvern.CrossPromo;
using Xunit.Abstractions;

namespace Tidrel.Desktop.Tests.CrossPromo;

/// <summary>The promo interstitial and the promo banner as a person sees them in the window, kept as PNG artefacts.</summary>
public sealed class PromoScreenTests(ITestOutputHelper output)
{
    private static WindowHost OpenWindow()
    {
        // The window opens in this process: point its native environment at the private virtual screen.
        var display = VirtualScreen.Display();
        Environment.SetEnvironmentVariable("DISPLAY", display);
        // On Unix the managed call above changes only .NET's own copy of the environment. Native
        // windowing code reads the C library's copy, which this sets; 1 replaces a value already
        // there.
        _ = setenv("DISPLAY", display, 1);
        return new WindowHost(new HostOptions { DataPath = HeadlessHost.TempDataPath() },
            new WindowOptions { Width = 540, Height = 960, VSync = false, Mute = true, Demo = true });
    }

    [WindowFact]
    public void The_promo_interstitial_shows_the_playing_video_the_name_and_the_green_install_button()
    {
        string png = ScreenArtefacts.PathOf("promo-interstitial-view");
        using (var host = OpenWindow())
        {
            var library = new DesktopWebViewAds(new DesktopWebViewAdsSettings { CloseButtonDelay = 0.2f });
            host.RunFrames(2);
            library.ShowInterstitial("screen", LoopbackAdServer.MediaFile("bubblefarm/host.html"), ContentsMap.ToJson(LoopbackAdServer.MediaFile("bubblefarm/promo.gif")));
            host.RunFrames(40);
            Assert.True(PromoFullScreenAd.Current!.IsShown);
            Assert.True(PromoFullScreenAd.Current.Media!.Player!.isPlaying, "the window's decoder does not play the demo GIF");
            Assert.True(host.CaptureFrame(png));
            PromoFullScreenAd.Current.Close();
            host.RunFrames(1);
        }
        output.WriteLine("screenshot: " + png);

        var shot = PngImage.Load(png);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // Areas are fractions of the picture, given as left, top, right, bottom: here about x 119
        // to 173 and y 821 to 859, a patch within the button. The sample in the message is its
        // centre.
        double green = shot.Share(0.22, 0.855, 0.32, 0.895, c => c.IsGreen);
        Assert.True(green >= 0.9, $"the install button is not green ({green:P0}, sample {shot.AtFraction(0.27, 0.875)})");
        double dark = shot.Share(0.02, 0.2, 0.06, 0.8, c => c.Luma < 40);
        Assert.True(dark >= 0.95, $"the backdrop is not dark ({dark:P0}, sample {shot.AtFraction(0.04, 0.5)})");
        // The threshold is low because a video frame may have dark parts of its own; an undrawn
        // video would leave the area dark like the backdrop.
        double lit = shot.Share(0.3, 0.2, 0.7, 0.5, c => c.Luma > 60);
        Assert.True(lit >= 0.3, $"the promo video is not drawn ({lit:P0} lit, sample {shot.AtFraction(0.5, 0.35)})");
        // Letters cover little of their box, so 2% of near-white pixels is enough.
        double name = shot.Share(0.25, 0.71, 0.75, 0.76, c => c.IsNearWhite);
        Assert.True(name > 0.02, $"the app name is not written ({name:P1} white)");
    }

    [WindowFact]
    public void The_promo_banner_spans_the_bottom_of_the_window_over_the_room()
    {
        string png = ScreenArtefacts.PathOf("promo-banner-view");
        using (var host = OpenWindow())
        {
            var library = new DesktopWebViewAds();
            host.RunFrames(2);
            library.ShowBanner("screen", LoopbackAdServer.MediaFile("banner.html"), ContentsMap.ToJson(LoopbackAdServer.MediaFile("bubblefarm/banner_320x50.png")));
            host.RunFrames(10);
            Assert.True(library.Banner!.IsShown);
            Assert.True(host.CaptureFrame(png));
            library.UnloadBanner();
            host.RunFrames(1);
        }
        output.WriteLine("screenshot: " + png);

        var shot = PngImage.Load(png);
        var banner = new Texture2D(1, 1);
        Assert.True(banner.LoadImage(File.ReadAllBytes(LoopbackAdServer.MediaFile("bubblefarm/banner_320x50.png"))));
        // 320 × 50 scaled to the window's width: 540 × 84 at the bottom; compare a few points with the banner file.
        foreach (var (fx, fy) in new[] { (0.1, 0.5), (0.5, 0.3), (0.9, 0.7), (0.5, 0.8) })
        {
            // For (0.5, 0.3) this reads column 159 and row 49 - 14 = 35, while the screenshot,
            // whose rows count from the top, is read at x 269, y 876 + 24 = 900.
            var pixel = banner.GetPixel((int)(fx * 319), 49 - (int)(fy * 49)); // texture rows count from the bottom
            var expected = new Rgb((byte)(pixel.r * 255), (byte)(pixel.g * 255), (byte)(pixel.b * 255));
            var actual = shot.At((int)(fx * 539), 960 - 84 + (int)(fy * 83));
            // Scaling 320 pixels to 540 blends neighbouring colours, so the points need only be
            // close.
            Assert.True(expected.DistanceTo(actual) <= 40, $"at ({fx}, {fy}) the banner shows {actual}, its file {expected}");
        }
        Assert.True(shot.DistinctColours() > 50, "the room does not show above the banner");
    }

    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}
