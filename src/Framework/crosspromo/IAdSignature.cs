namespace Halvern.CrossPromo;

/// <summary>An ad-network signature of one promoted app.</summary>
public interface IAdSignature
{
    /// <summary>The network's signature over the fields below.</summary>
    string Signature { get; }

    /// <summary>The one-time value the signature covers.</summary>
    string Nonce { get; }

    /// <summary>When the signature was made, in milliseconds since 1970.</summary>
    long Timestamp { get; }

    /// <summary>The campaign the display belongs to.</summary>
    ushort CampaignId { get; }

    /// <summary>The store identifier of the promoted app.</summary>
    string PromotedAppId { get; }

    /// <summary>The store identifier of the app showing the ad.</summary>
    string PromotingAppId { get; }
}
