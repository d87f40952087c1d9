/*
 * Sends single-attribute requests and a multi-key read to a live backend over WebSocket, and
 * compares the replies with what its user store holds. SetUpAsync writes two users straight into
 * that store and logs the first one in, and the tests then send on that connection. Test rows
 * carry request data and expected values as JSON text, which Parse and WireClient.FromJson turn
 * into the objects used on the wire. The base class starts a backend per test, so a write in one
 * row can't disturb another.
 */
using System.Text.Json;

namespace Varno.Tests.Loopback.Server;

public sealed class AttributeRequestTests : BackendTestBase
{
    // "$B" stands for the other user's id. A null expected value with "ok" means the reply's val is nil.
    [Theory]
    [InlineData("attr.get", """{"key":"maxLevel"}""", "ok", "10")]
    [InlineData("attr.get", """{"key":"absent"}""", "ok", "null")]
    [InlineData("attr.get", """{"key":"maxLevel","userID":$B}""", "ok", "30")]
    [InlineData("attr.get", """{"key":"maxLevel","provider":"dvid","login":"dev-b"}""", "ok", "30")]
    [InlineData("attr.get", """{"key":"maxLevel","userID":999}""", "noSuchUser", null)]
    [InlineData("attr.get", """{"key":""}""", "paramsWrong", null)]
    [InlineData("attr.set", """{"key":"maxLevel","val":"t"}""", "ok", "\"t\"")]
    [InlineData("attr.inc", """{"key":"maxLevel","val":5}""", "ok", "15")]
    [InlineData("attr.dec", """{"key":"maxLevel","val":3}""", "ok", "7")]
    [InlineData("attr.inc", """{"key":"tipMoney","val":0}""", "ok", "0")]
    [InlineData("attr.inc", """{"key":"facebookBlob","val":1}""", "paramsWrong", null)]
    [InlineData("attr.inc", """{"key":"maxLevel"}""", "paramsWrong", null)]
    [InlineData("auth.getAttr", """{"provider":"dvid","login":"dev-b","key":"maxLevel"}""", "ok", "30")]
    [InlineData("auth.getAttr", """{"provider":"dvid","login":"nobody","key":"maxLevel"}""", "noSuchAuth", null)]
    public async Task TestSingleAttributeRequests(string type, string data, string expectedCode, string? expectedVal)
    {
        var (client, me, other) = await SetUpAsync();

        // The id goes in as a bare number, which is why $B stands unquoted in the rows: with id 2,
        // {"userID":$B} becomes {"userID":2}.
        var reply = await client.RequestAsync(type, Parse(data.Replace("$B", other.ToString())));

        Assert.Equal(expectedCode, reply.ErrorCode);
        // Error rows end here. The text "null" is not a null reference, so the absent-key row goes
        // on and compares the value with nil.
        if (expectedVal is null) return;
        object? val = WireClient.FromJson(JsonDocument.Parse(expectedVal).RootElement);
        Assert.Equal(val, reply.Data["val"]);
        // A write must also have reached the store under the key the reply names: 10 + 5 leaves 15
        // there, not just in the reply.
        if (type is "attr.set" or "attr.inc" or "attr.dec")
            Assert.Equal(val, Backend.Users.GetAttribute(me, (string)reply.Data["key"]!));
        if (type == "auth.getAttr") Assert.Equal("Bee", reply.Data["name"]);
    }

    [Fact]
    public async Task TestMultiReadListsTheAskedKeysAndSingleWritesReachTheSibling()
    {
        var (client, me, _) = await SetUpAsync();
        // The sibling has to be logged in before the write, or the push would have no one to
        // reach. Only the seeded uid and password matter for that login.
        var sibling = await SecondConnectionAsync(new Account(me, "uid-a", "pw-a"));

        var multi = await client.RequestAsync("attr.getMulti", new() { ["keys"] = new List<object?> { "maxLevel", "absent", "facebookBlob" } });
        await client.RequestAsync("attr.inc", new() { ["key"] = "maxLevel", ["val"] = 2 });
        var push = await sibling.ReceiveAsync();

        var listed = ((List<object?>)multi.Data["data"]!).Cast<Dictionary<string, object?>>().Select(e => (e["key"], e["val"]));
        Assert.Equal([("maxLevel", 10L), ("absent", null), ("facebookBlob", "x")], listed);
        // Single() fails on a second entry, so the push must hold just the incremented key, 10 + 2
        // = 12.
        var changed = (Dictionary<string, object?>)((List<object?>)push.Data["list"]!).Single()!;
        Assert.Equal(("attr.changed", "maxLevel", 12L), (push.Type, changed["key"], changed["val"]));
    }

    /// <summary>
    /// Seeds the store without requests, so no change push is waiting when the tests begin. The
    /// "dev-b" binding serves the provider/login rows, and "Bee" is the name "auth.getAttr" must
    /// return.
    /// </summary>
    private async Task<(WireClient Client, int Me, int Other)> SetUpAsync()
    {
        var a = Backend.Users.Add("uid-a", "pw-a");
        var b = Backend.Users.Add("uid-b", "pw-b", "Bee");
        Backend.Users.Bind("dvid", "dev-b", b.Id);
        Backend.Users.SetAttributes(a.Id, [new("maxLevel", 10L), new("facebookBlob", "x")]);
        Backend.Users.SetAttributes(b.Id, [new("maxLevel", 30L)]);
        var client = await ConnectAsync();
        Assert.Equal("ok", (await LoginAsync(client, "uid-a", "pw-a")).ErrorCode);
        return (client, a.Id, b.Id);
    }

    private static Dictionary<string, object?> Parse(string json) =>
        (Dictionary<string, object?>)WireClient.FromJson(JsonDocument.Parse(json).RootElement)!;
}
