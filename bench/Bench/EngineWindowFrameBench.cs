using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;
using Tamsel.Engine.Raylib;

namespace Tamsel.Bench;

/// <summary>
/// One frame of the real window over the 2,000-object tree with text: loop, draw list, raylib drawing straight into
/// the window at its scale and presented, unpaced, every frame drawn. Needs a display (xvfb-run -a). The game holds
/// 60 frames per second when a frame takes under 16.7 ms.
/// </summary>
public class EngineWindowFrameBench
{
    private HeadlessHost host = null!;
    private DesktopWindow window = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        EngineInterfaceTree.Build();
        window = new DesktopWindow(host.Loop, new WindowOptions
        {
            Title = "Tamsel bench",
            FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            Unpaced = true,
            RedrawUnchanged = true,
        });
        host.Step(3);
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        host.PointerMove(0, new Vector2(300 + frame % 200, 500));
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        window.Dispose();
        host.Dispose();
    }
}
