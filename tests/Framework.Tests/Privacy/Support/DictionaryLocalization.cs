namespace Halvern.Tests.Privacy.Support;

/// <summary>A localization service answering texts by key.</summary>
public sealed class DictionaryLocalization : CoreService, ILocalizationService
{
    public string Locale => "de";

    public string GetString(string key) => "de:" + key;
}
