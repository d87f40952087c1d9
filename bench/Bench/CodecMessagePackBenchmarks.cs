/*
 * Compares MessagePack encoding and decoding of one payload by our writer and reader and by
 * MessagePack-CSharp. Setup encodes the payload once with our writer, and both decode benchmarks
 * read those same bytes. Both encoders reuse their output memory between calls.
 */
using System.Buffers;
using BenchmarkDotNet.Attributes;
using Corvane.Varno;
using MessagePack;
using MessagePack.Resolvers;

namespace Tamsel.Bench;

/// <summary>Our MessagePack writer and reader against MessagePack-CSharp's untyped contractless path.</summary>
[MemoryDiagnoser]
public class CodecMessagePackBenchmarks : CodecBenchmarkBase
{
    private static readonly MessagePackSerializerOptions reference = ContractlessStandardResolver.Options;

    private readonly MessagePackSerializerNonAlloc writer = new();
    private readonly ArrayBufferWriter<byte> referenceOutput = new(1024);
    /// <summary>
    /// The writer takes this by ref and may replace it with another array.
    /// </summary>
    private byte[] buffer = new byte[10_240];
    private byte[] encoded = null!;

    [GlobalSetup]
    public void Setup()
    {
        BuildPayload();
        // Copied out, because the encode benchmark writes into the shared buffer again.
        encoded = writer.Serialize(ref buffer, Ours).ToArray();
        Console.WriteLine($"// {Payload}: {encoded.Length} bytes of MessagePack, {Ours.ToStandardJSONString().Length} characters of JSON");
    }

    [Benchmark]
    public int EncodeOurs() => writer.Serialize(ref buffer, Ours).Count;

    [Benchmark]
    public int EncodeReference()
    {
        // Without the reset each call would append to the previous output, and both the memory and
        // the returned count would keep growing.
        referenceOutput.ResetWrittenCount();
        MessagePackSerializer.Serialize<Dictionary<string, object?>>(referenceOutput, Theirs, reference);
        return referenceOutput.WrittenCount;
    }

    [Benchmark]
    public object? DecodeOurs() => MessagePackDeserializer.Parse(encoded);

    [Benchmark]
    public object? DecodeReference() => MessagePackSerializer.Deserialize<Dictionary<string, object?>>(encoded, reference);
}
