/*
 * Tests the backend's HTTP binding, where each envelope is posted on its own and a bearer token
 * links the posts of one session. PostAsync sends an envelope and returns the status with the
 * parsed body; RegisterOverHttpAsync builds on it to create an account and obtain the token, uid
 * and password that the tests start from. A reply is either a single envelope or a
 * server.responses list, which carries several envelopes in order. That list is how batches are
 * answered and how pushes queued for a session reach it along with its next request.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Varno.Tests.Loopback.Server;

public sealed class HttpBindingTests : BackendTestBase
{
    private readonly HttpClient http = new() { Timeout = WireClient.Timeout };

    /// <summary>
    /// The type goes into the path separately from the envelope's own t, so callers pass both. An
    /// empty response body gives a default JsonElement, on which GetProperty throws; callers
    /// expecting a refusal should look only at the status.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(string type, object envelope, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Backend.HttpAddress, "api/v1/request/" + type))
        {
            Content = new StringContent(JsonSerializer.Serialize(envelope), Encoding.UTF8, "application/json"),
        };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        // Clone detaches the element from the JsonDocument that parsed it, so it can be returned
        // without keeping the document.
        return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// The property names become the JSON keys. Without data the key is left out altogether, not
    /// written as null; an empty object still sends an empty data map.
    /// </summary>
    private static object Envelope(string type, int id, object? data = null) => data is null ? new { t = type, id } : new { t = type, data, id };

    private async Task<(string Token, string Uid, string Password)> RegisterOverHttpAsync()
    {
        var (status, body) = await PostAsync("auth.registerAndLogin", Envelope("auth.registerAndLogin", 1, new { version = 6 }));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("server.responses", body.GetProperty("t").GetString());
        var list = body.GetProperty("data").EnumerateArray().ToArray();
        // The order is asserted because the return below relies on it: the token is taken from the
        // first envelope, the uid and password from the second.
        Assert.Equal(["user.login", "auth.registerAndLogin"], list.Select(e => e.GetProperty("t").GetString()));
        var data = list[1].GetProperty("data");
        return (list[0].GetProperty("token").GetString()!, data.GetProperty("uid").GetString()!, data.GetProperty("password").GetString()!);
    }

    [Fact]
    public async Task TestLoginReplyCarriesTheTokenThatLaterRequestsUse()
    {
        var (_, uid, password) = await RegisterOverHttpAsync();

        var (_, login) = await PostAsync("user.login", Envelope("user.login", 2, new { login = uid, auth = password }));
        string token = login.GetProperty("token").GetString()!;
        var (status, all) = await PostAsync("attr.getAll", Envelope("attr.getAll", 3, new { }), token);
        // The same request without a token is answered with an error inside the envelope, because
        // it belongs to no logged-in session.
        var (_, anonymous) = await PostAsync("attr.getAll", Envelope("attr.getAll", 4, new { }));

        Assert.Equal(("user.login", "ok"), (login.GetProperty("t").GetString(), login.GetProperty("errorCode").GetString()));
        Assert.Equal((HttpStatusCode.OK, "ok", 3), (status, all.GetProperty("errorCode").GetString(), all.GetProperty("id").GetInt32()));
        Assert.Equal("notInitialized", anonymous.GetProperty("errorCode").GetString());
    }

    [Fact]
    public async Task TestBatchIsAnsweredAsOneListInOrder()
    {
        var (token, _, _) = await RegisterOverHttpAsync();

        var (_, body) = await PostAsync("server.batch", new
        {
            t = "server.batch",
            id = -100,
            data = new { list = new[] { Envelope("server.ping", 5), Envelope("attr.getAll", 6, new { }), Envelope("server.ping", 7) } },
        }, token);

        Assert.Equal("server.responses", body.GetProperty("t").GetString());
        // The replies keep the ids of the inner requests; the batch's own id, -100, does not
        // appear among them.
        Assert.Equal([5, 6, 7], body.GetProperty("data").EnumerateArray().Select(e => e.GetProperty("id").GetInt32()));
        // The session already recorded the registration that opened it, so only its last three
        // envelopes come from the batch.
        Assert.All(Backend.Connections.Single().Received.TakeLast(3), m => Assert.True(m.InBatch));
    }

    [Fact]
    public async Task TestPushesWaitForTheSessionsNextRequest()
    {
        var (token, uid, password) = await RegisterOverHttpAsync();
        var socket = await SecondConnectionAsync(new Account(0, uid, password));
        // The change is made over a WebSocket of the same user, which makes the HTTP session one
        // of the other connections that must hear of it. It has no open channel, so the news has
        // to be queued.
        await socket.RequestAsync("attr.setMulti", new()
        {
            ["data"] = new List<object?> { new Dictionary<string, object?> { ["key"] = "tipMoney", ["val"] = 3, ["action"] = "set" } },
        });
        // The writer has its reply before the news is queued for the user's other connections.
        var session = (Varno.TestServer.HttpSession)Backend.Connections.Single(c => c is Varno.TestServer.HttpSession);
        await session.WaitForQueuedAsync("attr.changed", TimeSpan.FromSeconds(10));

        var (_, body) = await PostAsync("server.ping", Envelope("server.ping", -1), token);

        var list = body.GetProperty("data").EnumerateArray().ToArray();
        // A lone ping would come back as a single envelope. With a push waiting, the reply becomes
        // a list with the queued push ahead of the ping's own answer.
        Assert.Equal(["attr.changed", "server.ping"], list.Select(e => e.GetProperty("t").GetString()));
        Assert.Equal(3, list[0].GetProperty("data").GetProperty("list")[0].GetProperty("val").GetInt32());
    }

    [Theory]
    [InlineData("unknown token", HttpStatusCode.Unauthorized)]
    [InlineData("dropped session", HttpStatusCode.Unauthorized)]
    [InlineData("not json", HttpStatusCode.BadRequest)]
    public async Task TestRefusedPosts(string situation, HttpStatusCode expected)
    {
        var (token, _, _) = await RegisterOverHttpAsync();
        // Dropping every connection also ends the HTTP session, so its token, valid until now,
        // must be refused like one never issued.
        if (situation == "dropped session") Backend.DropAll();
        HttpStatusCode status;
        if (situation == "not json")
        {
            // PostAsync serializes its argument and so cannot produce broken JSON; this body is
            // cut off after the colon and posted directly.
            using var content = new StringContent("{\"t\":", Encoding.UTF8, "application/json");
            status = (await http.PostAsync(new Uri(Backend.HttpAddress, "api/v1/request/server.ping"), content)).StatusCode;
        }
        else
        {
            (status, _) = await PostAsync("server.ping", Envelope("server.ping", -1), situation == "unknown token" ? "0123" : token);
        }

        Assert.Equal(expected, status);
    }
}
