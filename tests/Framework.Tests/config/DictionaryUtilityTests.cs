/*
 * Pins down how DictionaryUtility converts loosely typed values, as they come from JSON or a
 * server, to int, bool and string. The tables pair a stored value with the expected result;
 * Holding puts the value under the key "k", and the test reads it back with a known default.
 * GetValue falls back to that default where no conversion fits, while TryGetValue reports failure
 * and has a stricter rule for boolean texts.
 */
using Corvane.Framework;

namespace Framework.Tests.Config;

public class DictionaryUtilityTests
{
    private static readonly List<object?> List = [1L, 2L];
    /// <summary>
    /// No row converts to -99, so this result can only mean a fallback.
    /// </summary>
    private const int IntDefault = -99;

    private static Dictionary<string, object?> Holding(object? value) => new() { ["k"] = value };

    /// <summary>
    /// Doubles round half to even, so 12.5 gives 12, 13.5 gives 14 and 2.5 gives 2. Values outside
    /// the int range, such as 3000000000, fall back and do not wrap around. Texts may have outer
    /// spaces and a sign, but no fraction, thousands separator, hex prefix or exponent.
    /// </summary>
    public static TheoryData<object?, int> IntReads => new()
    {
        { null, IntDefault },
        { "12.5", IntDefault },
        { 12.5, 12 },
        { 13.5, 14 },
        { 2.5, 2 },
        { double.NaN, IntDefault },
        { 3_000_000_000L, IntDefault },
        { -5L, -5 },
        { " 42 ", 42 },
        { "+7", 7 },
        { "0x10", IntDefault },
        { "1,000", IntDefault },
        { "1e3", IntDefault },
        { "", IntDefault },
        { true, 1 },
        { List, IntDefault },
    };

    [Theory]
    [MemberData(nameof(IntReads))]
    public void Integer_reads_convert_or_fall_back(object? stored, int expected) =>
        Assert.Equal(expected, DictionaryUtility.GetValue(Holding(stored), "k", IntDefault));

    public static TheoryData<object?, bool?> BooleanReads => new()
    {
        // GetValue reads booleans by text: numbers first, then the words; null means "the default"
        { "yes", null },
        { " TRUE ", true },
        { "false", false },
        { "0.0", false },
        { "2", true },
        { "1", true },
        { "0", false },
        { true, true },
        { 0L, false },
        { 3.5, true },
        { "", null },
        { null, null },
        { List, null },
    };

    [Theory]
    [MemberData(nameof(BooleanReads))]
    public void Boolean_reads_follow_the_text_rule(object? stored, bool? expected)
    {
        // Both defaults are tried, so a read that fell back cannot pass for a real answer.
        var withFalse = DictionaryUtility.GetValue(Holding(stored), "k", false);
        var withTrue = DictionaryUtility.GetValue(Holding(stored), "k", true);
        if (expected is { } value)
            Assert.Equal((value, value), (withFalse, withTrue));
        else
            Assert.Equal((false, true), (withFalse, withTrue));
    }

    /// <summary>
    /// Unlike GetValue, which reads "1" as true, TryGetValue accepts only the words among these
    /// texts. A stored number such as 7 still counts as true, and a refused text leaves the out
    /// value false.
    /// </summary>
    [Theory]
    [InlineData("1", false, false)]
    [InlineData("0", false, false)]
    [InlineData(" True ", true, true)]
    [InlineData(7L, true, true)]
    public void TryGetValue_for_booleans_refuses_digit_texts(object stored, bool expectedFound, bool expectedValue)
    {
        var found = DictionaryUtility.TryGetValue(Holding(stored), "k", out bool value);
        Assert.Equal((expectedFound, expectedValue), (found, value));
    }

    /// <summary>
    /// A stored null is returned as null, not as the default; only a value with no text form here,
    /// the list, gives "default".
    /// </summary>
    public static TheoryData<object?, string?> TextReads => new()
    {
        { null, null },
        { "as is", "as is" },
        { 5L, "5" },
        { -5L, "-5" },
        { true, "True" },
        { 2.5, "2.5" },
        { List, "default" },
    };

    [Theory]
    [MemberData(nameof(TextReads))]
    public void Text_reads_give_null_for_null_and_never_stringify_lists(object? stored, string? expected) =>
        Assert.Equal(expected, DictionaryUtility.GetValue<string?>(Holding(stored), "k", "default"));

    [Fact]
    public void Keys_are_case_sensitive_and_a_missing_dictionary_gives_the_default()
    {
        var dict = new Dictionary<string, object?> { ["Debug"] = true };
        Assert.False(DictionaryUtility.GetValue(dict, "debug", false));
        Assert.Equal(3, DictionaryUtility.GetValue(null, "debug", 3));
        // A failed read sets the out value to 0, the type's own default.
        Assert.False(DictionaryUtility.TryGetValue(dict, "debug", out int zero));
        Assert.Equal(0, zero);
    }
}
