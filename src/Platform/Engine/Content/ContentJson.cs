/*
 * Turns asset bytes into a JSON document and pulls typed values out of its elements, reporting bad
 * content as a ContentException with the asset name and the place. Parse comes first; the readers
 * then take an element and a ContentPath, which callers extend as they descend. The vector, rect
 * and colour readers go through Floats, which checks the array length and hands each item to
 * Float. Nothing is kept between calls except the fixed parser options.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tamsel.Engine;

/// <summary>JSON reading shared by the content formats: bounded parsing and typed reads that fail with a located error.</summary>
internal static class ContentJson
{
    /// <summary>Deep enough for any hand-made or generated object tree, shallow enough to bound the parser's stack.</summary>
    public const int MaxDepth = 128;

    /// <summary>
    /// A child object sits two levels below its parent (the "children" array, then the object), so
    /// 128 levels allow a chain of at most 64 nested objects.
    /// </summary>
    private static readonly JsonDocumentOptions options = new() { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = false };

    public static JsonDocument Parse(string asset, byte[] bytes)
    {
        // The elements read from the result belong to this document, so the caller must keep it
        // open while using them and dispose it afterwards.
        try { return JsonDocument.Parse(bytes, options); }
        catch (JsonException ex) { throw new ContentException(asset, "", $"not valid JSON ({ex.Message})", ex); }
    }

    public static JsonElement Required(JsonElement obj, string name, ContentPath at)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw at.Error("expected a JSON object");
        // A property set to null counts as present and is returned; RequiredString then rejects it
        // for its kind.
        if (!obj.TryGetProperty(name, out var value)) throw at.Error($"\"{name}\" is missing");
        return value;
    }

    public static string RequiredString(JsonElement obj, string name, ContentPath at)
    {
        var v = Required(obj, name, at);
        if (v.ValueKind != JsonValueKind.String) throw at.Field(name).Error("expected a string");
        return v.GetString()!;
    }

    public static string? OptionalString(JsonElement obj, string name, ContentPath at)
    {
        // Null means the same as a missing property here, whereas OptionalBool rejects null.
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw at.Field(name).Error("expected a string");
        return v.GetString();
    }

    public static bool OptionalBool(JsonElement obj, string name, bool fallback, ContentPath at)
    {
        if (!obj.TryGetProperty(name, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw at.Field(name).Error("expected true or false"),
        };
    }

    public static float Float(JsonElement v, ContentPath at)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) throw at.Error($"expected a number, got {Show(v)}");
        return (float)d;
    }

    public static float[] Floats(JsonElement v, int min, int max, ContentPath at)
    {
        // The length is checked before anything is allocated or indexed, so callers may read up to
        // min items without a test of their own.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw at.Error(min == max ? $"expected an array of {min} numbers" : $"expected an array of {min} to {max} numbers");
        var result = new float[v.GetArrayLength()];
        var i = 0;
        foreach (var item in v.EnumerateArray()) { result[i] = Float(item, at.Item(i)); i++; }
        return result;
    }

    public static Vector2 ReadVector2(JsonElement v, ContentPath at)
    {
        var f = Floats(v, 2, 2, at);
        return new Vector2(f[0], f[1]);
    }

    /// <summary>Two or three numbers; a missing z is 0 (or 1 for scales, given as <paramref name="z"/>).</summary>
    public static Vector3 ReadVector3(JsonElement v, ContentPath at, float z = 0)
    {
        var f = Floats(v, 2, 3, at);
        return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : z);
    }

    public static Vector4 ReadVector4(JsonElement v, ContentPath at)
    {
        var f = Floats(v, 4, 4, at);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    public static Rect ReadRect(JsonElement v, ContentPath at)
    {
        var f = Floats(v, 4, 4, at);
        return new Rect(f[0], f[1], f[2], f[3]);
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or [r, g, b(, a)] in 0..1.</summary>
    public static Color ReadColor(JsonElement v, ContentPath at)
    {
        // A string is always taken as hex and never falls through to the array form; in the array
        // form [1, 0, 0] gets alpha 1.
        if (v.ValueKind == JsonValueKind.String)
            return Color.FromHex(v.GetString()!) ?? throw at.Error($"\"{v.GetString()}\" is not a colour (#RRGGBB or #RRGGBBAA)");
        var f = Floats(v, 3, 4, at);
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    public static string Show(JsonElement v)
    {
        var text = v.GetRawText();
        // Keeps error messages short when the offending value is a large object or list.
        return text.Length > 40 ? text[..40] + "…" : text;
    }

    public static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
