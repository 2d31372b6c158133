using Halvern.Data.Config;
using Halvern.Metadata.Configuration;
using Tidrel.Engine;

namespace Halvern.Metadata;

/// <summary>Answers the application's store identifier and its legal addresses from the "core_applicationMetadata" node.</summary>
public sealed class ApplicationMetadataService : CoreService, IApplicationMetadataService
{
    private readonly Config? config;
    private ApplicationMetadataConfigNode node = new();

    /// <summary>Reads the registry's configuration.</summary>
    public ApplicationMetadataService()
    {
    }

    /// <summary>Reads <paramref name="config"/> instead of the registry's configuration.</summary>
    public ApplicationMetadataService(Config config)
    {
        ArgumentNullException.ThrowIfNull(config);
        this.config = config;
    }

    /// <inheritdoc />
    public string StoreApplicationIdentifier { get; private set; } = string.Empty;

    /// <summary>The "core_applicationMetadata" node read at initialisation.</summary>
    public ApplicationMetadataConfigNode ConfigNode => node;

    /// <inheritdoc />
    protected override void Initialize()
    {
        // The locale is read once per run; the service is the first reader of it.
        SystemLocaleProvider.EnsureInitialized();
        StoreApplicationIdentifier = EngineRuntime.IsRunning ? Tidrel.Engine.Application.identifier : string.Empty;
        node = (config ?? Core.Config).GetDeserializedPropertyTree<ApplicationMetadataConfigNode>(ApplicationMetadataConfigNode.ConfigKey);
    }

    /// <inheritdoc />
    public string GetPrivacyPolicyUrl()
    {
        var localized = node.localizedUrls is { Count: > 0 } ? GetLocalizedUrls() : null;
        return localized is not null ? localized.privacyPolicyUrl ?? string.Empty : node.privacyPolicyUrl ?? string.Empty;
    }

    /// <inheritdoc />
    public string GetTermsOfServiceUrl()
    {
        var localized = node.localizedUrls is { Count: > 0 } ? GetLocalizedUrls() : null;
        return localized is not null ? localized.termsOfServiceUrl ?? string.Empty : node.termsOfServiceUrl ?? string.Empty;
    }

    /// <summary>The first entry for the device language (compared ignoring case), or null.</summary>
    public LocalizedPrivacyPolicyUrls? GetLocalizedUrls()
    {
        var language = SystemLocaleProvider.CultureInfo.TwoLetterISOLanguageName.ToLowerInvariant();
        foreach (var entry in node.localizedUrls ?? [])
        {
            if (entry is not null && string.Equals(entry.isoLanguageCode, language, StringComparison.OrdinalIgnoreCase)) return entry;
        }
        return null;
    }
}
