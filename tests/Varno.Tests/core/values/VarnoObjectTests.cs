/*
 * Specifies how VarnoObject behaves as a string-keyed map that keeps insertion order. Its typed
 * reads convert the stored value and report failure through a result or a fallback instead of
 * throwing, independently of the current culture. Comparison and copying stop at the first level,
 * while disposal reaches into the stored values. Table-driven tests feed rows of stored values
 * through one body, and the other tests build the small object they need.
 */
using System.Globalization;
using Corvane.Varno;

namespace Varno.Tests.Core.Values;

public class VarnoObjectTests
{
    [Fact]
    public void TestIndexerReadsMissingKeyAsNullWithoutAddingIt()
    {
        var obj = new VarnoObject { ["a"] = 1 };
        Assert.Null(obj["missing"]);
        Assert.False(obj.ContainsKey("missing"));
        obj["a"] = "replaced";
        Assert.Equal("replaced", obj["a"]);
        Assert.Single(obj);
    }

    [Fact]
    public void TestKeysAreOrdinalAndEnumerateInInsertionOrder()
    {
        // "b" and "B" must remain two keys, and the order given here matches no sorted order.
        var obj = new VarnoObject { ["b"] = 1, ["a"] = 2, ["B"] = 3 };
        Assert.Equal(new[] { "b", "a", "B" }, obj.Keys);
        Assert.Null(obj["A"]);
    }

    /// <summary>
    /// Columns are the stored value, the fallback, whether the read succeeds, and the result.
    /// Failing rows use -1 as fallback and expect it back; 3,000,000,000 fails because it exceeds
    /// int.MaxValue.
    /// </summary>
    public static TheoryData<object?, int, bool, int> IntReads => new()
    {
        { 7, 0, true, 7 },
        { (ushort)300, 0, true, 300 },
        { "12", 0, true, 12 },
        { 5L, 0, true, 5 },
        { 1.7, 0, true, 2 },
        { 2.5, 0, true, 2 },   // ties go to even
        { 3.5f, 0, true, 4 },
        { "abc", -1, false, -1 },
        { 3_000_000_000L, -1, false, -1 },
        { null, -1, false, -1 },
        { new VarnoObject(), -1, false, -1 },
        { true, 0, true, 1 },
    };

    [Theory, MemberData(nameof(IntReads))]
    public void TestTypedIntReadsConvertOrFailWithoutThrowing(object? stored, int fallback, bool ok, int expected)
    {
        var obj = new VarnoObject { ["k"] = stored };
        Assert.Equal(ok, obj.TryGetValue<int>("k", out var read));
        // A failed TryGetValue leaves the default 0 in its out argument; the fallback belongs to
        // SafeGetValue alone.
        Assert.Equal(ok ? expected : 0, read);
        Assert.Equal(expected, obj.SafeGetValue("k", fallback));
        // The cast sends the same row through the static reader that takes a plain dictionary, and
        // both must agree.
        Assert.Equal(expected, VarnoObject.SafeGetValue<int>((IDictionary<string, object?>)obj, "k", fallback));
    }

    /// <summary>
    /// An expected null means that the read fails, as with 70000, which is above the ushort maximum
    /// of 65535.
    /// </summary>
    public static TheoryData<object?, Type, object?> OtherReads => new()
    {
        { 1, typeof(bool), true },
        { 0L, typeof(bool), false },
        { 1.5f, typeof(string), "1.5" },
        { 42, typeof(long), 42L },
        { "2.5", typeof(float), 2.5f },
        { 65535, typeof(ushort), (ushort)65535 },
        { 70000, typeof(ushort), null },
        { "x", typeof(double), null },
    };

