using System.Text.Json;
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

    [Benchmark]
    public object? DecodeReference() => JsonSerializer.Deserialize<Dictionary<string, object?>>(standard);

    [Benchmark]
    public object? DecodeDialect() => VarnoObject.FromJSONString(dialect);
}
