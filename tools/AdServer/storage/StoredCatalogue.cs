namespace Tidrel.AdServer;

/// <summary>The catalogue as stored: its version (raised by every change), its apps in order and the uploaded media.</summary>
/// <param name="Version">Raised by every change; instances reload when it moves.</param>
/// <param name="Apps">The apps in order.</param>
/// <param name="Media">The uploaded media by path.</param>
public sealed record StoredCatalogue(long Version, IReadOnlyList<CatalogueApp> Apps, IReadOnlyDictionary<string, byte[]> Media);
