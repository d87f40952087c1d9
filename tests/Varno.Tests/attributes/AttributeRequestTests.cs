/*
 * Checks the messages that the user attribute module and the standalone getters put on the wire,
 * and what their callbacks make of the replies. In the theory, a case name from Requests goes
 * through Call to the module, and the scripted client's single sent message is compared as type
 * and JSON text. The other tests feed a scripted reply to the last request, or pass no
 * communicator, and collect what the callbacks hear as strings. A reply has to follow its own
 * request, since it is addressed to the last one of that type.
 */
using Corvane.Varno;
using Corvane.Varno.Api;

namespace Varno.Tests.Attributes;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the rig takes
/// its context from a static lookup and resets static write batches on disposal.
/// </summary>
[Collection("Backend")]
public sealed class AttributeRequestTests
{
    /// <summary>
    /// The second record is built from an object holding just a key; the setMulti row shows it
    /// still goes out with a null val and an empty action.
    /// </summary>
    private static readonly List<UserAttributeSetMulti> twoRecords =
    [
        new() { key = "a", val = 1, action = "set" },
        new(new VarnoObject { ["key"] = "b" }),
    ];

    /// <summary>
    /// A null string or a user ID of 0 is left out of the message, while an empty string stays:
    /// get-full keeps login "" and get-bare has nothing but its key. A val is sent even when it is
    /// null or 0.
    /// </summary>
    public static TheoryData<string, string, string> Requests => new()
    {
        { "get-bare", "attr.get", """{"key":"maxLevel"}""" },
        { "get-full", "attr.get", """{"key":"maxLevel","login":"","provider":"p","userID":5}""" },
        { "set-null", "attr.set", """{"key":"k","val":null}""" },
        { "inc-zero", "attr.inc", """{"key":"tipMoney","val":0}""" },
        { "dec", "attr.dec", """{"key":"tipMoney","val":3}""" },
        { "getMulti-tag", "attr.getMulti", """{"keys":["a","b"],"tag":""}""" },
        { "getMulti-full", "attr.getMulti", """{"keys":[],"login":"l","provider":"p","tag":"t","userID":9,"userName":"n"}""" },
        { "setMulti", "attr.setMulti", """{"data":[{"key":"a","val":1,"action":"set"},{"key":"b","val":null,"action":""}]}""" },
        { "getPrivate", "attr.getPrivate", "{}" },
        { "getPublic", "attr.getPublic", """{"userName":"n"}""" },
    };

