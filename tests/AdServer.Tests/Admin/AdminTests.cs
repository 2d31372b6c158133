/*
 * Drives the admin interface over HTTP against ad server hosts started inside the test process.
 * Most tests start a host through StartAsync, which writes the token file and captures the log,
 * then send changes with the authorised client from Client. Results are checked from two sides:
 * the server's own Catalogue object, and the ad queue or media addresses that a game would call.
 * The test class is created anew for each test case, so the temporary folder and the log belong to
 * one case alone.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tidrel.AdServer.Tests.Storage;

namespace Tidrel.AdServer.Tests.Admin;

/// <summary>The catalogue's admin interface: its token, its changes, and that they are stored and served at once.</summary>
public sealed class AdminTests : IDisposable
{
    private const string Token = "s3cret-admin-token-0123456789";
    /// <summary>
    /// The video path starts with the app's id because the upload address
    /// admin/apps/{id}/media/{file} stores the clip there. One test edits this text by replacing
    /// exact fragments, so its quoting and spacing matter.
    /// </summary>
    private const string NewApp = """{"id":"com.example.tower","name":"Tower Stack","units":["video"],"video":"com.example.tower/clip.gif"}""";

    private readonly string folder = Directory.CreateTempSubdirectory("adserver-admin-").FullName;
    private readonly List<string> log = [];

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Starts the host directly, not through StartAsync, so no token file is configured. Even a
    /// request with the usual token then gets 404, not 401.
    /// </summary>
    [Fact]
    public async Task Without_a_token_file_the_admin_interface_is_off()
    {
        await using var server = await AdServerHost.StartAsync();
        using var client = Client(server, Token);

        using var response = await client.GetAsync("admin/apps");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// The cases are no header, an empty one, a scheme without a token, the token one character
    /// short, the token one character long, and a scheme other than Bearer. The two near misses
    /// would catch a comparison by prefix.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Bearer")]
    [InlineData("Bearer s3cret-admin-token-012345678")]
    [InlineData("Bearer s3cret-admin-token-01234567890")]
    [InlineData("Basic czNjcmV0LWFkbWluLXRva2VuLTAxMjM0NTY3ODk=")]
    public async Task Requests_without_the_exact_token_get_401_and_change_nothing(string? authorization)
    {
        await using var server = await StartAsync();
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        if (authorization is not null)
        {
            // Added without validation so that empty or incomplete values reach the server as they
            // are; the typed header property could not carry them.
            client.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", authorization);
        }

        using var list = await client.GetAsync("admin/apps");
        using var remove = await client.DeleteAsync("admin/apps/com.tidrel.promo.skyhopper");

        Assert.Equal((HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized), (list.StatusCode, remove.StatusCode));
        Assert.Equal("Bearer", list.Headers.WwwAuthenticate.Single().Scheme);
        Assert.NotNull(server.Catalogue.Find("com.tidrel.promo.skyhopper"));
        // Looks for the token's first part only, so the near-miss tokens sent by clients must stay
        // out of the log as well.
        Assert.DoesNotContain(log, line => line.Contains("s3cret", StringComparison.Ordinal));
    }

    /// <summary>
    /// One content is only five characters long, the other has a space inside it.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("two tokens-with-a-space-between")]
    public async Task An_unusable_token_file_stops_the_start(string content)
    {
        var file = Path.Combine(folder, "token");
        await File.WriteAllTextAsync(file, content);

        // ThrowsAsync accepts exactly ArgumentException, not a type derived from it.
        var error = await Assert.ThrowsAsync<ArgumentException>(() => AdServerHost.StartAsync(new AdServerOptions { AdminTokenFile = file }));

        // The message may not repeat the file's content. For the first case this also rules out
        // wording such as "too short", since the content is that very word.
        Assert.DoesNotContain(content, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// One story whose steps depend on their order: refused without media, uploaded, added, refused
    /// as a duplicate, replaced, and finally a different app removed. The queue is asked right
    /// after each change with no waiting, which is what "at once" means here.
    /// </summary>
    [Fact]
    public async Task Apps_are_added_replaced_and_removed_with_their_uploaded_media_and_served_at_once()
    {
        await using var server = await StartAsync();
        using var client = Client(server, Token);
        // Borrows a clip from the catalogue the server starts with, so the upload has real GIF
        // bytes that can be compared later.
        var clip = await File.ReadAllBytesAsync(server.Catalogue.ResolveMedia("skyhopper/square.gif")!);

        // An app whose media is not uploaded yet is refused whole.
        using (var early = await client.PostAsync("admin/apps", Json(NewApp)))
        {
            Assert.Equal(HttpStatusCode.BadRequest, early.StatusCode);
            // The refusal has to name the missing file, so that the caller knows what to upload.
            Assert.Contains("clip.gif", await early.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        using (var upload = await client.PutAsync("admin/apps/com.example.tower/media/clip.gif", new ByteArrayContent(clip)))
        {
            Assert.Equal(HttpStatusCode.Created, upload.StatusCode);
            using var answer = JsonDocument.Parse(await upload.Content.ReadAsStringAsync());
            Assert.Equal(server.Addresses.Media("com.example.tower/clip.gif"), answer.RootElement.GetProperty("url").GetString());
        }

        using (var added = await client.PostAsync("admin/apps", Json(NewApp)))
        {
            Assert.Equal(HttpStatusCode.Created, added.StatusCode);
        }

        // POST only adds: the same id again is a conflict, and replacing goes through PUT on the
        // app's own address.
        using (var twice = await client.PostAsync("admin/apps", Json(NewApp)))
        {
            Assert.Equal(HttpStatusCode.Conflict, twice.StatusCode);
        }

        var offered = await QueueAppsAsync(server, "video");
        Assert.Contains("com.example.tower", offered);
        Assert.Equal(clip, await client.GetByteArrayAsync(server.Addresses.Media("com.example.tower/clip.gif")));

        // The first replacement matches only the units list, because of the closing bracket, and
        // the second only the video key, because of the colon. The body becomes
        // "units":["interstitial"],"hostPage":"skyhopper/host.html","video":"com.example.tower/clip.gif".
        using (var replaced = await client.PutAsync("admin/apps/com.example.tower", Json(NewApp.Replace("\"video\"]", "\"interstitial\"]", StringComparison.Ordinal)
                   .Replace("\"video\":", "\"hostPage\":\"skyhopper/host.html\",\"video\":", StringComparison.Ordinal))))
        {
            Assert.Equal(HttpStatusCode.OK, replaced.StatusCode);
        }

        // Both queues are checked: the replacement must take the app out of its old unit as well
        // as put it into the new one.
        Assert.DoesNotContain("com.example.tower", await QueueAppsAsync(server, "video"));
        Assert.Contains("com.example.tower", await QueueAppsAsync(server, "interstitial"));

        using (var removed = await client.DeleteAsync("admin/apps/com.tidrel.promo.skyhopper"))
        {
            Assert.Equal(HttpStatusCode.NoContent, removed.StatusCode);
        }

        Assert.DoesNotContain("com.tidrel.promo.skyhopper", await QueueAppsAsync(server, "interstitial"));
        // Removing an app that is already gone answers 404, not a second 204.
        using var gone = await client.DeleteAsync("admin/apps/com.tidrel.promo.skyhopper");
        Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
        using var list = JsonDocument.Parse(await client.GetStringAsync("admin/apps"));
        // Compares the ids as sequences, so the listing must also keep the catalogue's order.
        Assert.Equal(server.Catalogue.Apps.Select(a => a.Id), list.RootElement.GetProperty("apps").EnumerateArray().Select(a => a.GetProperty("id").GetString()));
        Assert.DoesNotContain(log, line => line.Contains(Token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Method, path, body and expected status. In turn: media that does not exist, a three-letter
    /// region, an end before the start, an unknown property, an id that differs from the one in the
    /// path, an empty upload and a file type that is not accepted.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> BadChanges => new()
    {
        { "POST", "admin/apps", """{"id":"x","name":"X","units":["video"],"video":"nothing.gif"}""", HttpStatusCode.BadRequest },
        { "POST", "admin/apps", """{"id":"x","name":"X","units":["video"],"video":"skyhopper/square.gif","regions":["USA"]}""", HttpStatusCode.BadRequest },
        { "POST", "admin/apps", """{"id":"x","name":"X","units":["video"],"video":"skyhopper/square.gif","start":"2030-01-02","end":"2030-01-01"}""", HttpStatusCode.BadRequest },
        { "POST", "admin/apps", """{"id":"x","name":"X","units":["video"],"video":"skyhopper/square.gif","colour":"red"}""", HttpStatusCode.BadRequest },
        { "PUT", "admin/apps/com.tidrel.promo.skyhopper", """{"id":"com.other","name":"X","units":["video"],"video":"skyhopper/square.gif"}""", HttpStatusCode.BadRequest },
        { "PUT", "admin/apps/x/media/empty.png", "", HttpStatusCode.BadRequest },
        { "PUT", "admin/apps/x/media/notes.txt", "text", HttpStatusCode.UnsupportedMediaType },
    };

    [Theory]
    [MemberData(nameof(BadChanges))]
    public async Task Bad_changes_are_refused_and_leave_the_catalogue_as_it_was(string method, string path, string body, HttpStatusCode status)
    {
        await using var server = await StartAsync();
        using var client = Client(server, Token);
        var before = server.Catalogue.Apps;

        // Every body goes out as application/json, uploads included. The 400 for empty.png and the
        // 415 for notes.txt therefore cannot come from a difference in the content type header.
        using var response = await client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path) { Content = Json(body) });

        Assert.Equal(status, response.StatusCode);
        Assert.Equal(before, server.Catalogue.Apps);
    }

    /// <summary>
    /// Both hosts get their options from the same store. The inner block disposes the first host
    /// before the second starts, so the second can know of the removal only from what was stored.
    /// </summary>
    [Fact]
    public async Task Changes_are_stored_they_survive_a_restart_in_the_data_folder()
    {
        await using var store = await StoreUnderTest.CreateAsync("sqlite");
        await using (var first = await StartAsync(store.Options()))
        {
            using var client = Client(first, Token);
            using var removed = await client.DeleteAsync("admin/apps/com.tidrel.promo.skyhopper");
            Assert.Equal(HttpStatusCode.NoContent, removed.StatusCode);
        }

        await using var second = await StartAsync(store.Options());

        Assert.Null(second.Catalogue.Find("com.tidrel.promo.skyhopper"));
        // Another app is still present, which shows that the second host did not simply come up
        // with an empty catalogue.
        Assert.NotNull(second.Catalogue.Find("com.tidrel.promo.bubblefarm"));
    }

    /// <summary>
    /// Both hosts run at the same time on one database. The change is sent to the first only, and
    /// the second has to pick it up without a restart.
    /// </summary>
    [PostgresFact]
    public async Task A_change_made_on_one_instance_is_served_by_the_other()
    {
        await using var store = await StoreUnderTest.CreateAsync("postgres");
        await using var first = await StartAsync(store.Options());
        await using var second = await StartAsync(store.Options());
        using var client = Client(first, Token);
        var clip = await File.ReadAllBytesAsync(first.Catalogue.ResolveMedia("skyhopper/square.gif")!);

        // The upload is awaited before the app is posted, because an app whose media is missing is
        // refused.
        using (var upload = await client.PutAsync("admin/apps/com.example.tower/media/clip.gif", new ByteArrayContent(clip)))
        using (var added = await client.PostAsync("admin/apps", Json(NewApp)))
        {
            Assert.Equal((HttpStatusCode.Created, HttpStatusCode.Created), (upload.StatusCode, added.StatusCode));
        }

        // The second instance may lag behind, so it is polled about every 50 ms for up to 30
        // seconds. The loop ends quietly at the deadline; the assertion after it is what fails the
        // test.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!(await QueueAppsAsync(second, "video")).Contains("com.example.tower") && DateTime.UtcNow < deadline)
        {
            await Task.Delay(50);
        }

        Assert.Contains("com.example.tower", await QueueAppsAsync(second, "video"));
        // A plain client without the token: the media must be readable by anyone, and from the
        // instance that did not receive the upload.
        using var other = new HttpClient();
        Assert.Equal(clip, await other.GetByteArrayAsync(second.Addresses.Media("com.example.tower/clip.gif")));
    }

    /// <summary>
    /// Starts a host with the admin interface on. Options passed in are kept except for the token
    /// file and the log, which are replaced. The file ends in a newline that Client does not send,
    /// so the authorised tests also rely on the server ignoring it.
    /// </summary>
    private async Task<AdServerHost> StartAsync(AdServerOptions? options = null)
    {
        var file = Path.Combine(folder, "token");
        await File.WriteAllTextAsync(file, Token + "\n");
        return await AdServerHost.StartAsync((options ?? new AdServerOptions()) with
        {
            AdminTokenFile = file,
            Log = line =>
            {
                // The server may log from several threads, and two hosts in one test share this
                // list, so additions are locked.
                lock (log) log.Add(line);
            },
        });
    }

    private static HttpClient Client(AdServerHost server, string token)
    {
        var client = new HttpClient { BaseAddress = server.BaseAddress };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return client;
    }

    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    /// <summary>
    /// Asks the public queue for one unit and returns the app ids offered, in the order of the
    /// answer. Region and language are set by replacing the quoted "US" and "en" in the fixture's
    /// body, so the defaults leave it unchanged. An empty unit gives an empty list, but an answer
    /// without ad_units or the unit throws, so a "does not contain" check cannot pass on an error
    /// reply lacking them.
    /// </summary>
    internal static async Task<List<string>> QueueAppsAsync(AdServerHost server, string unit, string region = "US", string language = "en")
    {
        using var client = new HttpClient();
        var body = ServerFixture.QueueBody(ServerFixture.GameAppId, unit).Replace("\"US\"", $"\"{region}\"", StringComparison.Ordinal)
            .Replace("\"en\"", $"\"{language}\"", StringComparison.Ordinal);
        using var response = await client.PostAsync(server.Addresses.Queue, Json(body));
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return [.. answer.RootElement.GetProperty("ad_units").GetProperty(unit).EnumerateArray().Select(e => e.GetProperty("app_id").GetString()!)];
    }
}
