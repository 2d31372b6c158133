using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tidrel.AdServer;

/// <summary>
/// Writes the queue answer: {"app": ..., "ad_units": {"banner": [...], "interstitial": [...], "rewarded": [...], "video": [...]}},
/// one element per catalogue app promoted in the unit, the asking app itself left out.
/// </summary>
public static class QueueResponseWriter
{
    private static readonly string[] ResponseOrder = [AdUnitNames.Banner, AdUnitNames.Interstitial, AdUnitNames.Rewarded, AdUnitNames.Video];

    /// <summary>
    /// The apps a request is answered with, unit by unit in answer order: the catalogue apps promoted in the unit and
    /// offered to the device's region and language on <paramref name="day"/>, in catalogue order, the asking app left out.
    /// </summary>
    /// <param name="catalogue">The promoted apps.</param>
    /// <param name="payload">The request.</param>
    /// <param name="allUnits">Answer all four units instead of the requested ones.</param>
    /// <param name="day">The day (UTC) the request arrived.</param>
    public static IReadOnlyList<(string Unit, IReadOnlyList<CatalogueApp> Apps)> Select(AdCatalogue catalogue, QueuePayload payload, bool allUnits, DateOnly day)
    {
        var offered = catalogue.Apps.Where(a => a.Id != payload.AppId && a.IsOfferedTo(payload.DeviceRegion, payload.DeviceLanguage, day)).ToArray();
        return
        [
            .. ResponseOrder
                .Where(unit => allUnits || payload.AdUnits.Contains(unit))
                .Select(unit => (unit, (IReadOnlyList<CatalogueApp>)[.. offered.Where(a => a.Units.Contains(unit))])),
        ];
    }

    /// <summary>Writes the answer for the apps of <paramref name="selection"/> (see <see cref="Select"/>) as compact UTF-8 JSON.</summary>
    /// <param name="addresses">Builds the absolute addresses of media, clicks and impressions.</param>
    /// <param name="selection">The apps of each unit, in answer order.</param>
    /// <param name="answerAppId">The "app" to name (normally the request's "app_id").</param>
    /// <param name="paddingBytes">When above 0, an unused "padding" member makes the body about this large.</param>
    public static byte[] Write(AdServerAddresses addresses, IReadOnlyList<(string Unit, IReadOnlyList<CatalogueApp> Apps)> selection, string answerAppId, int paddingBytes = 0)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteString("app", answerAppId);
            writer.WriteStartObject("ad_units");
            foreach (var (unit, apps) in selection)
            {
                writer.WriteStartArray(unit);
                foreach (var app in apps)
                {
                    WriteElement(writer, addresses, app, unit);
                }

                writer.WriteEndArray();
            }

            writer.WriteEndObject();
            if (paddingBytes > 0)
            {
                writer.Flush();
                var fill = Math.Max(0, paddingBytes - (int)buffer.Length - 16);
                writer.WriteString("padding", new string('x', fill));
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>A body that is not JSON.</summary>
    public static byte[] Malformed() => Encoding.UTF8.GetBytes("{\"app\": \"<html>502 upstream</html>\", \"ad_units\": {\"banner\": [{]");

    private static void WriteElement(Utf8JsonWriter writer, AdServerAddresses addresses, CatalogueApp app, string unit)
    {
        writer.WriteStartObject();
        writer.WriteString("app_id", app.Id);
        writer.WriteString("app_name", app.Name);
        writer.WriteString("click_url", addresses.Click(app.Id, unit));
        writer.WriteString("impression_url", app.TrackImpressions ? addresses.Impression(app.Id, unit) : "");
        writer.WriteString("app_type", unit == AdUnitNames.Banner ? "image" : "video");
        writer.WriteStartObject("assets");
        switch (unit)
        {
            case AdUnitNames.Banner:
                writer.WriteString("standard", addresses.Media(app.Banner!.Standard!));
                writer.WriteString("ipad", addresses.Media(app.Banner.Ipad!));
                break;
            case AdUnitNames.Video:
                writer.WriteString("video", addresses.Media(app.EmbeddedSquareVideo!));
                break;
            default:
                writer.WriteString("html", addresses.Media(app.HostPage!));
                writer.WriteString("video", addresses.Media(app.Video!));
                break;
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
    }
}
