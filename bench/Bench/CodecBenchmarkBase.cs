using BenchmarkDotNet.Attributes;
using Corvane.Varno;

namespace Tamsel.Bench;

/// <summary>The payload parameter and its two forms, shared by the codec benchmarks.</summary>
public abstract class CodecBenchmarkBase
{
    protected VarnoObject Ours { get; private set; } = null!;

    /// <summary>The same message as plain dictionaries and arrays, for the reference libraries' untyped paths.</summary>
    protected Dictionary<string, object?> Theirs { get; private set; } = null!;

    [Params(CodecPayloads.SetMulti, CodecPayloads.Reply2K, CodecPayloads.Reply13K, CodecPayloads.Table200K)]
    public string Payload { get; set; } = CodecPayloads.SetMulti;

    protected void BuildPayload()
    {
        Ours = CodecPayloads.Build(Payload);
        Theirs = (Dictionary<string, object?>)CodecPayloads.Plain(Ours)!;
    }
}
