namespace Halvern.CrossPromo;

/// <summary>A native ad event: the ad's identifier, the event ("click", "hidden", "shown", "override", "unloaded") and its data.</summary>
public delegate void AdAction(string adId, string eventId, string data);
