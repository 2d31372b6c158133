using System.Collections.Concurrent;

namespace Tidrel.AdServer;

/// <summary>
/// Queue answers already written, by everything they depend on: the catalogue served (a new one starts afresh), the
/// day, the asking app, its units, region and language. Most requests of a day ask the same few questions.
/// </summary>
internal sealed class QueueAnswerCache
{
    private const int MaxEntries = 4096;

    private volatile Generation current = new(null, default, null);

    /// <summary>The answer to <paramref name="payload"/>; <paramref name="paddingBytes"/> above 0 (a fault) is never cached.</summary>
    public QueueAnswer Get(AdCatalogue catalogue, AdServerAddresses addresses, QueuePayload payload, DateOnly day, bool allUnits, string answerApp, int paddingBytes)
    {
        if (paddingBytes > 0)
        {
            return Write(catalogue, addresses, payload, day, allUnits, answerApp, paddingBytes);
        }

        var generation = current;
        if (!ReferenceEquals(generation.Catalogue, catalogue) || !ReferenceEquals(generation.Addresses, addresses) || generation.Day != day)
        {
            generation = new Generation(catalogue, day, addresses);
            current = generation;
        }

        var key = new Question(payload.AppId, payload.DeviceRegion, payload.DeviceLanguage, UnitsKey(payload.AdUnits), allUnits, answerApp);
        if (generation.Answers.TryGetValue(key, out var answer))
        {
            return answer;
        }

        answer = Write(catalogue, addresses, payload, day, allUnits, answerApp, 0);
        if (generation.Answers.Count < MaxEntries)
        {
            generation.Answers.TryAdd(key, answer);
        }

        return answer;
    }

    private static QueueAnswer Write(
        AdCatalogue catalogue, AdServerAddresses addresses, QueuePayload payload, DateOnly day, bool allUnits, string answerApp, int paddingBytes)
    {
        var selection = QueueResponseWriter.Select(catalogue, payload, allUnits, day);
        var offers = selection.SelectMany(unit => unit.Apps.Select(app => (app.Id, unit.Unit))).ToArray();
        return new QueueAnswer(offers, QueueWrite.Text(offers), QueueResponseWriter.Write(addresses, selection, answerApp, paddingBytes));
    }

    /// <summary>The units asked for, in their order, three bits each (the parser lets only the four known names through, each once).</summary>
    private static int UnitsKey(IReadOnlyList<string> units)
    {
        var key = 0;
        for (var i = 0; i < units.Count; i++)
        {
            var index = -1;
            for (var n = 0; n < AdUnitNames.All.Count && index < 0; n++)
            {
                index = string.Equals(AdUnitNames.All[n], units[i], StringComparison.Ordinal) ? n : -1;
            }

            key = (key << 3) | (index + 1);
        }

        return key;
    }

    private readonly record struct Question(string AppId, string? Region, string? Language, int Units, bool AllUnits, string AnswerApp);

    private sealed record Generation(AdCatalogue? Catalogue, DateOnly Day, AdServerAddresses? Addresses)
    {
        public ConcurrentDictionary<Question, QueueAnswer> Answers { get; } = new();
    }
}

/// <summary>A queue answer: the apps it hands out (app, unit) and its body.</summary>
/// <param name="Offers">The apps handed out, with the unit of each.</param>
/// <param name="OffersText">The same as stored (see <see cref="QueueWrite.OffersText"/>).</param>
/// <param name="Body">The answer's JSON; shared between requests, never to be changed.</param>
internal sealed record QueueAnswer(IReadOnlyList<(string AppId, string Unit)> Offers, string OffersText, byte[] Body);