    [Theory, MemberData(nameof(OtherReads))]
    public void TestTypedReadsOfOtherKinds(object? stored, Type type, object? expected)
    {
        // The target type is known only at run time, so ReadAs is closed over it by reflection.
        // Both binding flags are required to find a private static method, and an exception thrown
        // inside would arrive wrapped in a TargetInvocationException.
        var read = typeof(VarnoObjectTests).GetMethod(nameof(ReadAs), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(type).Invoke(null, [stored]);
        Assert.Equal(expected, read);
    }

    /// <summary>
    /// Boxes the converted value and turns a failed read into null, so one object comparison covers
    /// both outcomes.
    /// </summary>
    private static object? ReadAs<T>(object? stored) =>
        new VarnoObject { ["k"] = stored }.TryGetValue<T>("k", out var value) ? value : null;

    [Fact]
    public void TestReferenceReadAcceptsStoredNullButValueReadDoesNot()
    {
        var obj = new VarnoObject { ["n"] = null };
        // Null is a valid string, so the read succeeds and hands back null; int has no such value,
        // and a missing key fails even for string.
        Assert.True(obj.TryGetValue<string>("n", out var text));
        Assert.Null(text);
        Assert.False(obj.TryGetValue<int>("n", out _));
        Assert.False(obj.TryGetValue<string>("missing", out _));
    }

    [Fact]
    public void TestSafeGetStringUsesInvariantCultureAndDistinguishesNullFromMissing()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German formatting would print 1.5 as "1,5" and treat the dot in "2.25" as a group
            // separator, so culture-dependent code fails here.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var obj = new VarnoObject { ["f"] = 1.5f, ["n"] = null, ["t"] = "x" };
            Assert.Equal("1.5", obj.SafeGetString("f", "d"));
            // A stored null reads as empty text; the default is for an absent key.
            Assert.Equal("", obj.SafeGetString("n", "d"));
            Assert.Equal("d", obj.SafeGetString("missing", "d"));
            Assert.Equal("x", VarnoObject.SafeGetString(obj, "t", "d"));
            // Nothing is stored under this key, so the fallback itself comes back.
            Assert.Equal(1.5f, obj.SafeGetValue("t2", 1.5f));
            obj["s"] = "2.25";
            Assert.Equal(2.25, obj.SafeGetValue("s", 0.0));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Each name selects a pair of objects in TestContentEquals, so a new row needs a matching arm
    /// there or the test throws ArgumentException.
    /// </summary>
    public static TheoryData<string, bool> ContentCases => new()
    {
        { "self", true },
        { "both null", true },
        { "one null", false },
        { "equal scalars, other order", true },
        { "int vs long", false },
        { "distinct equal nested", false },
        { "shared nested", true },
        { "different count", false },
        { "different key", false },
        { "null values", true },
    };

    /// <summary>
    /// Values are compared by their own equality: a boxed 1 does not equal a boxed 1L, and two
    /// nested objects with the same content count as different unless they are one instance.
    /// </summary>
    [Theory, MemberData(nameof(ContentCases))]
    public void TestContentEquals(string name, bool expected)
    {
        var shared = new VarnoObject { ["x"] = 1 };
        (VarnoObject? first, VarnoObject? second) = name switch
        {
            "self" => (shared, shared),
            "both null" => (null, null),
            "one null" => (shared, null),
            "equal scalars, other order" => (new VarnoObject { ["a"] = 1, ["b"] = "t", ["c"] = true }, new VarnoObject { ["c"] = true, ["b"] = "t", ["a"] = 1 }),
            "int vs long" => (new VarnoObject { ["a"] = 1 }, new VarnoObject { ["a"] = 1L }),
            "distinct equal nested" => (new VarnoObject { ["n"] = new VarnoObject { ["x"] = 1 } }, new VarnoObject { ["n"] = new VarnoObject { ["x"] = 1 } }),
            "shared nested" => (new VarnoObject { ["n"] = shared }, new VarnoObject { ["n"] = shared }),
            "different count" => (new VarnoObject { ["a"] = 1 }, new VarnoObject { ["a"] = 1, ["b"] = 2 }),
            "different key" => (new VarnoObject { ["a"] = 1 }, new VarnoObject { ["b"] = 1 }),
            "null values" => (new VarnoObject { ["a"] = null }, new VarnoObject { ["a"] = null }),
            _ => throw new ArgumentException(name),
        };
        Assert.Equal(expected, VarnoObject.ContentEquals(first, second));
        // Swapping the arguments catches one-sided checks: for "different count" the first
        // object's entries all occur in the second, but not the reverse.
        Assert.Equal(expected, VarnoObject.ContentEquals(second, first));
    }

    [Fact]
    public void TestCopyIsShallow()
    {
        var nested = new VarnoObject();
        var source = new Dictionary<string, object?> { ["n"] = nested, ["i"] = 1 };
        var copy = new VarnoObject(source);
        // Replacing an entry in the source must not show in the copy, although both still hold the
        // same nested instance.
        source["i"] = 2;
        Assert.Equal(1, copy["i"]);
        Assert.Same(nested, copy["n"]);
    }

    [Fact]
    public void TestDisposeDisposesDisposableValuesAndEmpties()
    {
        var inner = new VarnoObject { ["x"] = 1 };
        var resource = new DisposeProbe();
        var obj = new VarnoObject { ["inner"] = inner, ["r"] = resource, ["t"] = "keep" };
        // Disposal cascades to disposable values, so a nested object that is also held elsewhere,
        // for instance by a shallow copy, is emptied there too.
        obj.Dispose();
        Assert.Empty(obj);
        Assert.Empty(inner);
        Assert.Equal(1, resource.Disposed);
    }

    private sealed class DisposeProbe : IDisposable
    {
        /// <summary>
        /// A counter rather than a flag, so that disposing twice would show as 2.
        /// </summary>
        public int Disposed;
        public void Dispose() => Disposed++;
    }

    [Fact]
    public void TestFromJSONStringTopLevelKinds()
    {
        var obj = VarnoObject.FromJSONString("{\"a\":1,\"b\":\"t\"}")!;
        Assert.Equal(1, obj["a"]);
        Assert.Equal("t", obj["b"]);
        Assert.Null(VarnoObject.FromJSONString("null"));
        // These are valid JSON but not objects, so they fail as a cast; malformed text fails as a
        // format error, and a top-level null is accepted as null.
        foreach (var other in new[] { "[1]", "\"t\"", "3", "true" })
            Assert.Throws<InvalidCastException>(() => VarnoObject.FromJSONString(other));
        Assert.Throws<VarnoFormatException>(() => VarnoObject.FromJSONString("{"));
    }
}