    /// <summary>
    /// Names must match the first column of Requests; a row without an arm here throws.
    /// </summary>
    private static bool Call(VarnoApiModuleUserAttr module, string name) => name switch
    {
        "get-bare" => module.Get("maxLevel", null, null, 0, null),
        "get-full" => module.Get("maxLevel", "", "p", 5, null),
        "set-null" => module.Set("k", null, null),
        "inc-zero" => module.Inc("tipMoney", 0, null),
        "dec" => module.Dec("tipMoney", 3, null),
        "getMulti-tag" => module.GetMulti(["a", "b"], null, null, "", 0, null, null),
        "getMulti-full" => module.GetMulti([], "l", "p", "t", 9, "n", null),
        "setMulti" => module.SetMulti(twoRecords, null),
        "getPrivate" => module.GetPrivate(null),
        "getPublic" => module.GetPublic(null, null, 0, "n", null),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_sends_its_type_with_only_the_keys_it_should(string call, string type, string json)
    {
        using var rig = AttributeRig.LoggedIn();
        Assert.True(Call(rig.Module, call));
        var sent = Assert.Single(rig.Client.Sent);
        Assert.Equal((type, json), (sent.Type, sent.Data!.ToStandardJSONString()));
    }

    [Fact]
    public void Replies_are_read_into_typed_arguments_with_defaults_and_a_bad_list_calls_nothing()
    {
        using var rig = AttributeRig.LoggedIn();
        var heard = new List<string>();
        rig.Module.GetMulti(["a"], null, null, null, 0, null, (c, list, key, login, provider, tag, id, name) =>
            heard.Add($"{c} [{string.Join(",", list.Select(a => $"{a.key}={a.val ?? "nil"}"))}] '{key}' '{login}' '{tag}' {id} {name}"));
        // A null element still yields a record, printed as "=nil", so the list keeps three
        // entries. The text in userName is read as a number and arrives as 0.
        rig.Client.ReplyToLast("attr.getMulti", "ok", new VarnoObject
        {
            ["data"] = new List<object?> { new VarnoObject { ["key"] = "a", ["val"] = 1L }, null, new VarnoObject { ["key"] = "b" } },
            ["userID"] = 4L,
            ["userName"] = "not a number",
        });
        rig.Module.Get("x", null, null, 0, (c, key, _, _, id, val) => heard.Add($"{c} {key} {id} {val ?? "absent"}"));
        // With no data in the reply the key prints as empty, which leaves the two spaces in
        // "noSuchUser  0 absent".
        rig.Client.ReplyToLast("attr.get", "noSuchUser");
        rig.Module.GetPrivate((c, list) => heard.Add($"{c} {list.Count}"));
        // An element that is neither null nor an object makes the callback stay silent, so heard
        // ends with two entries.
        rig.Client.ReplyToLast("attr.getPrivate", "ok", new VarnoObject { ["data"] = new List<object?> { 5L } });

        Assert.Equal(["ok [a=1,=nil,b=nil] '' '' '' 4 0", "noSuchUser  0 absent"], heard);
    }

    [Fact]
    public void A_user_attribute_without_a_value_converts_back_with_nil()
    {
        var record = new UserAttribute(new VarnoObject { ["key"] = "k" });
        Assert.Equal("""{"key":"k","val":null}""", record.ConvertToVarnoObject().ToJSONString());
        Assert.Null(new UserAttribute().key);
    }

    [Fact]
    public void Getters_without_a_communicator_answer_error_before_returning()
    {
        var heard = new List<string>();
        // No frame is run before the assertion, so these answers must come inside the call itself.
        new UserAttributeGetter(null).GetUserAttribute(3, "maxLevel", (c, k, v) => heard.Add($"{c} {k} {v ?? "absent"}"));
        new UserAttributeGetter(null).GetUserAttributes(3, ["a"], (c, v) => heard.Add($"{c} {v?.Count.ToString() ?? "absent"}"));
        new UnauthorizedUserAttributeGetter(null).GetUserAttribute("fb", "u", "maxLevel", (c, n, k, v) => heard.Add($"{c} '{n}' {k} {v ?? "absent"}"));
        Assert.Equal(["error maxLevel absent", "error absent", "error '' maxLevel absent"], heard);
    }

    [Fact]
    public void Getters_read_over_a_connection_that_is_not_logged_in()
    {
        using var rig = AttributeRig.LoggedIn();
        rig.Drop();
        // Opened again but without LogIn, so the requests below go out on a connection that has no
        // login.
        rig.Client.Open();
        var communicator = rig.Context.Communicator!;
        var heard = new List<string>();

        new UserAttributeGetter(communicator).GetUserAttributes("fb", "u1", ["a", "b"], (c, v) => heard.Add($"{c} {v!.ToJSONString()}"));
        Assert.Equal(("attr.getMulti", """{"provider":"fb","login":"u1","keys":["a","b"]}"""), (rig.Client.Sent.Last().Type, rig.Client.Sent.Last().Data!.ToJSONString()));
        // The getter skips the 5 and keeps the last value of a repeated key: a is 1, then 3,
        // giving {"a":3,"b":2}.
        rig.Client.ReplyToLast("attr.getMulti", "ok", new VarnoObject
        {
            ["data"] = new List<object?> { new VarnoObject { ["key"] = "a", ["val"] = 1L }, 5L, new VarnoObject { ["key"] = "b", ["val"] = 2L }, new VarnoObject { ["key"] = "a", ["val"] = 3L } },
        });
        new UserAttributeGetter(communicator).GetUserAttribute(7, "maxLevel", (c, k, v) => heard.Add($"{c} {k} {v ?? "absent"}"));
        Assert.Equal("""{"userID":7,"key":"maxLevel"}""", rig.Client.Sent.Last().Data!.ToJSONString());
        // An "ok" without data is turned into "error", and the key heard is the one that was asked
        // for.
        rig.Client.ReplyToLast("attr.get", "ok");
        new UnauthorizedUserAttributeGetter(communicator).GetUserAttribute("fb", "u1", "maxLevel", (c, n, k, v) => heard.Add($"{c} {n} {k} {v}"));
        rig.Client.ReplyToLast("auth.getAttr", "ok", new VarnoObject { ["name"] = "Ann", ["key"] = "maxLevel", ["val"] = 30L });

        Assert.Equal(["ok {\"a\":3,\"b\":2}", "error maxLevel absent", "ok Ann maxLevel 30"], heard);
    }
}
