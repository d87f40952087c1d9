/*
 * Compares JSON encoding and decoding of one payload by this codebase's two text forms and by
 * System.Text.Json. Setup builds the payload in both shapes and writes the two texts once, so the
 * decode benchmarks time parsing alone. The reference decoders differ in how much they build: one
 * fills only a top-level dictionary, one visits a node tree, and one copies a document into the
 * same object and list types as ours. Visit and Tree are the recursive walks behind the last two.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Corvane.Varno;

namespace Tamsel.Bench;

/// <summary>Our standard-JSON methods (and the backend's own dialect) against System.Text.Json's untyped path.</summary>
[MemoryDiagnoser]
public class CodecJsonBenchmarks : CodecBenchmarkBase
{
    private string standard = null!;
    private string dialect = null!;

    [GlobalSetup]
    public void Setup()
    {
        BuildPayload();
        standard = Ours.ToStandardJSONString();
        // The dialect decoder gets text from its own writer, not the standard text the other
        // decoders share.
        dialect = Ours.ToJSONString();
    }

    [Benchmark]
    public int EncodeStandardOurs() => Ours.ToStandardJSONString().Length;

    [Benchmark]
    public int EncodeReference() => JsonSerializer.Serialize(Theirs).Length;

    [Benchmark]
    public int EncodeDialect() => Ours.ToJSONString().Length;

    [Benchmark]
    public object DecodeStandardOurs() => VarnoObject.FromStandardJSONString(standard);

    /// <summary>
    /// Values typed as object come back as JsonElement, so nested objects and lists are not turned
    /// into dictionaries or arrays here.
    /// </summary>
    [Benchmark]
    public object? DecodeReference() => JsonSerializer.Deserialize<Dictionary<string, object?>>(standard);

    /// <summary>
    /// System.Text.Json's own tree of the same text, every object, list and text taken out (its nodes are made only
    /// when visited, so an unvisited parse would build no tree at all).
    /// </summary>
    [Benchmark]
    public int DecodeReferenceNode() => Visit(JsonNode.Parse(standard));

    /// <summary>System.Text.Json's document walked into the very shapes ours builds (objects, lists, boxed scalars).</summary>
    [Benchmark]
    public object? DecodeReferenceTree()
    {
        using var document = JsonDocument.Parse(standard);
        // The walk must finish before the document is disposed, because its elements cannot be
        // read afterwards; the returned tree holds none of them.
        return Tree(document.RootElement);
    }

    [Benchmark]
    public object? DecodeDialect() => VarnoObject.FromJSONString(dialect);

    /// <summary>
    /// Sums key lengths and string lengths, with 1 for any other leaf, null included:
    /// {"a":[1,"xy"]} gives 1 + (1 + 2) = 4.
    /// </summary>
    private static int Visit(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                var entries = 0;
                foreach (var (key, value) in obj)
                    entries += key.Length + Visit(value);
                return entries;
            case JsonArray list:
                var items = 0;
                foreach (var item in list)
                    items += Visit(item);
                return items;
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                return value.GetValue<string>().Length;
            default:
                return 1;
        }
    }

    private static object? Tree(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new VarnoObject();
                foreach (var property in element.EnumerateObject())
                    obj[property.Name] = Tree(property.Value);
                return obj;
            case JsonValueKind.Array:
                var list = new List<object?>(element.GetArrayLength());
                foreach (var item in element.EnumerateArray())
                    list.Add(Tree(item));
                return list;
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                // The narrowest fit wins, so 120 becomes an int, 3000000000 a long and 0.5 a
                // double. A value written from a long comes back as an int when it is small
                // enough.
                if (element.TryGetInt32(out var small))
                    return small;
                if (element.TryGetInt64(out var large))
                    return large;
                return element.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }
}
