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

    /// <summary>Writes the answer to <paramref name="payload"/> as compact UTF-8 JSON.</summary>
    /// <param name="catalogue">The promoted apps.</param>
    /// <param name="addresses">Builds the absolute addresses of media, clicks and impressions.</param>
    /// <param name="payload">The request.</param>
    /// <param name="answerAppId">The "app" to name (normally the request's "app_id").</param>
    /// <param name="allUnits">Write all four arrays instead of the requested ones.</param>
    /// <param name="paddingBytes">When above 0, an unused "padding" member makes the body about this large.</param>
    public static byte[] Write(AdCatalogue catalogue, AdServerAddresses addresses, QueuePayload payload, string answerAppId, bool allUnits, int paddingBytes = 0)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteString("app", answerAppId);
            writer.WriteStartObject("ad_units");
            foreach (var unit in ResponseOrder)
            {
                if (!allUnits && !payload.AdUnits.Contains(unit))
                {
                    continue;
                }

                writer.WriteStartArray(unit);
                foreach (var app in catalogue.Apps)
                {
                    if (app.Id != payload.AppId && app.Units.Contains(unit))
                    {
                        WriteElement(writer, addresses, app, unit);
                    }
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
