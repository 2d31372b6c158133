namespace Tidrel.AdServer;

/// <summary>The routes of the ad server that fault switches and delays can be set for.</summary>
public enum AdServerRoute
{
    /// <summary>POST "api/queue": the promo queue for an app.</summary>
    Queue,

    /// <summary>POST "api/event": display events of promo ads.</summary>
    Event,

    /// <summary>GET "media/...": host pages, promo clips and banner files.</summary>
    Media,

    /// <summary>GET "click/{appId}": click tracking, answers a redirect to the store page.</summary>
    Click,

    /// <summary>GET "impression/{appId}": impression tracking.</summary>
    Impression,
}
