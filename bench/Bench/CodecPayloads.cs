/*
 * Builds the codec benchmarks' test messages from fixed formulas over an index, with no
 * randomness, so every run encodes the same content. Build picks a message by name and wraps its
 * data in the common envelope; Attributes, Records and Rows fill the larger ones. Plain then
 * converts a finished tree recursively for the reference libraries, leaving scalars as they are.
 */
using Corvane.Varno;

namespace Tamsel.Bench;

/// <summary>
/// The messages the codec benchmarks encode and decode, built deterministically, each also as the plain
/// untyped tree (string-keyed dictionaries and object arrays) that the reference libraries take.
/// </summary>
public static class CodecPayloads
{
    /// <summary>
    /// Constants, because the benchmark base class names them in an attribute and Build matches on
    /// them; any other name makes Build throw.
    /// </summary>
    public const string SetMulti = "setMulti", Reply2K = "reply2K", Reply13K = "reply13K", Table200K = "table200K";

    public static VarnoObject Build(string name) => name switch
    {
        SetMulti => Envelope("attr.setMulti", 17, new VarnoObject
        {
            ["data"] = new List<object?>
            {
                new VarnoObject { ["key"] = "tipMoney", ["val"] = 120, ["action"] = "set" },
                new VarnoObject { ["key"] = "maxLevel", ["val"] = 35, ["action"] = "set" },
            },
        }),
        Reply2K => Envelope("attr.getAll", 3, Attributes(105)),
        Reply13K => Envelope("badges.list", 9, new VarnoObject { ["badges"] = Records(134) }),
        Table200K => Envelope("tables.get", 21, new VarnoObject { ["name"] = "logic", ["version"] = 412, ["rows"] = Rows(2170) }),
        _ => throw new ArgumentException(name),
    };

    /// <summary>The same tree as plain dictionaries and arrays, for the untyped paths of the other libraries.</summary>
    public static object? Plain(object? value) => value switch
    {
        VarnoObject obj => obj.ToDictionary(e => e.Key, e => Plain(e.Value)),
        List<object?> list => list.Select(Plain).ToArray(),
        _ => value,
    };

    /// <summary>
    /// The null "err" stays in as an entry, so the codecs also handle a null.
    /// </summary>
    private static VarnoObject Envelope(string type, int id, VarnoObject data) =>
        new() { ["t"] = type, ["id"] = id, ["err"] = null, ["data"] = data };

    private static VarnoObject Attributes(int count)
    {
        var attributes = new VarnoObject();
        // Cycles through four value types, each boxed as its own type: 0 gives the int 0, 1 a
        // text, 2 true, 3 the long 1700000003, and 6 gives false.
        for (var i = 0; i < count; i++)
            attributes["attribute_" + i] = (i % 4) switch
            {
                0 => i * 1000,
                1 => "value text " + i,
                2 => i % 8 == 2,
                _ => 1_700_000_000L + i,
            };
        return attributes;
    }

    private static List<object?> Records(int count)
    {
        var records = new List<object?>(count);
        // Progress is a double even when whole: record 2 has 1.0, record 3 has 1.5. The tags list
        // mixes a text with an int.
        for (var i = 0; i < count; i++)
            records.Add(new VarnoObject
            {
                ["id"] = i, ["name"] = "badge_" + i, ["title"] = "Collected " + i + " stars in a row", ["progress"] = i * 0.5,
                ["goal"] = 100 + i, ["done"] = i % 3 == 0, ["tags"] = new List<object?> { "daily", i % 5 },
            });
        return records;
    }

    private static List<object?> Rows(int count)
    {
        var rows = new List<object?>(count);
        // Row 7, for example, has parent 1, kind "branch", var "v7", min -7, max 280, a float
        // weight of about 2.33 and next 8, 9, 10. The negative minimums and the floats appear only
        // in this payload.
        for (var i = 0; i < count; i++)
            rows.Add(new VarnoObject
            {
                ["id"] = i, ["parent"] = i / 4, ["kind"] = i % 7 == 0 ? "branch" : "leaf", ["var"] = "v" + (i % 50),
                ["min"] = -i, ["max"] = i * 40, ["weight"] = i / 3f, ["next"] = new List<object?> { i + 1, i + 2, i + 3 },
                ["text"] = "row text " + i,
            });
        return rows;
    }
}
