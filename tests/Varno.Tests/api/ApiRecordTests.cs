/*
 * Checks that the API records keep their fields when built from a VarnoObject and written back,
 * alone and inside messages of the MessagePack and JSON codecs. One table of record names and full
 * JSON texts feeds the theories; Make builds the named record by reflection, Json writes it out,
 * and Canon brings the expected text into the codec's own spelling. Comparing whole texts makes
 * field order part of the check. The last tests cover bad, missing and null input, where the
 * outcome depends on the type of the field.
 */
using System.Text.Json;
using Corvane.Varno;
using Corvane.Varno.Api;

namespace Varno.Tests.Api;

/// <summary>The records the request modules exchange: read from values, written back, carried by both codecs.</summary>
public sealed class ApiRecordTests
{
    // Each record filled in every field, as its own JSON in field order.
    public static TheoryData<string, string> Records => new()
    {
        { nameof(UserBadge), """{"id":3,"stringID":"b1","level":2,"count":14,"total":25,"condValue":0.5}""" },
        { nameof(UserLogicTree), """{"id":1,"node":{"id":10,"completion":50,"vars":[{"type":"counter","name":"wins","value":2,"maxValue":3,"condValue":1.25}]}}""" },
        { nameof(UserLogicNode), """{"id":10,"completion":50,"vars":[{"type":"flag","name":"seen","value":1,"maxValue":1,"condValue":0}]}""" },
        { nameof(UserLogicVar), """{"type":"counter","name":"wins","value":2,"maxValue":3,"condValue":-2.5}""" },
        { nameof(UserLogicResult), """{"name":"reward","type":"item","stringID":"coins","custom":{"bonus":[1,"two",null]},"nodeID":10,"onFail":true,"itemID":7,"value":50}""" },
        { nameof(GameVariable), """{"key":"dailyRewards","val":[10,20,{"x":"y"}]}""" },
        { nameof(LeaderboardRecord), """{"id":7,"place":2,"score":1234.5,"info":"p","customInfo":"{\"level\":4}"}""" },
        { nameof(ChatMessage), """{"info":"{\"id\":5}","line":"héllo \"you\"","ts":1766700000,"isSystem":true}""" },
        { nameof(ClanChatMessage), """{"userID":5,"info":"i","line":"yo","ts":1766700100,"isSystem":false}""" },
        { nameof(ClanData), """{"name":"Night Owls"}""" },
        { nameof(ClanInfo), """{"id":42}""" },
        { nameof(ClanSearchField), """{"name":"name","oper":"like","value":"owl"}""" },
        { nameof(UserInfo), """{"id":-5}""" },
    };

    /// <summary>
    /// The type is found by its name in the API namespace, so a record in the table needs that
    /// namespace and a public constructor that accepts a VarnoObject. A misspelt name makes GetType
    /// return null, and CreateInstance then throws.
    /// </summary>
    private static IVarnoObjectConvertable Make(string name, VarnoObject? data) =>
        (IVarnoObjectConvertable)Activator.CreateInstance(typeof(UserBadge).Assembly.GetType("Corvane.Varno.Api." + name)!, data)!;

    private static string Json(IVarnoObjectConvertable record) => record.ConvertToVarnoObject().ToStandardJSONString();

