/*
 * Pins down how table JSON becomes rows and what happens when it cannot. Most tests follow one of
 * two paths: Map and ReadMap take a single JSON object through the parser's own reader and into a
 * class, while the row tests call Parse with a dictionary and look at what is left in it. The gzip
 * tests put compression in front of that second path. Throughout, a file is taken whole or not at
 * all: a failed read leaves the dictionary as it was, and a good one replaces its content.
 */
using System.Collections;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Corvane.Varno;
using Corvane.Varno.Api;
using Corvane.Varno.Tables;
using Varno.TestServer;

namespace Varno.Tests.Tables;

public sealed class ParserTests
{
    /// <summary>
    /// One member per target type; the theories name the member both as the JSON key and in the
    /// reflection lookup.
    /// </summary>
    public sealed class Sample
    {
        public object? anything;
        public int whole;
        public long wide;
        public short narrow;
        public byte tiny;
        public uint unsigned;
        public double real;
        public float single;
        public decimal money;
        public bool flag;
        /// <summary>
        /// The starting text tells a null that was written apart from a member that was never
        /// touched.
        /// </summary>
        public string? text = "unset";
        public Kind kind;
        public int? maybe;
        public int[]? numbers;
        public string[]? words;
        public List<int>? counts;
        public List<Point>? points;
        public Point? point;
        /// <summary>
        /// These two differ only in case, to show that keys are matched exactly.
        /// </summary>
        public int both;
        public int Both { get; set; }
    }

    public sealed class Point
    {
        public int x;
        public int y;
    }

    public enum Kind { None, Some }

    public sealed class Row : VarnoTableItem
    {
        /// <summary>
        /// Starts at -1 so that a row without levels can be told from one that says 0.
        /// </summary>
        public int levels { get; set; } = -1;
        public string? name;
    }

