using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One frame of the headless loop over the 2,000-object tree: updates, a held pointer moving (so the hit test runs
/// every frame) and building the draw list. Goal: under 1 ms.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost host = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.BuildDrawList = true;
        Objects = EngineInterfaceTree.Build();
        host.Step();
        host.PointerDown(0, new Vector2(300, 500));
        host.Step();
    }

    public int Objects { get; private set; }

    [Benchmark]
    public int Frame()
    {
        frame++;
        host.PointerMove(0, new Vector2(300 + frame % 200, 500 + frame % 300));
        host.Step();
        return host.Loop.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