    // The JSON text as the codec writes it (escapes included), so texts compare exactly.
    private static string Canon(string json) => VarnoObject.FromJSONString(json)!.ToStandardJSONString();

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_reads_every_field_and_writes_them_back_in_order(string name, string json)
    {
        Assert.Equal(Canon(json), Json(Make(name, VarnoObject.FromJSONString(json))));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_inside_a_message_survives_the_MessagePack_codec(string name, string json)
    {
        var record = Make(name, VarnoObject.FromJSONString(json));
        // The badge's key names take 34 bytes and the message holds the record twice, so 68 bytes
        // of keys alone exceed these 64. Passing the buffer by ref lets the serializer put a
        // larger one in its place.
        var buffer = new byte[64];
        // The record goes in both as a direct value and as a list element, so that both ways of
        // nesting are written and read back.
        var bytes = new MessagePackSerializerNonAlloc().Serialize(ref buffer, new VarnoObject { ["r"] = record, ["list"] = new List<object?> { record } });
        var decoded = Assert.IsType<VarnoObject>(MessagePackDeserializer.Parse(bytes));
        Assert.Equal(Canon(json), Json(Make(name, (VarnoObject)decoded["r"]!)));
        Assert.Equal(Canon(json), Json(Make(name, (VarnoObject)((List<object?>)decoded["list"]!)[0]!)));

        // An independent reader of the format sees the same keys, in the same order, with the same values.
        var other = MessagePack.MessagePackSerializer.Deserialize<Dictionary<object, object?>>(bytes.ToArray());
        // System.Text.Json escapes characters such as é and inner quotes in its own way, so its
        // output also goes through Canon before the texts are compared.
        Assert.Equal(Canon(json), Canon(JsonSerializer.Serialize(other["r"])));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_inside_a_message_survives_the_JSON_codec(string name, string json)
    {
        var record = Make(name, VarnoObject.FromJSONString(json));
        var text = new VarnoObject { ["r"] = record }.ToStandardJSONString();
        // With two dollar signs only doubled braces insert a value; the single ones are the
        // literal braces of the outer JSON object.
        Assert.Equal($$"""{"r":{{Canon(json)}}}""", text);
        Assert.Equal(Canon(json), Json(Make(name, (VarnoObject)VarnoObject.FromJSONString(text)!["r"]!)));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void Wrongly_typed_fields_read_as_defaults_and_a_record_converts_implicitly(string name, string json)
    {
        var full = VarnoObject.FromJSONString(json)!;
        // The same keys get values of the wrong kind: a count of 14 becomes a list of two texts,
        // while a vars list becomes the text "not a list".
        var wrong = new VarnoObject();
        // A list where a value is meant; a text where a list is meant (list elements that are no objects throw).
        foreach (var (key, value) in full) wrong[key] = value is System.Collections.IList ? "not a list" : new List<object?> { "not", "this" };
        var record = Make(name, wrong).ConvertToVarnoObject();
        var type = typeof(UserBadge).Assembly.GetType("Corvane.Varno.Api." + name)!;
        // The record type is known only by name here, so the implicit conversion is called through
        // op_Implicit, the method name C# gives it.
        var converted = type.GetMethod("op_Implicit", [typeof(VarnoObject)])!.Invoke(null, [full]);
        Assert.Equal(Canon(json), Json((IVarnoObjectConvertable)converted!));
        Assert.Equal(full.Keys, record.Keys);
        foreach (var (key, value) in record)
        {
            // The lookup uses the message key as the field name, so a record field must be spelt
            // exactly like its key.
            var field = type.GetField(key)!.FieldType;
            // Not each mismatch ends in a zero value. A string field takes the list's ToString,
            // which is its type name, an object field keeps the very same instance, and a node
            // field gets a node whose vars are null. A type not named in this chain falls to the
            // last branch and must hold an empty list.
            if (field == typeof(int)) Assert.Equal(0, value);
            else if (field == typeof(float)) Assert.Equal(0f, value);
            else if (field == typeof(bool)) Assert.Equal(false, value);
            else if (field == typeof(string)) Assert.StartsWith("System.Collections", (string)value!);
            else if (field == typeof(object)) Assert.Same(wrong[key], value);
            else if (field == typeof(UserLogicNode)) Assert.Null(((UserLogicNode)value!).vars);
            else Assert.Empty((System.Collections.IList)value!);
        }
    }

    [Fact]
    public void The_records_show_their_edge_cases()
    {
        var badge = new UserBadge(new VarnoObject { ["id"] = 3L, ["stringID"] = "b1" });
        Assert.Equal("""{"id":3,"stringID":"b1","level":0,"count":0,"total":0,"condValue":0}""", Json(badge));
        // Built from null, the record keeps null in its text fields, as the next assertion shows,
        // yet writes them as empty text.
        Assert.Equal("""{"info":"","line":"","ts":0,"isSystem":false}""", Json(new ChatMessage(null)));
        Assert.Null(new ChatMessage(null).line);
        // An explicit null in the value field stays a null under its key; it is neither dropped
        // nor turned into empty text.
        var field = new ClanSearchField(new VarnoObject { ["name"] = "n", ["value"] = null }).ConvertToVarnoObject();
        Assert.True(field.ContainsKey("value"));
        Assert.Null(field["value"]);
        var score = new LeaderboardRecord(new VarnoObject { ["score"] = 12L }).score;
        Assert.Equal(12f, score);

        // A tree with data but no node key still gets a node with zeros and null vars, whereas a
        // tree built from null has no node at all.
        var bare = new UserLogicTree(new VarnoObject { ["id"] = 2L });
        Assert.Equal((0, 0, null), (bare.node!.id, bare.node.completion, bare.node.vars));
        Assert.Null(new UserLogicTree(null).node);
        // Absent vars stay null, but vars of the wrong type give an empty list. Inside a real list
        // a null element becomes a default entry, hence [0, 4], while a number such as 1 throws.
        Assert.Empty(new UserLogicNode(new VarnoObject { ["vars"] = "none" }).vars!);
        Assert.Equal([0, 4], new UserLogicNode(new VarnoObject { ["vars"] = new List<object?> { null, new VarnoObject { ["value"] = 4L } } }).vars!.Select(v => v.value));
        Assert.Throws<InvalidCastException>(() => new UserLogicNode(new VarnoObject { ["vars"] = new List<object?> { 1L } }));

        // The val field passes its value through untouched, so the comparison is by reference and
        // a copied list or object would fail.
        foreach (var value in new object?[] { "text", 5L, new List<object?> { 1L }, new VarnoObject { ["a"] = 1L } })
            Assert.Same(value, new GameVariable(new VarnoObject { ["key"] = "k", ["val"] = value }).ConvertToVarnoObject()["val"]);
        // Converting null yields a record with default fields, not a null reference; otherwise the
        // next line would throw.
        UserBadge fromNull = (VarnoObject?)null;
        Assert.Null(fromNull.stringID);
    }
}
