/*
 * Times turning decoded messages into typed records and writing such records back into a message.
 * Setup builds two messages by hand and sends them once through the MessagePack writer and reader,
 * so the benchmarks start from objects as the reader makes them. The records written back are read
 * from that same decoded leaderboard. Each benchmark returns a number taken from its result, which
 * keeps the work from being optimised away.
 */
using BenchmarkDotNet.Attributes;
using Corvane.Varno;
using Corvane.Varno.Api;

namespace Tamsel.Bench;

/// <summary>
/// Reading a 100-entry leaderboard reply and a 50-tree logic reply, as the request modules do, from the decoded
/// MessagePack message; and writing 100 records back into one message.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ApiRecordBenchmarks
{
    private VarnoObject leaderboard = null!;
    private VarnoObject logic = null!;
    private List<LeaderboardRecord> records = null!;
    /// <summary>
    /// Passed by ref, so the serializer may put another array in its place; Setup and the write
    /// benchmark share it.
    /// </summary>
    private byte[] buffer = new byte[64 * 1024];

    [GlobalSetup]
    public void Setup()
    {
        var entries = Enumerable.Range(1, 100).Select(i => (object?)new VarnoObject
        {
            ["id"] = (long)(1000 + i), ["place"] = (long)i, ["score"] = 5000.5 - i, ["info"] = $"player {i}", ["customInfo"] = "{\"level\":12}",
        }).ToList();
        var trees = Enumerable.Range(1, 50).Select(i => (object?)new VarnoObject
        {
            ["id"] = (long)i,
            ["node"] = new VarnoObject
            {
                ["id"] = (long)(i * 10), ["completion"] = 40L,
                ["vars"] = new List<object?> { new VarnoObject { ["type"] = "counter", ["name"] = "wins", ["value"] = 2L, ["maxValue"] = 5L, ["condValue"] = 0.0 } },
            },
        }).ToList();
        // Entry 40 is the 41st player (id 1041, place 41), sent both inside the list and alone as
        // "self".
        leaderboard = Decode(new VarnoObject { ["boardID"] = "weekly", ["list"] = entries, ["self"] = entries[40] });
        logic = Decode(new VarnoObject { ["logic"] = trees });
        // Needs the decoded leaderboard, so it must come after it.
        records = VarnoApiReads.List(leaderboard, "list", static o => new LeaderboardRecord(o));
    }

    private VarnoObject Decode(VarnoObject message) =>
        (VarnoObject)MessagePackDeserializer.Parse(new MessagePackSerializerNonAlloc().Serialize(ref buffer, message))!;

    [Benchmark]
    public int ReadLeaderboardReply() =>
        VarnoApiReads.List(leaderboard, "list", static o => new LeaderboardRecord(o)).Count + VarnoApiReads.Record(leaderboard, "self", static o => new LeaderboardRecord(o)).place;

    [Benchmark]
    public int ReadLogicReply() => VarnoApiReads.List(logic, "logic", static o => new UserLogicTree(o)).Count;

    [Benchmark]
    public int WriteRecords() => new MessagePackSerializerNonAlloc().Serialize(ref buffer, new VarnoObject { ["list"] = records }).Count;
}
