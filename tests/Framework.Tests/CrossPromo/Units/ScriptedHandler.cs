using System.Net;

namespace Halvern.Tests.CrossPromo.Units;

/// <summary>An HTTP handler that answers every request with one status and Location, without any network.</summary>
public sealed class ScriptedHandler(HttpStatusCode status, string? location) : HttpMessageHandler
{
    public List<Uri> Requests { get; } = [];

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        lock (Requests) Requests.Add(request.RequestUri!);
        var response = new HttpResponseMessage(status) { RequestMessage = request };
        if (location is not null) response.Headers.TryAddWithoutValidation("Location", location);
        return Task.FromResult(response);
    }
}
