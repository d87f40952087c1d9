/*
 * Covers writing several attributes at once, reading them all back, and the change push that a
 * write causes on the user's other connections. Set builds the request data and Values flattens a
 * reply's or push's list into a dictionary, so that tests compare plain key/value pairs. The push
 * tests read each expected push before the next step, because a message left unread would be taken
 * for a later one.
 */
namespace Varno.Tests.Loopback.Server;

public sealed class AttributeTests : BackendTestBase
{
    /// <summary>
    /// Each pair becomes a map with the action "set". The cast to object? makes the result a
    /// List&lt;object?&gt;, the list type used for wire data throughout these tests.
    /// </summary>
    private static Dictionary<string, object?> Set(params (string Key, object? Val)[] values) => new()
    {
        ["data"] = values.Select(v => (object?)new Dictionary<string, object?> { ["key"] = v.Key, ["val"] = v.Val, ["action"] = "set" }).ToList(),
    };

    /// <summary>
    /// ToDictionary throws on a repeated key, so a reply that lists an attribute twice fails the
    /// test.
    /// </summary>
    private static Dictionary<string, object?> Values(WireClient.Incoming reply, string listKey) =>
        ((List<object?>)reply.Data[listKey]!).Cast<Dictionary<string, object?>>().ToDictionary(e => (string)e["key"]!, e => e["val"]);

    [Fact]
    public async Task TestWrittenAttributesComeBackInGetAllWithTheRegistrationTime()
    {
        var (client, _) = await NewUserAsync();

        var set = await client.RequestAsync("attr.setMulti", Set(("tipMoney", 120), ("maxLevel", 35), ("facebookBlob", "{\"a\":1}")));
        var all = await client.RequestAsync("attr.getAll", new());

        Assert.Equal("ok", set.ErrorCode);
        Assert.Equal(120L, Values(set, "data")["tipMoney"]);
        Assert.Equal("ok", all.ErrorCode);
        var values = Values(all, "data");
        // The order counts too: the registration time comes first, then the keys as they were
        // written.
        Assert.Equal(["regTS", "tipMoney", "maxLevel", "facebookBlob"], values.Keys);
        Assert.Equal((120L, 35L, "{\"a\":1}"), (values["tipMoney"], values["maxLevel"], values["facebookBlob"]));
        // The time depends on when the test runs, so only its type is checked.
        Assert.IsType<long>(values["regTS"]);
    }

    [Fact]
    public async Task TestChangePushGoesToTheUsersOtherConnectionsOnly()
    {
        var (writer, account) = await NewUserAsync();
        var sibling = await SecondConnectionAsync(account);
        var (stranger, _) = await NewUserAsync();
        Assert.Equal("ok", (await writer.RequestAsync("attr.setMulti", Set(("maxLevel", 10), ("tipMoney", 5)))).ErrorCode);
        // Takes the first write's push off the queue, so that the next receive sees the second
        // write's push.
        Assert.Equal("attr.changed", (await sibling.ReceiveAsync()).Type);

        // Only the value that changed travels; the writer hears only its reply.
        Assert.Equal("ok", (await writer.RequestAsync("attr.setMulti", Set(("maxLevel", 12), ("tipMoney", 5)))).ErrorCode);
        var push = await sibling.ReceiveAsync();

        Assert.Equal(("attr.changed", 0L, "ok"), (push.Type, push.Id, push.ErrorCode));
        // "tipMoney" was 5 before and after, so an entry for it here would mean that unchanged
        // values are pushed.
        Assert.Equal(new Dictionary<string, object?> { ["maxLevel"] = 12L }, Values(push, "list"));
        await writer.AssertNothingPendingAsync();
        await sibling.AssertNothingPendingAsync();
        await stranger.AssertNothingPendingAsync();
    }

    [Fact]
    public async Task TestRewritingEqualValuesPushesNothing()
    {
        var (writer, account) = await NewUserAsync();
        var sibling = await SecondConnectionAsync(account);
        var nested = new Dictionary<string, object?> { ["a"] = new List<object?> { 1, 2 } };
        await writer.RequestAsync("attr.setMulti", Set(("blob", nested)));
        Assert.Equal("attr.changed", (await sibling.ReceiveAsync()).Type);

        // The server decodes a new map and list from each request, so silence here requires a
        // comparison by content, down through the nested list; comparing references would push
        // again.
        await writer.RequestAsync("attr.setMulti", Set(("blob", nested)));

        await sibling.AssertNothingPendingAsync();
    }

    public static TheoryData<string, object?> BadBatches => new()
    {
        { "unknown action", new List<object?> { new Dictionary<string, object?> { ["key"] = "maxLevel", ["val"] = 1, ["action"] = "inc" } } },
        { "no key", new List<object?> { new Dictionary<string, object?> { ["val"] = 1, ["action"] = "set" } } },
        { "element not a map", new List<object?> { 5 } },
        { "data not a list", "maxLevel" },
    };

    [Theory]
    [MemberData(nameof(BadBatches))]
    public async Task TestMalformedWriteChangesNothing(string situation, object? data)
    {
        var (client, account) = await NewUserAsync();
        var valid = new Dictionary<string, object?> { ["key"] = "tipMoney", ["val"] = 9, ["action"] = "set" };
        // Adds a valid write after the bad element, in a copy so the shared row data stays as it
        // is. If the batch were applied element by element, "tipMoney" could end up as 9; the
        // checks below demand that nothing is stored.
        var batch = data is List<object?> list ? new List<object?>(list) { valid } : data;

        var reply = await client.RequestAsync("attr.setMulti", new() { ["data"] = batch });

        Assert.True(reply.ErrorCode == "paramsWrong", situation);
        Assert.Null(Backend.Users.GetAttribute(account.UserId, "tipMoney"));
        Assert.Null(Backend.Users.GetAttribute(account.UserId, "maxLevel"));
    }

    [Theory]
    [InlineData("attr.getAll")]
    [InlineData("attr.setMulti")]
    public async Task TestAttributesNeedALogin(string type)
    {
        var client = await ConnectAsync();

        // Both request types get the same write data, since the missing login must decide the
        // answer.
        var reply = await client.RequestAsync(type, Set(("maxLevel", 1)));

        Assert.Equal("notInitialized", reply.ErrorCode);
    }
}
