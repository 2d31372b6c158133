/*
 * Shows a promo interstitial and then a promo banner in one real window and judges both from
 * screenshots. PromoWindowRun supplies the running framework, the ads and the frame loop; nothing
 * moves on unless its frames are run. The interstitial is measured by the colours in fixed parts
 * of its picture, the banner by comparing a picture taken before it with one taken after. The
 * interstitial must therefore be closed before the first of those two is taken. Areas are given as
 * left, top, right and bottom fractions of the window.
 */
using Halvern.CrossPromo;
using Tidrel.Desktop.CrossPromo;
using Xunit.Abstractions;

namespace Tidrel.Desktop.Tests.Screens;

/// <summary>
/// Promo ads of the ad server's demo catalogue as a person sees them in the window: a full-screen interstitial and a
/// bottom banner, over the window backend's demonstration room.
/// </summary>
public sealed class PromoScreenTests(ITestOutputHelper output)
{
    private static readonly Rgb Backdrop = new(17, 17, 17);

    [WindowFact]
    public void A_promo_interstitial_covers_the_window_and_a_promo_banner_fills_its_foot()
    {
        using var run = new PromoWindowRun();
        // Needed only for the comparison, so it gets a unique temporary name and is deleted at the
        // end, while the other two pictures are kept.
        string before = Path.Combine(Path.GetTempPath(), "tidrel-screens", Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var interstitial = run.Ready(AdUnit.Interstitial);
            bool shown = false;
            // Attached before Show, so the event can't be missed.
            interstitial.Shown += () => shown = true;
            interstitial.Show();
            // The close button appears only after the delay set in PromoWindowRun, and its corner
            // is measured below, so being shown is not enough.
            Assert.True(run.RunUntil(() => shown && PromoFullScreenAd.Current is { IsCloseButtonVisible: true }), "the promo interstitial did not come on screen");
            run.Host.RunFrames(10); // a few frames of the promo video
            string full = ScreenArtefacts.PathOf("promo-interstitial");
            Assert.True(run.Host.CaptureFrame(full), "the interstitial screenshot was not written");
            output.WriteLine("screenshot: " + full);

            var ad = PngImage.Load(full);
            // The left 14% of 540 columns is about 75 pixels, a strip beside the promo where only
            // the fill should be seen.
            double dark = ad.Share(0.0, 0.1, 0.14, 0.9, c => c.DistanceTo(Backdrop) <= 4);
            Assert.True(dark >= 0.95, $"the backdrop beside the promo is not the dark fill ({dark:P0}, sample {ad.AtFraction(0.05, 0.5)})");
            // The limit of 20 is well above the 4 used for the fill, so slight colour noise in the
            // backdrop doesn't count as video; a tenth of the box may still be dark.
            double media = ad.Share(0.2, 0.1, 0.8, 0.7, c => c.DistanceTo(Backdrop) > 20);
            Assert.True(media >= 0.9, $"the promo video is not drawn ({media:P0} of its box differs from the backdrop)");
            double install = ad.Share(0.22, 0.85, 0.38, 0.9, c => c.IsGreen);
            Assert.True(install >= 0.95, $"the install button is not green ({install:P0}, sample {ad.AtFraction(0.3, 0.875)})");
            double close = ad.Share(0.78, 0.03, 0.96, 0.075, c => c.DistanceTo(Backdrop) > 15);
            Assert.True(close >= 0.9, $"the close button is not drawn in the top right corner ({close:P0})");

            PromoFullScreenAd.Current!.Close();
            // Lets the closed interstitial leave the window; if it were still in the "before"
            // picture, its removal would count as a change made by the banner.
            run.Host.RunFrames(3);

            var banner = run.Ready(AdUnit.Banner);
            Assert.True(run.Host.CaptureFrame(before), "the screenshot without the banner was not written");
            bool bannerShown = false;
            banner.Shown += () => bannerShown = true;
            banner.Show();
            Assert.True(run.RunUntil(() => bannerShown), "the promo banner did not come on screen");
            run.Host.RunFrames(5);
            string strip = ScreenArtefacts.PathOf("promo-banner");
            Assert.True(run.Host.CaptureFrame(strip), "the banner screenshot was not written");
            output.WriteLine("screenshot: " + strip);

            var without = PngImage.Load(before);
            var with = PngImage.Load(strip);
            // 320 x 50 scaled to the full width: the bottom 84 of 960 rows of the portrait screen.
            double foot = without.ChangedShare(with, 0.0, 0.915, 1.0, 1.0);
            // The measured area starts at row 878 (0.915 x 960), just inside the strip, which
            // begins at row 876.
            Assert.True(foot >= 0.9, $"the banner does not fill the foot of the window ({foot:P0} of it changed)");
            // Rows 787 to 864 end 12 rows above the strip, so a banner drawn too tall or too high
            // would show up here.
            double above = without.ChangedShare(with, 0.0, 0.82, 1.0, 0.9);
            Assert.True(above <= 0.1, $"the banner spills above its strip ({above:P0} of the rows above it changed)");
            Assert.True(with.DistinctColours() > 50, "the banner screenshot is nearly one colour");
        }
        finally
        {
            File.Delete(before);
        }
    }
}
