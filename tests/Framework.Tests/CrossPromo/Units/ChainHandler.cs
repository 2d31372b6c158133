using System.Net;

namespace Halvern.Tests.CrossPromo.Units;

/// <summary>
/// An HTTP handler without any network that answers each address from a script: "302 /next" (a status and a Location,
/// taken as it stands), "200", or "down" (a transport failure). Addresses missing from the script answer 200.
/// </summary>
public sealed class ChainHandler(IReadOnlyDictionary<string, string> script) : HttpMessageHandler
{
    public List<string> Requests { get; } = [];

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var address = request.RequestUri!.AbsoluteUri;
        lock (Requests) Requests.Add(address);
        var answer = script.TryGetValue(address, out var scripted) ? scripted : "200";
        if (answer == "down") throw new HttpRequestException("Connection refused");
        var parts = answer.Split(' ', 2);
        var response = new HttpResponseMessage((HttpStatusCode)int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture)) { RequestMessage = request };
        if (parts.Length > 1) response.Headers.TryAddWithoutValidation("Location", parts[1]);
        return Task.FromResult(response);
    }
}