    /// <summary>
    /// The type of an expected value counts as much as its amount, hence the casts and suffixes.
    /// The value 9007199254740993 is 2^53 + 1, which a double cannot hold, so it comes out right
    /// only if whole numbers are never read through a double.
    /// </summary>
    public static TheoryData<string, string, object?> Conversions => new()
    {
        // numbers into the member's numeric type
        { "whole", "7", 7 },
        { "wide", "9007199254740993", 9007199254740993L },
        { "wide", "7", 7L },
        { "narrow", "-32768", (short)-32768 },
        { "tiny", "255", (byte)255 },
        { "unsigned", "4294967295", 4294967295u },
        { "real", "7", 7.0 },
        { "real", "1e-3", 0.001 },
        { "single", "0.5", 0.5f },
        { "money", "12.25", 12.25m },
        // a fraction into an integer: the nearest, a tie to the even one
        { "whole", "2.5", 2 },
        { "whole", "3.5", 4 },
        { "whole", "-2.5", -2 },
        { "whole", "2.4999", 2 },
        { "whole", "2.0", 2 },
        // booleans into numbers, numbers and booleans into text, text into numbers and booleans (invariant culture)
        { "whole", "true", 1 },
        { "real", "false", 0.0 },
        { "flag", "true", true },
        { "flag", "\"True\"", true },
        { "text", "2.5", "2.5" },
        { "text", "12", "12" },
        { "text", "true", "True" },
        { "real", "\"2.5\"", 2.5 },
        { "whole", "\"-42\"", -42 },
        { "wide", "\" 17 \"", 17L },
        // null into text or a record; the universal type takes the value unchanged
        { "text", "null", null },
        { "point", "null", null },
        { "anything", "\"as is\"", "as is" },
        { "anything", "3", 3 },
        { "anything", "null", null },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void A_value_converts_into_its_member_by_the_table(string member, string json, object? expected)
    {
        var previous = CultureInfo.CurrentCulture;
        // A comma-decimal culture must not change how "2.5" reads.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var sample = Map<Sample>($"{{\"{member}\": {json}}}");
            // GetField finds fields only, so a member added to the theory must be a field of
            // Sample.
            var value = typeof(Sample).GetField(member)!.GetValue(sample);
            Assert.Equal(expected, value);
            // Matters most for the object member, which takes whatever the reader produced: 3 has
            // to arrive as an int, not a long or a double.
            if (expected is not null) Assert.IsType(expected.GetType(), value);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Each value is just outside what the member accepts: 2147483648 is one more than the largest
    /// int, and the text "2.5" is refused for an int although the number 2.5 is rounded.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "whole", "2147483648" },          // outside the member's range
        { "narrow", "40000" },
        { "tiny", "-1" },
        { "unsigned", "-1" },
        { "whole", "1e30" },
        { "whole", "\"2.5\"" },             // text that does not parse as the member's type
        { "whole", "\"seven\"" },
        { "flag", "\"yes\"" },
        { "kind", "1" },                    // enumerations are not converted into
        { "kind", "\"Some\"" },
        { "whole", "null" },                // null into a value type, a list or an array
        { "maybe", "null" },
        { "counts", "null" },
        { "numbers", "null" },
        { "maybe", "5" },                   // a plain value into a generic type
        { "whole", "[1]" },                 // a list into a plain type
        { "numbers", "[1, {\"x\": 1}]" },   // a map inside an array
        { "numbers", "[1, null]" },
        { "numbers", "[1, \"x\"]" },
        { "point", "5" },
        { "point", "[1]" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_value_that_cannot_convert_fails_the_mapping(string member, string json)
    {
        // Accepts any exception type, because the failures arise at different steps of the
        // conversion.
        Assert.ThrowsAny<Exception>(() => Map<Sample>($"{{\"{member}\": {json}}}"));
    }

    [Fact]
    public void Lists_arrays_and_records_are_built_and_keys_match_exactly_properties_before_fields()
    {
        var sample = Map<Sample>("""
            {"numbers": [1, 2.5, "3"], "words": ["a", null, 4], "counts": [5, "6"],
             "points": [{"x": 1, "y": 2}, {"x": 3}], "point": {"y": 9, "z": 1},
             "Both": 11, "both": 12, "WHOLE": 5, "unknown": [1, 2]}
            """);
        // Elements convert by the same rules as single members: 2.5 is a tie and goes to the even
        // 2, and the text "3" becomes 3.
        Assert.Equal(new[] { 1, 2, 3 }, sample.numbers!);
        Assert.Equal(new[] { "a", null, "4" }, sample.words!.AsEnumerable());
        Assert.Equal([5, 6], sample.counts);
        // The second point has no y and keeps the field's default of 0; the unknown key "z" in the
        // single point is ignored.
        Assert.Equal([(1, 2), (3, 0)], sample.points!.Select(p => (p.x, p.y)));
        Assert.Equal((0, 9), (sample.point!.x, sample.point.y));
        Assert.Equal(11, sample.Both);
        Assert.Equal(12, sample.both);
        // "WHOLE" differs in case from the field, so it counts as an unknown key and is skipped
        // without an error.
        Assert.Equal(0, sample.whole);
        Assert.Equal("unset", sample.text);
    }

    [Fact]
    public void Rows_go_in_by_id_the_later_of_two_ids_kept_and_null_rows_skipped()
    {
        var items = new Dictionary<int, Row>();
        VarnoTableParser.Parse(typeof(VarnoTableItemsListWrapper<Row>), items, """
            {"list": [{"id": 4, "levels": 1, "name": "first"}, null, {"levels": 8}, {"id": 4, "levels": 2, "Levels": 99}],
             "version": 3}
            """);
        // The row without an id is not dropped: its id stays 0 and it is stored under that key.
        Assert.Equal([0, 4], items.Keys.Order());
        Assert.Equal(2, items[4].levels);
        // The later row with id 4 replaces the earlier object and is not merged into it, so the
        // name "first" is gone.
        Assert.Null(items[4].name);
        Assert.Equal(8, items[0].levels);
    }

    [Fact]
    public void A_file_failing_half_way_leaves_the_rows_as_they_were()
    {
        var items = new Dictionary<int, Row>();
        VarnoTableParser.Parse(typeof(VarnoTableItemsListWrapper<Row>), items, """{"list": [{"id": 1, "levels": 10}, {"id": 2, "levels": 20}]}""");
        var rows = Enumerable.Range(1, 500).Select(i => $"{{\"id\": {i}, \"levels\": {i * 100}}}").ToList();
        // Placed at index 250, so 250 good rows come before the bad one; a parser that stored rows
        // as it went would have changed the dictionary by then.
        rows.Insert(250, "{\"id\": 9999, \"levels\": \"many\"}");
        Assert.ThrowsAny<Exception>(() => VarnoTableParser.Parse(typeof(VarnoTableItemsListWrapper<Row>), items, $"{{\"list\": [{string.Join(",", rows)}]}}"));
        // Ways to fail after a good row: here a list entry that is no object, and next a text that
        // ends too early.
        Assert.ThrowsAny<Exception>(() => VarnoTableParser.Parse(typeof(VarnoTableItemsListWrapper<Row>), items, """{"list": [{"id": 3, "levels": 30}, 5]}"""));
        Assert.ThrowsAny<Exception>(() => VarnoTableParser.Parse(typeof(VarnoTableItemsListWrapper<Row>), items, """{"list": [{"id": 3, "levels": 30}"""));
        Assert.Equal([(1, 10), (2, 20)], items.OrderBy(p => p.Key).Select(p => (p.Key, p.Value.levels)));
    }

    [Fact]
    public void A_new_file_replaces_the_rows_so_none_of_the_old_file_stays()
    {
        var items = new Dictionary<int, Row>();
        VarnoTableParser.Parse(typeof(VarnoTableItemsListWrapper<Row>), items, """{"list": [{"id": 1, "levels": 10}, {"id": 2, "levels": 20}]}""");
        VarnoTableParser.Parse(typeof(VarnoTableItemsListWrapper<Row>), items, """{"list": [{"id": 2, "levels": 21}, {"id": 3, "levels": 30}]}""");
        Assert.Equal([(2, 21), (3, 30)], items.OrderBy(p => p.Key).Select(p => (p.Key, p.Value.levels)));
        // A null list counts as an empty file and clears the rows, unlike a null for an ordinary
        // list member, which fails the mapping.
        VarnoTableParser.Parse(typeof(VarnoTableItemsListWrapper<Row>), items, """{"list": null}""");
        Assert.Empty(items);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    public void A_repeated_key_keeps_its_last_value_however_many_keys_an_object_has(int keys)
    {
        // With 3 keys this gives k0 to k2 between the two "whole" entries, and with 40 it gives k0
        // to k39, so small and large objects are held to the same rule.
        var others = string.Concat(Enumerable.Range(0, keys).Select(i => $"\"k{i}\": {i}, "));
        var map = ReadMap($"{{\"whole\": 1, {others}\"whole\": 2, \"k0\": \"last\"}}");
        // Repeated keys add nothing to the count: 3 others and "whole" make 4, although the text
        // has 6 entries.
        Assert.Equal(keys + 1, map.Count);
        Assert.Equal(2, map["whole"]);
        Assert.Equal("last", map["k0"]);
        // A repeated key takes the new value but keeps the place of its first appearance, so
        // "whole" still leads and k0 still follows it.
        Assert.Equal(["whole", .. Enumerable.Range(0, keys).Select(i => "k" + i)], map.Keys);
        Assert.Equal(2, Map<Sample>($"{{\"whole\": 1, {others}\"whole\": 2}}").whole);
    }

    [Fact]
    public void A_registered_reader_takes_the_files_of_its_wrapper_type()
    {
        IDictionary<string, object?>? seen = null;
        VarnoTableParser.RegisterReader(typeof(OwnFormat), data =>
        {
            seen = data;
            // The cast unboxes, so it succeeds only if the reader delivered the count as an int.
            return new OwnFormat { list = [new Row { id = 5, levels = (int)data["count"]! }] };
        });
        var items = new Dictionary<int, Row>();
        VarnoTableParser.Parse(typeof(OwnFormat), items, """{"count": 3, "list": "not rows"}""");
        Assert.Equal(3, items[5].levels);
        // The registered reader receives the map as parsed, before any mapping, so a "list" that
        // is plain text does no harm here.
        Assert.Equal("not rows", seen!["list"]);
    }

    public sealed class OwnFormat : VarnoTableItemsListWrapper<Row>;

    [Fact]
    public async Task The_gzip_reader_gives_false_for_anything_but_a_whole_valid_file_and_leaves_the_rows()
    {
        // The row with 5 levels is the witness: it must survive each failed read below.
        var items = new Dictionary<int, VarnoTableExperienceItem> { [1] = new() { id = 1, levels = 5 } };
        var wrapper = typeof(VarnoTableItemsListWrapper<VarnoTableExperienceItem>);
        // A byte order mark stands before the JSON, and the file still has to read.
        var good = TableServer.Gzip("\uFEFF" + """{"list": [{"id": 2, "levels": 7}]}""");

        // Three inputs that must give false and not throw: plain text that is not compressed, an
        // empty stream, and valid compression around text that is not JSON.
        Assert.False(await VarnoTableGZipReader.TryReadAsync(wrapper, items, new MemoryStream(Encoding.UTF8.GetBytes("""{"list": []}"""))));
        Assert.False(await VarnoTableGZipReader.TryReadAsync(wrapper, items, new MemoryStream([])));
        Assert.False(await VarnoTableGZipReader.TryReadAsync(wrapper, items, new MemoryStream(TableServer.Gzip("not json"))));
        Assert.Equal(5, items[1].levels);
        // A file cut anywhere either fails or, when the cut only took check bytes at the end, gives the whole table:
        // never part of one.
        var cutsThatRead = 0;
        for (var cut = 0; cut < good.Length; cut++)
        {
            // A fresh copy for each cut, since a cut that reads replaces the rows and would spoil
            // the next comparison.
            var copy = new Dictionary<int, VarnoTableExperienceItem>(items);
            if (await VarnoTableGZipReader.TryReadAsync(wrapper, copy, new MemoryStream(good[..cut])))
            {
                cutsThatRead++;
                // A gzip file ends in eight bytes of checksum and length, so a cut there loses no
                // table data; the limit of ten is slightly wider. A cut further in that still read
                // would mean an incomplete file had been accepted.
                Assert.True(cut >= good.Length - 10, $"a cut at {cut} of {good.Length} read");
                Assert.Equal((2, 7), copy.Select(p => (p.Key, p.Value.levels)).Single());
            }
            else
            {
                Assert.Equal(5, copy[1].levels);
            }
        }
        Assert.True(cutsThatRead < 10);

        var stream = new MemoryStream(good);
        Assert.True(await VarnoTableGZipReader.TryReadAsync(wrapper, items, stream));
        // The caller owns the stream and closes it.
        Assert.True(stream.CanRead, "the reader leaves the stream open");
        Assert.Equal([2], items.Keys);
    }

    [Fact]
    public async Task Decompression_stops_at_the_cap()
    {
        var wrapper = typeof(VarnoTableItemsListWrapper<VarnoTableExperienceItem>);
        // A small file that inflates far: a million blanks before the object.
        var bomb = TableServer.Gzip(new string(' ', 1_000_000) + """{"list": [{"id": 1, "levels": 1}]}""");
        // Shows that the cap applies to the inflated size: the compressed file is far below 262144
        // bytes and is refused all the same.
        Assert.True(bomb.Length < 5_000);
        var items = new Dictionary<int, VarnoTableExperienceItem>();
        // ReadAsync throws where TryReadAsync gives false, so the test can look for the cap, 256 *
        // 1024 = 262144, in the message.
        var error = await Assert.ThrowsAsync<InvalidDataException>(() => VarnoTableGZipReader.ReadAsync(wrapper, items, new MemoryStream(bomb), maxTableBytes: 256 * 1024));
        Assert.Contains("262144", error.Message);
        Assert.Empty(items);
        // The same bytes read well once the cap exceeds the inflated length of a little over
        // 1,000,000, so it was the cap that stopped the first read.
        await VarnoTableGZipReader.ReadAsync(wrapper, items, new MemoryStream(bomb), maxTableBytes: 2_000_000);
        Assert.Single(items);
    }

    /// <summary>
    /// Runs both halves of the parser in turn: text to map, then map to an object of the wanted
    /// type.
    /// </summary>
    private static T Map<T>(string json) => (T)VarnoTableParser.ParseInternal(typeof(T), ReadMap(json));

    private static IDictionary<string, object?> ReadMap(string json)
    {
        // The parser's own reader, through a registered reader that hands back the map it was given.
        IDictionary<string, object?>? captured = null;
        // Registered again on each call with a new closure, so the latest registration has to win;
        // otherwise captured would stay null.
        VarnoTableParser.RegisterReader(typeof(Capture), data =>
        {
            captured = data;
            return null;
        });
        // The reader returns null, so no rows are stored and the Hashtable only fills the
        // parameter.
        VarnoTableParser.Parse(typeof(Capture), new Hashtable(), json);
        return captured!;
    }

    /// <summary>
    /// A wrapper type of its own, so the capturing reader does not take over files of the wrappers
    /// that other tests parse.
    /// </summary>
    private sealed class Capture : VarnoTableItemsListWrapper<Row>;
}
