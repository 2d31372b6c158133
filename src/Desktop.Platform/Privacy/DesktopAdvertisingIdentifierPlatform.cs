using Halvern.Platform;
using Tidrel.Engine;

namespace Tidrel.Desktop.Privacy;

/// <summary>
/// The advertising identifier on the desktop: a random identifier created once per installation and kept in the data
/// directory, with the tracking flag from the settings. Answers on a worker thread after a short delay, as a phone does.
/// </summary>
public sealed class DesktopAdvertisingIdentifierPlatform : IAdvertisingIdentifierPlatform
{
    public const string FileName = "advertising_id.txt";

    /// <summary>What the platform reports as identifier when the user limits ad tracking.</summary>
    public const string LimitedIdentifier = "00000000-0000-0000-0000-000000000000";

    private readonly DesktopPrivacySettings settings;
    private readonly string path;
    private readonly object fileLock = new();

    public DesktopAdvertisingIdentifierPlatform(DesktopPrivacySettings settings, string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        this.settings = settings;
        path = Path.Combine(dataDirectory, FileName);
    }

    public string IdentifierPath => path;

    public bool RequestAdvertisingIdentifierAsync(AdvertisingIdentifierCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!settings.AdvertisingIdentifierAvailable) return false;

        _ = Task.Run(async () =>
        {
            await Task.Delay(settings.AdvertisingIdentifierAnswerDelay).ConfigureAwait(false);
            string identifier, error = string.Empty;
            try
            {
                identifier = settings.AdvertisingTrackingEnabled ? GetOrCreateIdentifier() : LimitedIdentifier;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                identifier = string.Empty;
                error = "Advertising identifier could not be stored: " + e.Message;
            }
            callback(identifier, settings.AdvertisingTrackingEnabled, error);
        });
        return true;
    }

    /// <summary>The installation's identifier, created (and stored) on first use.</summary>
    public string GetOrCreateIdentifier()
    {
        lock (fileLock)
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (Guid.TryParse(stored, out var id) && id != Guid.Empty) return id.ToString("D");
                Debug.LogWarning($"[privacy] The advertising identifier in {path} is damaged; a new one is created.");
            }
            var created = Guid.NewGuid().ToString("D");
            AtomicFile.WriteAllText(path, created);
            return created;
        }
    }
}
