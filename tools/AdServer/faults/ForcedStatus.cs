namespace Tidrel.AdServer;

/// <summary>A status code forced on a route, for the next <see cref="Remaining"/> requests or until cleared.</summary>
/// <param name="StatusCode">The status to answer; <see cref="AdServerFaults.DropConnection"/> closes the connection instead.</param>
/// <param name="Remaining">How many more requests get it; null means every request.</param>
public sealed record ForcedStatus(int StatusCode, int? Remaining);
