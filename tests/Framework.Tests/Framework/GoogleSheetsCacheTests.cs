/*
 * These tests cover how GoogleSheetsCache finds the id of its preferred sheet, by taking the
 * position of the first matching name and reading the id at that position.
 */
using Halvern.Data.Config;

namespace Halvern.Tests;

public sealed class GoogleSheetsCacheTests
{
    [Theory]
    [InlineData("Prices", "g2")]
    [InlineData("Levels", "g1")] // the first of two sheets with that name
    [InlineData("Ads", "")] // no id that far
    [InlineData("Missing", "")]
    [InlineData("", "")]
    public void The_preferred_sheet_id_is_the_one_beside_the_first_matching_name(string preferred, string guid)
    {
        // There are four names but three ids: "Prices" at index 1 gives g2, while "Ads" at index 3
        // has no id beside it.
        var cache = new GoogleSheetsCache
        {
            sheetsNames = ["Levels", "Prices", "Levels", "Ads"],
            sheetsGuids = ["g1", "g2", "g3"],
            preferredSheet = preferred,
        };
        Assert.Equal(guid, cache.PreferredSheetGuid);
    }

    [Fact]
    public void A_cache_read_from_configuration_without_sheets_has_no_preferred_id()
    {
        // The names are null and the ids are left out, so the lookup has to cope without either
        // list.
        var config = new Config(JsonParser.ParseJsonToPropertyTree("""{ "sheets": { "url": "https://docs.example/s", "sheetsNames": null, "preferredSheet": "A" } }"""));
        var cache = config.GetDeserializedPropertyTree<GoogleSheetsCache>("sheets");
        Assert.Equal(("https://docs.example/s", ""), (cache.url, cache.PreferredSheetGuid));
    }
}
