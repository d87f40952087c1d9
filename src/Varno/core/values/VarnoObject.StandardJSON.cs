using System.Buffers;
using System.Buffers.Binary;
using System.Collections;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Corvane.Varno;

public partial class VarnoObject
{
    private static readonly JsonWriterOptions standardWriterOptions = new() { SkipValidation = true };

    private static readonly JsonReaderOptions standardReaderOptions = new() { MaxDepth = JSONDecoder.MaxDepth };

    /// <summary>The object as standard JSON (HTTP bodies), by the platform's JSON writer.</summary>
    public string ToStandardJSONString()
    {
        var output = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(output, standardWriterOptions))
            WriteStandard(writer, this, 0);
        return Encoding.UTF8.GetString(output.WrittenSpan);
    }

    /// <summary>
    /// Parses standard JSON with the platform's JSON reader. An object comes back as a <see cref="VarnoObject"/>;
    /// any other top-level value (a list, a scalar or null) as a new object whose only entry "data" holds it.
    /// </summary>
    public static VarnoObject FromStandardJSONString(string input_string)
    {
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(input_string.Length));
        var scratch = StandardReadScratch.Take();
        try
        {
            var length = Encoding.UTF8.GetBytes(input_string, rented);
            var reader = new Utf8JsonReader(rented.AsSpan(0, length), standardReaderOptions);
            if (!reader.Read())
                throw new JsonException("Empty JSON input");
            var value = ReadStandard(ref reader, scratch);
            if (reader.Read())
                throw new JsonException("Unexpected text after the JSON value");
            return value as VarnoObject ?? new VarnoObject { ["data"] = value };
        }
        finally
        {
            StandardReadScratch.Give(scratch);
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    // Entries and items gather on the scratch stack until their container closes, so every object and list is made
    // once at its final size.
    private static object? ReadStandard(ref Utf8JsonReader reader, StandardReadScratch scratch)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var start = scratch.Count;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var key = scratch.Key(ref reader);
                    reader.Read();
                    scratch.Push(key);
                    scratch.Push(ReadStandard(ref reader, scratch));
                }
                var entries = scratch.PopFrom(start);
                var obj = new VarnoObject(entries.Length / 2);
                for (var i = 0; i < entries.Length; i += 2)
                    obj[(string)entries[i]!] = entries[i + 1];
                entries.Clear();
                return obj;
            }
            case JsonTokenType.StartArray:
            {
                var start = scratch.Count;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    scratch.Push(ReadStandard(ref reader, scratch));
                var items = scratch.PopFrom(start);
                var list = new List<object?>(items.Length);
                CollectionsMarshal.SetCount(list, items.Length);
                items.CopyTo(CollectionsMarshal.AsSpan(list));
                items.Clear();
                return list;
            }
            case JsonTokenType.String:
                return ReadText(ref reader);
            case JsonTokenType.Number:
                if (reader.TryGetInt32(out var small))
                    return small is >= SmallIntLow and < SmallIntLow + SmallIntCount ? smallInts[small - SmallIntLow] : small;
                if (reader.TryGetInt64(out var large))
                    return large;
                return reader.GetDouble();
            case JsonTokenType.True:
                return boxedTrue;
            case JsonTokenType.False:
                return boxedFalse;
            default:
                return null;
        }
    }

    // Boxed values are immutable, so the common small numbers and the two flags are boxed once and shared.
    private const int SmallIntLow = -128, SmallIntCount = 1152;
    private static readonly object boxedTrue = true, boxedFalse = false;
    private static readonly object[] smallInts = Enumerable.Range(SmallIntLow, SmallIntCount).Select(n => (object)n).ToArray();

    // The reader checks escapes only when the text is taken: an escaped lone surrogate ("\ud800") is valid JSON
    // syntax but no valid text, and the reader reports it as a misuse of itself rather than as bad input.
    private static string ReadText(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException($"Invalid text at byte {reader.TokenStartIndex}: {e.Message}", null, null, reader.TokenStartIndex, e);
        }
    }

    /// <summary>
    /// A thread's reusable decoding state: the stack that entries and items wait on, and the recently seen keys, so
    /// the same key repeated over many records is one string rather than one each.
    /// </summary>
    private sealed class StandardReadScratch
    {
        private const int KeySlots = 256, LongestCachedKey = 40;

        [ThreadStatic]
        private static StandardReadScratch? spare;

        private object?[] stack = new object?[64];
        private readonly string?[] keys = new string?[KeySlots];

        public int Count { get; private set; }

        // Taken for the length of one decode; a nested decode on the same thread (none today) simply makes its own.
        public static StandardReadScratch Take()
        {
            var scratch = spare ?? new StandardReadScratch();
            spare = null;
            return scratch;
        }

        public static void Give(StandardReadScratch scratch)
        {
            // A decode that failed halfway leaves its entries behind; they are let go here.
            if (scratch.Count > 0)
            {
                Array.Clear(scratch.stack, 0, scratch.Count);
                scratch.Count = 0;
            }
            spare = scratch;
        }

        public void Push(object? value)
        {
            if (Count == stack.Length)
                Array.Resize(ref stack, stack.Length * 2);
            stack[Count++] = value;
        }

        /// <summary>The values pushed since <paramref name="start"/>, popped; the caller clears the span when done.</summary>
        public Span<object?> PopFrom(int start)
        {
            var popped = stack.AsSpan(start, Count - start);
            Count = start;
            return popped;
        }

        public string Key(ref Utf8JsonReader reader)
        {
            if (reader.ValueIsEscaped || reader.HasValueSequence)
                return ReadText(ref reader);
            var name = reader.ValueSpan;
            if (name.Length > LongestCachedKey || !Ascii.IsValid(name))
                return ReadText(ref reader);
            var slot = (int)(Slot(name) & (KeySlots - 1));
            var known = keys[slot];
            if (known is not null && Ascii.Equals(name, known))
                return known;
            return keys[slot] = Encoding.ASCII.GetString(name);
        }

        // Keys of a record set tend to share a prefix and differ near the end, so the first and last eight bytes
        // and the length spread them well enough; a clash only costs a fresh string.
        private static uint Slot(ReadOnlySpan<byte> name)
        {
            ulong hash;
            if (name.Length >= 8)
                hash = BinaryPrimitives.ReadUInt64LittleEndian(name) * 0x9E3779B97F4A7C15UL ^ BinaryPrimitives.ReadUInt64LittleEndian(name[^8..]) * 0xC2B2AE3D27D4EB4FUL;
            else
            {
                hash = 0;
                foreach (var b in name)
                    hash = (hash << 8) | b;
                hash *= 0x9E3779B97F4A7C15UL;
            }
            // The high bits of a product depend on all the low ones; the slot is taken from them.
            return (uint)(((hash ^ (ulong)name.Length) * 0x9E3779B97F4A7C15UL) >> 40);
        }
    }

    // Depth guards against a caller's object graph that contains itself, which would otherwise recurse forever.
    private static void WriteStandard(Utf8JsonWriter writer, object? value, int depth)
    {
        if (depth > JSONDecoder.MaxDepth)
            throw new JsonException("Value nested deeper than " + JSONDecoder.MaxDepth + " levels");
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case int n:
                writer.WriteNumberValue(n);
                break;
            case long n:
                writer.WriteNumberValue(n);
                break;
            case float n:
                writer.WriteNumberValue(n);
                break;
            case double n:
                writer.WriteNumberValue(n);
                break;
            case byte[] bytes:
                writer.WriteBase64StringValue(bytes);
                break;
            case IVarnoObjectConvertable record:
                WriteStandard(writer, record.ConvertToVarnoObject(), depth + 1);
                break;
            case IDictionary<string, object?> dictionary:
                writer.WriteStartObject();
                foreach (var (key, item) in dictionary)
                {
                    writer.WritePropertyName(key);
                    WriteStandard(writer, item, depth + 1);
                }
                writer.WriteEndObject();
                break;
            case IDictionary other:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in other)
                {
                    writer.WritePropertyName(Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                    WriteStandard(writer, entry.Value, depth + 1);
                }
                writer.WriteEndObject();
                break;
            case IEnumerable sequence:
                writer.WriteStartArray();
                foreach (var item in sequence)
                    WriteStandard(writer, item, depth + 1);
                writer.WriteEndArray();
                break;
            default:
                // Other numbers, enumerations, dates and records: exactly as the platform's serializer writes them.
                JsonSerializer.Serialize(writer, value, value.GetType());
                break;
        }
    }
}
