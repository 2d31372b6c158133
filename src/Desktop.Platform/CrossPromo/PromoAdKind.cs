namespace Tidrel.Desktop.CrossPromo;

/// <summary>The three web views of the publisher's ad library.</summary>
public enum PromoAdKind
{
    Interstitial,
    Rewarded,
    Banner,
}
