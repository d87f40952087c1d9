/*
 * Generates reproducible random value trees and compares a tree with its decoded form while
 * ignoring numeric kinds. RandomObjects creates one seeded Random and hands it through the
 * generator methods, so adding or reordering a draw changes what follows for a given seed.
 * RandomObject and RandomValue call each other, with depth counting the nesting. AssertEquivalent
 * walks both sides in step and extends a path that ends up in the failure message.
 */
using System.Collections;
using Corvane.Varno;

namespace Varno.Tests.Core.Values;

/// <summary>Seeded random value trees and a kind-tolerant comparison for codec interoperability tests.</summary>
internal static class ValueTrees
{
    /// <summary>
    /// Mixes characters that JSON must escape with ones that take two, three and four bytes in
    /// UTF-8; the last of these is a surrogate pair and so fills two chars here.
    /// </summary>
    private const string alphabet = "abcxyz019 _-\"\\/\u00e9\u00df\u4e2d\ud83d\ude00\n\t";

    /// <summary>A seeded sequence of random objects, each named for failure messages.</summary>
    public static IEnumerable<(string Name, VarnoObject Tree)> RandomObjects(int seed, int count, bool wideKinds)
    {
        // Created inside the iterator, so enumerating the result again restarts from the seed and
        // yields equal trees.
        var random = new Random(seed);
        for (var i = 0; i < count; i++)
            yield return ($"seed {seed} tree {i}: $", RandomObject(random, wideKinds));
    }

    /// <summary>A random object; <paramref name="wideKinds"/> adds the kinds only MessagePack carries.</summary>
    public static VarnoObject RandomObject(Random random, bool wideKinds, int depth = 0)
    {
        var obj = new VarnoObject();
        // The upper bound is exclusive: the root gets 1 to 7 entries, while a nested object may be
        // empty.
        var count = random.Next(depth == 0 ? 1 : 0, 8);
        // Appending the index keeps keys distinct within one object: it is a single digit from 0
        // to 6, so two keys always differ in their last character.
        for (var i = 0; i < count; i++)
            obj[RandomText(random, 1 + random.Next(12)) + i] = RandomValue(random, wideKinds, depth + 1);
        return obj;
    }

    private static object? RandomValue(Random random, bool wideKinds, int depth)
    {
        var kinds = wideKinds ? 14 : 9;
        // With wideKinds, draws 12 and 13 reach the default branch, which nests. Past depth 4 the
        // draw stops at 11, so just leaf values come out and the recursion ends.
        switch (random.Next(depth > 4 ? kinds - 2 : kinds))
        {
            case 0: return null;
            case 1: return random.Next(2) == 0;
            case 2: return RandomInteger(random);
            case 3: return random.NextInt64(long.MinValue, long.MaxValue);
            // One text in four may run to 299 characters; the others stay below 20.
            case 4: return RandomText(random, random.Next(4) == 0 ? random.Next(300) : random.Next(20));
            case 5: return random.NextDouble() * Math.Pow(10, random.Next(-5, 20)) * (random.Next(2) == 0 ? 1 : -1);
            case 6: return random.Next(-100, 100);
            case 7 when !wideKinds: return RandomText(random, 3);
            case 8 when !wideKinds: return RandomText(random, 0);
            // The bound is exclusive, hence the + 1 that lets 65535 itself come up.
            case 7: return (ushort)random.Next(ushort.MaxValue + 1);
            case 8: return (uint)random.NextInt64(uint.MaxValue + 1L);
            // NextInt64 stays below long.MaxValue, so doubling cannot overflow a ulong, yet about
            // half the results are too large for a long.
            case 9: return (ulong)random.NextInt64() * 2;
            case 10: return (float)(random.NextDouble() * 1000 - 500);
            case 11: return RandomBytes(random);
            default:
                if (random.Next(2) == 0)
                    return RandomObject(random, wideKinds, depth);
                var list = new List<object?>();
                // One list in six may reach 39 elements, beyond the 15 that MessagePack's one-byte
                // array header can count.
                var count = random.Next(random.Next(6) == 0 ? 40 : 6);
                for (var i = 0; i < count; i++)
                    list.Add(RandomValue(random, wideKinds, depth + 1));
                return list;
        }
    }

