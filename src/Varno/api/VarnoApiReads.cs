using System.Collections;

namespace Corvane.Varno.Api;

/// <summary>
/// The reads the request modules and records share. Scalars never fail (texts "", numbers 0, bools false);
/// lists and records are built whatever the data holds, except an element that cannot be a record, which throws
/// so that the request layer reports the reply.
/// </summary>
public static class VarnoApiReads
{
    /// <summary>The data of a reply or push, or a new empty object when it carried none.</summary>
    public static VarnoObject Data(VarnoObject? data) => data ?? new VarnoObject();

    public static string Text(VarnoObject data, string key) => data.SafeGetString(key, "") ?? "";

    public static int Int(VarnoObject data, string key) => data.SafeGetValue(key, 0);

    public static float Float(VarnoObject data, string key) => data.SafeGetValue(key, 0f);

    public static bool Bool(VarnoObject data, string key) => data.SafeGetValue(key, false);

    /// <summary>
    /// One record per element of the list under <paramref name="key"/>, in order (a null element gives a record
    /// made from nothing); an empty list when the key holds no list. An element that is not an object throws.
    /// </summary>
    public static List<TRecord> List<TRecord>(VarnoObject data, string key, Func<VarnoObject?, TRecord> make)
    {
        var records = new List<TRecord>();
        foreach (var element in Elements(data, key)) records.Add(make(AsObject(element, key)));
        return records;
    }

    /// <summary>The elements of the list under <paramref name="key"/> as the objects they are (null stays null).</summary>
    public static List<VarnoObject?> Objects(VarnoObject data, string key) => List(data, key, static o => o);

    /// <summary>The record of the object under <paramref name="key"/>; made from an empty object when there is none, never null.</summary>
    public static TRecord Record<TRecord>(VarnoObject data, string key, Func<VarnoObject?, TRecord> make) =>
        make(data[key] is IDictionary<string, object?> value ? AsObject(value, key) : new VarnoObject());

    /// <summary>A nested record: from the object under <paramref name="key"/>, or from nothing (null data) when there is none.</summary>
    public static TRecord Nested<TRecord>(VarnoObject data, string key, Func<VarnoObject?, TRecord> make) =>
        make(data[key] is IDictionary<string, object?> value ? AsObject(value, key) : null);

    /// <summary>
    /// The record of the JSON text under <paramref name="key"/>; made from an empty object when the key holds no
    /// text. A text that does not parse, or whose top level is not an object, throws.
    /// </summary>
    public static TRecord JsonRecord<TRecord>(VarnoObject data, string key, Func<VarnoObject?, TRecord> make) =>
        make(data[key] is string text ? VarnoObject.FromJSONString(text) : new VarnoObject());

    /// <summary>One record per JSON text of the list under <paramref name="key"/>; an element that is not a parsable text throws.</summary>
    public static List<TRecord> JsonList<TRecord>(VarnoObject data, string key, Func<VarnoObject?, TRecord> make)
    {
        var records = new List<TRecord>();
        foreach (var element in Elements(data, key))
        {
            if (element is not string text) throw new InvalidCastException($"{key}: an element is not a JSON text");
            records.Add(make(VarnoObject.FromJSONString(text)));
        }
        return records;
    }

    private static IEnumerable Elements(VarnoObject data, string key) =>
        data[key] is IList elements ? elements : Array.Empty<object?>();

    private static VarnoObject? AsObject(object? element, string key) => element switch
    {
        null => null,
        VarnoObject varno => varno,
        IDictionary<string, object?> dictionary => new VarnoObject(dictionary),
        _ => throw new InvalidCastException($"{key}: an element is not an object"),
    };
}
