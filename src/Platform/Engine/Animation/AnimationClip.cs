/*
 * Turns the JSON of an animation clip into an object that can be sampled at a time in the clip.
 * Parse reads the length, loop flag, curves and events, handing each curve to ReadCurve and each
 * of its keys to ReadValue, and stops with an error that names the place in the asset when a value
 * breaks a rule. Sample relies on those checks: at least one key, strictly rising times and one
 * fixed count of numbers per key. A clip holds no playback time, so the caller supplies the time,
 * and a buffer for the result.
 */
using System.Numerics;
using System.Text.Json;

namespace Tamsel.Engine;

/// <summary>What a clip curve drives on its object.</summary>
public enum AnimatedProperty { Position, AnchoredPosition, Rotation, Scale, Color, Alpha, GroupAlpha, Active, Enabled }

/// <summary>A named method called when the clip's time passes <see cref="Time"/>, with an optional string or number argument.</summary>
public sealed record AnimationEvent(float Time, string Method, object? Argument);

/// <summary>
/// A clip: a length, whether it loops, curves on objects below the animator's object and events. Content gives it
/// as an ".anim" asset: {"length", "loop"?, "curves": [{"path", "property", "component"?, "keys": [[time, values...]]}],
/// "events": [{"time", "method", "arg"?}]}. Keys must come in rising time order; numbers are interpolated
/// linearly, active and enabled flags step at each key.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>
    /// The arrays are kept as given, neither copied nor checked; Parse does the checking and sorts
    /// the events by time first.
    /// </summary>
    internal AnimationClip(string name, float length, bool loop, ClipCurve[] curves, AnimationEvent[] events)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Curves = curves;
        Events = events;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    internal ClipCurve[] Curves { get; }
    public IReadOnlyList<AnimationEvent> Events { get; }

    /// <summary>One animated property of one object: key times and, per key, the property's numbers.</summary>
    internal sealed record ClipCurve(string Path, AnimatedProperty Property, string? Component, float[] Times, float[][] Values)
    {
        /// <summary>
        /// Flags are stored as 1 or 0, and blending them would give values in between that mean
        /// neither on nor off.
        /// </summary>
        public bool Steps => Property is AnimatedProperty.Active or AnimatedProperty.Enabled;

        /// <summary>
        /// Writes the value at the given time into the caller's buffer and returns that buffer, so
        /// sampling allocates nothing. The buffer must be exactly as long as the curve's values: a
        /// shorter one fails in CopyTo, a longer one in the interpolation loop.
        /// </summary>
        public float[] Sample(float time, float[] into)
        {
            var last = Times.Length - 1;
            // Before the first key, and for a curve with a single key, the first value holds; past
            // the last key the last one does. The search below therefore finds a key at or after
            // the time without running off the end.
            if (time <= Times[0] || last == 0) { Values[0].CopyTo(into, 0); return into; }
            if (time >= Times[last]) { Values[last].CopyTo(into, 0); return into; }
            var hi = 1;
            while (Times[hi] < time) hi++;
            // The search stops at a key equal to or later than the time, and only an equal one has
            // taken effect. With keys at 0, 1 and 2, time 1 gives the second key's value, and so
            // does 1.5.
            if (Steps) { Values[time >= Times[hi] ? hi : hi - 1].CopyTo(into, 0); return into; }
            // Strictly rising times keep the divisor above zero. Keys at 1 and 3 with values 10
            // and 20 give t = 0.25 at time 1.5, hence 12.5.
            var t = (time - Times[hi - 1]) / (Times[hi] - Times[hi - 1]);
            for (var i = 0; i < into.Length; i++) into[i] = Values[hi - 1][i] + (Values[hi][i] - Values[hi - 1][i]) * t;
            return into;
        }
    }

    /// <summary>
    /// How many numbers a key holds after its time; ReadValue also accepts shorter forms for scale
    /// and colour.
    /// </summary>
    private static int Width(AnimatedProperty p) => p switch
    {
        AnimatedProperty.Position or AnimatedProperty.AnchoredPosition => 2,
        AnimatedProperty.Scale => 3,
        AnimatedProperty.Color => 4,
        _ => 1,
    };

    internal static AnimationClip Parse(string asset, byte[] json)
    {
        using var doc = ContentJson.Parse(asset, json);
        var root = doc.RootElement;
        var at = new ContentPath(asset);
        if (root.ValueKind != JsonValueKind.Object) throw at.Error("a clip must be a JSON object");
        var length = ContentJson.Float(ContentJson.Required(root, "length", at), at.Field("length"));
        if (length < 0) throw at.Field("length").Error("must not be negative");
        var loop = ContentJson.OptionalBool(root, "loop", false, at);
        var curves = new List<ClipCurve>();
        if (root.TryGetProperty("curves", out var list))
        {
            var i = 0;
            foreach (var c in list.EnumerateArray()) curves.Add(ReadCurve(c, at.Index("curves", i++)));
        }
        var events = new List<AnimationEvent>();
        if (root.TryGetProperty("events", out var evs))
        {
            var i = 0;
            foreach (var e in evs.EnumerateArray())
            {
                var here = at.Index("events", i++);
                var time = ContentJson.Float(ContentJson.Required(e, "time", here), here.Field("time"));
                // Both ends are allowed, so a clip of length 0 can still have events at time 0.
                if (time < 0 || time > length) throw here.Error($"time {time} is outside the clip (0..{length})");
                var method = ContentJson.RequiredString(e, "method", here);
                object? arg = null;
                if (e.TryGetProperty("arg", out var a))
                    arg = a.ValueKind switch
                    {
                        JsonValueKind.String => a.GetString(),
                        JsonValueKind.Number => a.GetDouble(),
                        _ => throw here.Field("arg").Error("an event argument is a string or a number"),
                    };
                events.Add(new AnimationEvent(time, method, arg));
            }
        }
        // The sort is stable: events at the same time keep their order in the asset.
        return new AnimationClip(Path.GetFileNameWithoutExtension(asset), length, loop, curves.ToArray(),
            events.OrderBy(e => e.Time).ToArray());
    }

    private static ClipCurve ReadCurve(JsonElement c, ContentPath at)
    {
        var path = ContentJson.OptionalString(c, "path", at) ?? "";
        var name = ContentJson.RequiredString(c, "property", at);
        // Enum.TryParse also accepts numbers, so "3" would pass as Scale; the int check turns such
        // names away.
        if (!Enum.TryParse<AnimatedProperty>(name, ignoreCase: true, out var property) || int.TryParse(name, out _))
            throw at.Field("property").Error($"\"{name}\" is not an animated property (one of {string.Join(", ", Enum.GetNames<AnimatedProperty>())})");
        var component = ContentJson.OptionalString(c, "component", at);
        var keys = ContentJson.Required(c, "keys", at);
        if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0) throw at.Field("keys").Error("expected a non-empty list of keys");
        var width = Width(property);
        var times = new float[keys.GetArrayLength()];
        var values = new float[times.Length][];
        var k = 0;
        foreach (var key in keys.EnumerateArray())
        {
            var here = at.Index("keys", k);
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() < 2) throw here.Error("a key is [time, value...]");
            var items = key.EnumerateArray().ToArray();
            times[k] = ContentJson.Float(items[0], here.Item(0));
            // Equal times are refused as well, since Sample divides by the gap between
            // neighbouring keys.
            if (k > 0 && !(times[k] > times[k - 1]))
                throw here.Error($"keys out of order: {ContentJson.Invariant(times[k])} after {ContentJson.Invariant(times[k - 1])}");
            values[k] = ReadValue(property, width, items, here);
            k++;
        }
        return new ClipCurve(path, property, component, times, values);
    }

    private static float[] ReadValue(AnimatedProperty property, int width, JsonElement[] items, ContentPath at)
    {
        if (property is AnimatedProperty.Active or AnimatedProperty.Enabled)
            return items.Length == 2 && items[1].ValueKind is JsonValueKind.True or JsonValueKind.False
                ? [items[1].GetBoolean() ? 1 : 0] : throw at.Error("expected [time, true or false]");
        // A colour key with one item after the time goes through ReadColor; one with four plain
        // numbers falls through to the general case below.
        if (property == AnimatedProperty.Color && items.Length == 2)
        {
            var c = ContentJson.ReadColor(items[1], at.Item(1));
            return [c.R, c.G, c.B, c.A];
        }
        var n = items.Length - 1;
        // Two scale numbers leave the third at 1, so [0.5, 2, 3] is stored as 2, 3, 1.
        if (property == AnimatedProperty.Scale && n == 2) return [ContentJson.Float(items[1], at.Item(1)), ContentJson.Float(items[2], at.Item(2)), 1];
        if (n != width) throw at.Error($"{property} keys are [time, {width} numbers]");
        var v = new float[width];
        for (var i = 0; i < width; i++) v[i] = ContentJson.Float(items[i + 1], at.Item(i + 1));
        return v;
    }

    /// <summary>
    /// Components the array lacks become 0, so a two-number position gets z = 0; the array needs at
    /// least one number.
    /// </summary>
    internal static Vector3 ToVector(float[] v) => new(v[0], v.Length > 1 ? v[1] : 0, v.Length > 2 ? v[2] : 0);
}
