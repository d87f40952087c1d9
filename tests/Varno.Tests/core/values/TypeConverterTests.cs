/*
 * Pins down how TypeConverter turns loosely typed decoded values into a requested type. Lists are
 * rebuilt element by element unless they already have the target type, scalars are converted by
 * value, and input that cannot be converted surfaces as an exception. The tests share no state,
 * though one swaps the current culture and has to put it back.
 */
using System.Collections;
using System.Globalization;
using Corvane.Varno;

namespace Varno.Tests.Core.Values;

public class TypeConverterTests
{
    [Fact]
    public void TestListOfLongsBecomesNewListOfInts()
    {
        var longs = new List<long> { 1, 2, 3 };
        var ints = TypeConverter.Convert<List<int>>(longs);
        Assert.Equal(new List<int> { 1, 2, 3 }, ints);
    }

    [Fact]
    public void TestListAlreadyOfTheTypeIsReturnedAsIs()
    {
        var ints = new List<int> { 1 };
        // Assert.Same compares references: the caller gets its own list back, so a later change to
        // the result also changes the input.
        Assert.Same(ints, TypeConverter.Convert<List<int>>(ints));
        Assert.Same(ints, TypeConverter.ConvertToList<List<int>>(ints));
    }

    [Fact]
    public void TestDecodedListConvertsElementsInTheInvariantCulture()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // French uses a decimal comma, so a conversion that consulted the current culture
            // would misread "1.5" or print the number differently.
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            var decoded = new List<object?> { "1.5", 2, 3L };
            Assert.Equal(new List<double> { 1.5, 2, 3 }, TypeConverter.ConvertToList<List<double>>(decoded));
            Assert.Equal(new List<string> { "1.5", "2", "3" }, TypeConverter.Convert<List<string>>(decoded));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void TestNonGenericListTakesElementsAsIs()
    {
        var nested = new VarnoObject();
        var list = TypeConverter.Convert<ArrayList>(new object[] { 1, "a", nested })!;
        Assert.Equal(new object[] { 1, "a", nested }, list.ToArray());
    }

    /// <summary>
    /// 1.7 becoming 2 shows rounding rather than truncation, and null becomes the default of int.
    /// </summary>
    public static TheoryData<object?, object?> Scalars => new()
    {
        { "12", 12 },
        { 12L, 12 },
        { 1.7, 2 },
        { null, 0 },
    };

    [Theory, MemberData(nameof(Scalars))]
    public void TestScalarToInt(object? value, object? expected) => Assert.Equal(expected, TypeConverter.Convert<int>(value));

    [Fact]
    public void TestObjectTargetAndFailures()
    {
        var obj = new VarnoObject();
        Assert.Same(obj, TypeConverter.Convert<object>(obj));
        Assert.Null(TypeConverter.Convert<string>(null));
        Assert.Null(TypeConverter.ConvertToList<List<int>>(null));
        Assert.Throws<FormatException>(() => TypeConverter.Convert<int>("abc"));
        // 5,000,000,000 is above int.MaxValue (2,147,483,647), so narrowing must throw instead of
        // wrapping.
        Assert.Throws<OverflowException>(() => TypeConverter.Convert<int>(5_000_000_000L));
        // One bad element fails the whole list; no partial result comes back.
        Assert.Throws<FormatException>(() => TypeConverter.Convert<List<int>>(new List<object?> { "x" }));
    }
}
