using Halvern.Platform;
using Tidrel.Desktop.Sdk;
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

        if (EngineRuntime.IsRunning && EngineRuntime.Current.GetSystem<DesktopDispatcher>() is not null)
        {
            // The delay runs on the engine's clock (a virtual one in headless runs), the answer on a worker.
            DesktopDispatcher.Post(() => AnswerOnWorker(callback, TimeSpan.Zero), (float)settings.AdvertisingIdentifierAnswerDelay.TotalSeconds);
        }
        else
        {
            AnswerOnWorker(callback, settings.AdvertisingIdentifierAnswerDelay);
        }
        return true;
    }

    private void AnswerOnWorker(AdvertisingIdentifierCallback callback, TimeSpan delay)
    {
        var work = BackgroundWork.Begin();
        _ = Task.Run(async () =>
        {
            try
            {
                if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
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
            }
            finally
            {
                work.End();
            }
        });
    }

    /// <summary>The installation's identifier, created (and stored) on first use.</summary>
    public string GetOrCreateIdentifier()
    {
        lock (fileLock)
        {
            // One identifier per run, also when it cannot be stored (and a damaged file is reported once).
            if (current is not null) return current;
            current = ReadOrCreate();
            return current;
        }
    }

    private string? current;

    private string ReadOrCreate()
    {
        {
            var stored = BoundedFile.TryReadAllText(path, 4096, out var problem)?.Trim();
            if (stored is not null || problem is not null)
            {
                if (Guid.TryParse(stored, out var id) && id != Guid.Empty) return id.ToString("D");
                Debug.LogWarning($"[privacy] The advertising identifier in {path} is damaged{(problem is null ? "" : " (" + problem + ")")}; a new one is created.");
            }
            var created = Guid.NewGuid().ToString("D");
            try
            {
                if (!Directory.Exists(path)) AtomicFile.WriteAllText(path, created);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"[privacy] The advertising identifier could not be stored in {path}: {e.Message}");
            }
            return created;
        }
    }
}
