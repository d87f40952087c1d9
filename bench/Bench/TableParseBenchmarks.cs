/*
 * Compares table parsers on one generated input. BenchmarkDotNet runs the setup before the
 * measured methods, which builds the JSON text and compresses that same text, so all four
 * benchmarks read identical rows. Each benchmark fills the one shared dictionary, keyed by row id,
 * and returns its count, which keeps the result in use.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Corvane.Varno;
using Corvane.Varno.Tables;

namespace Tamsel.Bench;

/// <summary>
/// Reading a 200 KB table file into its rows: our parser (the generic mapping by member names and its conversion
/// table) beside System.Text.Json deserializing the same text into the same row records, from the JSON text and
/// from the gzip file.
/// </summary>
[MemoryDiagnoser]
public class TableParseBenchmarks
{
    public sealed class BenchRow : VarnoTableItem
    {
        /// <summary>
        /// The lower-case names must equal the JSON keys: System.Text.Json matches case-sensitively
        /// by default and would leave a renamed member at its default value.
        /// </summary>
        public int levels { get; set; }
        public string? name { get; set; }
        public double weight { get; set; }
        public bool active { get; set; }
        public long reward { get; set; }
        public List<int>? steps { get; set; }
    }

    /// <summary>
    /// Without IncludeFields the serializer skips public fields and fills only properties.
    /// </summary>
    private static readonly JsonSerializerOptions referenceOptions = new() { IncludeFields = true };
    private readonly Dictionary<int, BenchRow> items = new();
    private byte[] text = null!;
    private byte[] file = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rows = new StringBuilder("{\"list\": [\n");
        // The fixed seed repeats the same values, so runs stay comparable.
        var random = new Random(27);
        for (var id = 1; rows.Length < 200 * 1024; id++)
        {
            if (id > 1) rows.Append(",\n");
            // Row 15, for example, is inactive (15 % 3 = 0) and has steps [1, 4, 2].
            rows.Append($"{{\"id\": {id}, \"levels\": {random.Next(1, 144)}, \"name\": \"level pack {id}\", \"weight\": {random.NextDouble() * 10:0.###}, " +
                        $"\"active\": {(id % 3 == 0 ? "false" : "true")}, \"reward\": {random.Next(0, 1_000_000)}, \"steps\": [{id % 7}, {id % 11}, {id % 13}]}}");
        }
        rows.Append("\n]}");
        text = Encoding.UTF8.GetBytes(rows.ToString());
        using var output = new MemoryStream();
        // Disposed before the copy below, because closing the gzip stream writes its last block
        // and trailer.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(text);
        file = output.ToArray();
        Console.WriteLine($"// table text {text.Length} bytes, gzip file {file.Length} bytes");
    }

    [Benchmark]
    public int ParseOurs()
    {
        VarnoTableParser.Parse(typeof(VarnoTableItemsListWrapper<BenchRow>), items, text);
        return items.Count;
    }

    [Benchmark(Baseline = true)]
    public int ParseReference()
    {
        var wrapper = JsonSerializer.Deserialize<VarnoTableItemsListWrapper<BenchRow>>(text, referenceOptions)!;
        // Cleared so that each call inserts every row anew instead of overwriting the previous
        // call's.
        items.Clear();
        foreach (var row in wrapper.list!) items[row.id] = row;
        return items.Count;
    }

    [Benchmark]
    public async Task<int> ReadFileOurs()
    {
        await VarnoTableGZipReader.ReadAsync(typeof(VarnoTableItemsListWrapper<BenchRow>), items, new MemoryStream(file));
        return items.Count;
    }

    [Benchmark]
    public async Task<int> ReadFileReference()
    {
        // A fresh stream per call starts at byte 0; decompression happens while the deserializer
        // reads, so it is part of the measured time.
        await using var gzip = new GZipStream(new MemoryStream(file), CompressionMode.Decompress);
        var wrapper = (await JsonSerializer.DeserializeAsync<VarnoTableItemsListWrapper<BenchRow>>(gzip, referenceOptions))!;
        items.Clear();
        foreach (var row in wrapper.list!) items[row.id] = row;
        return items.Count;
    }
}