    // Integers spread over every encoding width, boundaries included.
    private static int RandomInteger(Random random)
    {
        // Neighbours such as 127 and 128, or 255 and 256, sit on both sides of a width change; -32
        // is the last value that fits MessagePack's one-byte negative form and -33 the first that
        // does not.
        int[] edges = [0, 1, 127, 128, 255, 256, 65535, 65536, -1, -31, -32, -33, -127, -128, -129, -32767, -32768, -32769, int.MaxValue, int.MinValue, int.MinValue + 1];
        // One draw in three takes an edge. Next excludes its upper bound, so int.MaxValue can come
        // only from the list.
        return random.Next(3) == 0 ? edges[random.Next(edges.Length)] : random.Next(int.MinValue, int.MaxValue);
    }

    private static byte[] RandomBytes(Random random)
    {
        // One array in five may reach 299 bytes, past the 255 that an 8-bit length can express.
        var bytes = new byte[random.Next(random.Next(5) == 0 ? 300 : 10)];
        random.NextBytes(bytes);
        return bytes;
    }

    public static string RandomText(Random random, int length)
    {
        var chars = new List<char>(length);
        // The pair adds two chars at once, so the result can be one char longer than asked: length
        // 1 gives 2 chars when the high surrogate is drawn.
        while (chars.Count < length)
        {
            var i = random.Next(alphabet.Length);
            // A high surrogate brings its partner along, and a draw that lands on the low half
            // adds nothing and is repeated, so no lone surrogate gets into the text.
            if (char.IsHighSurrogate(alphabet[i]))
                chars.AddRange(alphabet.AsSpan(i, 2));
            else if (!char.IsLowSurrogate(alphabet[i]))
                chars.Add(alphabet[i]);
        }
        return new string(chars.ToArray());
    }

    /// <summary>
    /// Asserts that two decoded values mean the same: maps by key set, sequences element by element (byte
    /// arrays and lists of small integers alike), numbers by numeric value whatever their kind.
    /// </summary>
    public static void AssertEquivalent(object? expected, object? actual, string path = "$")
    {
        // Strings and dictionaries are enumerable too, so their cases must stand before the
        // sequence case.
        switch (expected)
        {
            case null:
                Assert.True(actual is null, $"{path}: expected null, got {actual}");
                return;
            case string text:
                Assert.True(actual is string other && other == text, $"{path}: expected \"{text}\", got {actual}");
                return;
            case bool flag:
                Assert.True(actual is bool other2 && other2 == flag, $"{path}: expected {flag}, got {actual}");
                return;
            case IDictionary map:
                var actualMap = Assert.IsAssignableFrom<IDictionary>(actual);
                // Equal counts plus finding every expected key prove that the key sets match;
                // entry order is not compared.
                Assert.True(map.Count == actualMap.Count, $"{path}: expected {map.Count} entries, got {actualMap.Count}");
                foreach (DictionaryEntry entry in map)
                {
                    Assert.True(actualMap.Contains(entry.Key), $"{path}: key {entry.Key} missing");
                    AssertEquivalent(entry.Value, actualMap[entry.Key], $"{path}.{entry.Key}");
                }
                return;
            case IEnumerable sequence:
                var left = sequence.Cast<object?>().ToList();
                // Cast boxes the elements, so a byte array holding 1 and 2 matches a decoded list
                // holding 1 and 2L.
                var right = Assert.IsAssignableFrom<IEnumerable>(actual).Cast<object?>().ToList();
                Assert.True(left.Count == right.Count, $"{path}: expected {left.Count} elements, got {right.Count}");
                for (var i = 0; i < left.Count; i++)
                    AssertEquivalent(left[i], right[i], $"{path}[{i}]");
                return;
            default:
                Assert.True(actual is not null && IsNumber(actual), $"{path}: expected number {expected}, got {actual}");
                Assert.True(NumbersEqual(expected, actual!), $"{path}: expected {expected} ({expected.GetType().Name}), got {actual} ({actual!.GetType().Name})");
                return;
        }
    }

    /// <summary>
    /// bool is left out, so a decoded true does not pass for the number 1.
    /// </summary>
    private static bool IsNumber(object value) => value is byte or sbyte or short or ushort or int or uint or long or ulong or float or double or decimal;

    private static bool NumbersEqual(object a, object b)
    {
        // A float that came back as a double matches after narrowing: 0.1f widened differs from
        // 0.1, but (float)0.1 equals 0.1f.
        if (a is float or double || b is float or double)
            return Convert.ToDouble(a) == Convert.ToDouble(b) || (a is float fa && b is double db && fa == (float)db) || (b is float fb && a is double da && fb == (float)da);
        // Decimal holds every long and ulong exactly, whereas double would treat some neighbours
        // above 2^53 as equal.
        return Convert.ToDecimal(a) == Convert.ToDecimal(b);
    }
}
