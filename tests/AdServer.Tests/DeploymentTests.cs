/*
 * Starts real servers on loopback with the options a deployment would use and checks them from the
 * client's side. Apart from addresses and certificates, it covers taking over a socket that
 * already listens, and the refusal of faults on a server that did not enable them. Each test
 * starts and disposes its own server, always on a port picked by the system, so the tests read the
 * real address back from the server or the socket.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;

namespace Tidrel.AdServer.Tests;

/// <summary>Listen addresses, the public address written into answers, and HTTPS through Kestrel's certificate settings.</summary>
public sealed class DeploymentTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("adserver-deploy-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The second row lacks the final slash and expects it to be added. Without it, resolving a
    /// relative address would replace "promo" instead of going below it.
    /// </summary>
    [Theory]
    [InlineData("https://ads.example.com/", "https://ads.example.com/")]
    [InlineData("https://ads.example.com/promo", "https://ads.example.com/promo/")]
    public async Task Every_address_the_server_writes_starts_with_the_public_address(string publicUrl, string written)
    {
        await using var server = await AdServerHost.StartAsync(new AdServerOptions { Urls = ["http://127.0.0.1:0"], PublicUrl = new Uri(publicUrl) });
        using var client = new HttpClient();
        var body = ServerFixture.QueueBody(ServerFixture.GameAppId, "banner", "interstitial", "video");

        // The request goes to the listen address, because the public one exists only in the text
        // of the answers.
        using var response = await client.PostAsync(new Uri(server.ListenAddresses[0], "api/queue"), new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(new Uri(written), server.BaseAddress);
        Assert.StartsWith(written, server.BannerHostPageAddress, StringComparison.Ordinal);
        // Collects the click, impression and asset addresses of the ads in all returned units.
        // Empty strings are left out, since they carry no address to compare.
        var addresses = JsonDocument.Parse(text).RootElement.GetProperty("ad_units").EnumerateObject()
            .SelectMany(unit => unit.Value.EnumerateArray())
            .SelectMany(ad => new[] { ad.GetProperty("click_url").GetString()!, ad.GetProperty("impression_url").GetString()! }
                .Concat(ad.GetProperty("assets").EnumerateObject().Select(a => a.Value.GetString()!)))
            .Where(a => a.Length > 0)
            .ToArray();
        // Assert.All passes on an empty list, so this line keeps the next one from succeeding
        // without checking anything.
        Assert.NotEmpty(addresses);
        Assert.All(addresses, a => Assert.StartsWith(written, a, StringComparison.Ordinal));
        // Searches the whole body, so a listen address leaking into a member not collected above
        // is found as well.
        Assert.DoesNotContain("127.0.0.1", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Https_takes_its_certificate_from_the_standard_kestrel_settings()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The server is reached by IP address, so the certificate names the address itself as an
        // alternative name.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var path = Path.Combine(folder, "server.pfx");
        // The PFX format carries the private key along with the certificate, and Kestrel needs
        // that key to serve HTTPS.
        await File.WriteAllBytesAsync(path, certificate.Export(X509ContentType.Pfx, "pfx-password"));

        await using var server = await AdServerHost.StartAsync(new AdServerOptions
        {
            Urls = ["https://127.0.0.1:0"],
            Settings = new Dictionary<string, string?>
            {
                ["Kestrel:Certificates:Default:Path"] = path,
                ["Kestrel:Certificates:Default:Password"] = "pfx-password",
            },
        });
        var thumbprint = certificate.Thumbprint;
        // Filled by the validation callback during the handshake. It stays null if the callback
        // never runs, and then the last assertion fails.
        string? seen = null;
        // A self-signed certificate would fail the normal chain check, so the callback decides
        // alone and accepts only the thumbprint created above.
        using var client = new HttpClient(new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, presented, _, _) =>
            {
                seen = presented?.Thumbprint;
                return presented?.Thumbprint == thumbprint;
            },
        });

        using var response = await client.GetAsync(server.BaseAddress);

        Assert.Equal("https", server.BaseAddress.Scheme);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(thumbprint, seen);
    }

    [Fact]
    public async Task A_socket_handed_over_is_listened_on_and_a_request_made_before_the_start_is_answered_after_it()
    {
        // The socket is bound and listening before the server exists, so the system already
        // completes connections and queues them, here with a backlog of 16.
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Listen(16);
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}/");
        // The timeout has to cover the server's whole start, because the request is pending during
        // that time.
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        // Sent before the server exists: the connection waits in the socket's backlog.
        var early = client.GetAsync(address);

        await using var server = await AdServerHost.StartAsync(new AdServerOptions { ListenSocket = socket });
        using var response = await early;

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(address, server.BaseAddress);
        // A socket and a list of addresses exclude each other; Validate refuses the pair without a
        // server being started.
        Assert.Throws<ArgumentException>(() => new AdServerOptions { ListenSocket = socket, Urls = ["http://127.0.0.1:0"] }.Validate());
    }

    [Fact]
    public async Task Without_enable_faults_no_fault_can_be_switched_on()
    {
        // The default options leave faults disabled, so each way of setting one at run time must
        // throw.
        await using var server = await AdServerHost.StartAsync();

        Assert.False(server.Faults.Enabled);
        Assert.Throws<InvalidOperationException>(() => server.Faults.SetStatus(AdServerRoute.Queue, 500));
        Assert.Throws<InvalidOperationException>(() => server.Faults.QueueBody = QueueBodyFault.Malformed);
        Assert.Throws<InvalidOperationException>(() => server.Faults.SetMediaFileStatus("skyhopper/promo.gif", 404));
        // Faults passed in the options are refused at start too, so they cannot get round the
        // missing switch.
        await Assert.ThrowsAsync<ArgumentException>(() => AdServerHost.StartAsync(new AdServerOptions
        {
            Faults = new AdServerFaultSettings { ClickRedirectLoop = true },
        }));
    }
}
