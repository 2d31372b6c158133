namespace Tidrel.Engine;

/// <summary>One stored preference: an integer ('i'), a float ('f') or a text ('s').</summary>
internal readonly record struct PreferencesEntry(char Kind, long I, double F, string? S);
