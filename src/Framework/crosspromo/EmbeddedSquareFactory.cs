namespace Halvern.CrossPromo;

/// <summary>Creates an embedded square from its queue element.</summary>
public delegate IAd EmbeddedSquareFactory(string assetUrl, bool isVideo, DisplayedAdInfo adInfo);
