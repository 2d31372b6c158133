namespace Halvern.Tests.Privacy.Support;

/// <summary>A localization service answering texts by key ("de:" + key), except for the keys it is told it lacks.</summary>
public sealed class DictionaryLocalization : CoreService, ILocalizationService
{
    public HashSet<string> Missing { get; } = [];

    public string? FailingKey { get; init; }

    public string Locale => "de";

    public string? GetString(string key)
    {
        if (key == FailingKey) throw new InvalidOperationException("the text table is not loaded");
        return Missing.Contains(key) ? null : "de:" + key;
    }
}
