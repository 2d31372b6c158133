namespace Tidrel.Desktop.Sdk;

/// <summary>One line of the analytics log; parameter values in their JSON text (texts without quotes).</summary>
public sealed record AnalyticsLogEntry(string Time, string Kind, string Name, IReadOnlyDictionary<string, string> Parameters);
