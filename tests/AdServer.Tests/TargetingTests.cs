/*
 * Checks targeting from end to end: each case rewrites the limits of one catalogue app, starts a
 * server on that catalogue and asks its interstitial queue as a player of a given region and
 * language.
 */
using Tidrel.AdServer.Tests.Admin;

namespace Tidrel.AdServer.Tests;

/// <summary>Region, language and date targeting of catalogue apps in queue answers.</summary>
public sealed class TargetingTests
{
    private static readonly DateOnly Today = DateOnly.FromDateTime(DateTime.UtcNow);

    /// <summary>
    /// Columns: the player's region and language, the app's regions, languages, start and end, then
    /// whether it is offered. Null means no limit. The rows pin that case is ignored ("US" matches
    /// "us,ca"), an empty region fails a region limit, and both end dates are inclusive (Today to
    /// Today is offered).
    /// </summary>
    public static TheoryData<string, string, string?, string?, DateOnly?, DateOnly?, bool> Cases => new()
    {
        { "US", "en", null, null, null, null, true },
        { "US", "en", "us,ca", null, null, null, true },
        { "FR", "fr", "us,ca", null, null, null, false },
        { "FR", "fr", null, "FR", null, null, true },
        { "FR", "de", null, "fr", null, null, false },
        { "", "", "us", null, null, null, false },
        { "US", "en", null, null, Today, Today, true },
        { "US", "en", null, null, Today.AddDays(1), null, false },
        { "US", "en", null, null, null, Today.AddDays(-1), false },
        { "US", "en", "US", "en", Today.AddDays(-7), Today.AddDays(7), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_targeted_app_is_answered_only_to_its_regions_and_languages_within_its_dates(
        string region, string language, string? regions, string? languages, DateOnly? start, DateOnly? end, bool offered)
    {
        var demo = AdCatalogue.Load(AdCatalogue.DefaultPath);
        // Other apps pass through unchanged, and a null limit stays null instead of becoming an
        // empty list.
        var apps = demo.Apps.Select(a => a.Id != "com.tidrel.promo.skyhopper" ? a : a with
        {
            Regions = regions?.Split(','),
            Languages = languages?.Split(','),
            Start = start,
            End = end,
        }).ToArray();
        await using var server = await AdServerHost.StartAsync(new AdServerOptions { Catalogue = demo.With(apps, demo.UploadedMedia) });

        var answered = await AdminTests.QueueAppsAsync(server, "interstitial", region, language);

        Assert.Equal(offered, answered.Contains("com.tidrel.promo.skyhopper"));
        // An untargeted app must still be answered, so an absence above cannot come from an empty
        // queue.
        Assert.Contains("com.tidrel.promo.bubblefarm", answered);
    }
}
