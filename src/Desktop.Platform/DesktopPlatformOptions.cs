using Tidrel.Desktop.Ads;
using Tidrel.Desktop.CrossPromo;
using Tidrel.Desktop.Privacy;
using Tidrel.Desktop.Sdk;

namespace Tidrel.Desktop;

/// <summary>
/// What <see cref="DesktopPlatform.Install"/> puts in place. A null part is left out (tests install only the parts they
/// exercise); the program installs them all.
/// </summary>
public sealed record DesktopPlatformOptions
{
    /// <summary>The persistent data folder the privacy stand-ins keep their files in.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The privacy popup, the advertising-identifier request and the locale; null: not installed.</summary>
    public DesktopPrivacySettings? Privacy { get; init; } = new();

    /// <summary>The SDK's outside services (analytics, attribution, remote configuration...); null: not installed.</summary>
    public DesktopSdkSettings? Sdk { get; init; }

    /// <summary>The test ad network behind the mediation SDK, the audience network and the Huawei plug-in; null: not installed.</summary>
    public DesktopAdsSettings? Ads { get; init; }

    /// <summary>The publisher's web-view ad library; null: not installed.</summary>
    public DesktopWebViewAdsSettings? WebViewAds { get; init; } = new();

    /// <summary>The ad server the framework's connector talks to instead of the configured one; null keeps the configured one.</summary>
    public Uri? AdServer { get; init; }

    /// <summary>The banner host page used instead of the configured one; null keeps the configured page.</summary>
    public string? BannerHostPage { get; init; }
}
