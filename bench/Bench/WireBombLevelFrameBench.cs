using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the wire-grid and bomb levels, loaded from their packaged bundles by the real play screen,
/// the draw list built as the window would draw it: a wire tile tapped every few frames (its turn tween running and
/// the grid searched from every lamp), the bomb's Scan pressed every other frame, and the timed bomb counting down
/// with its display redrawn and recoloured. Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
public class WireBombLevelFrameBench
{
    private PlayedLevel rig = null!;
    private EngineLoop loop = null!;
    private Vector2? target;
    private int frame;

    [Params("tap_rotate_wires", "tap_cut_sum_wires", "tap_timed_wires")]
    public string Level { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.Echo = false;
        rig = new PlayedLevel(Level);
        loop = rig.Loop;
        for (var i = 0; i < 10; i++) rig.Step();
        var level = rig.Screen.mGameLevel!.SceneObject;
        // Presses that never win: one tile of four turned round and round, Scan with no wire cut.
        string? pressed = Level switch { "tap_rotate_wires" => "Board/TileC", "tap_cut_sum_wires" => "Scan", _ => null };
        if (pressed is not null) target = WorldRects.Of(level.Transform.Find(pressed)!).Center;
        rig.Step();
        Console.WriteLine($"// {Level}: {loop.DrawList.Count} draw commands, {level.GetComponentsInChildren<Graphic>().Count} graphics shown");
    }

    [Benchmark]
    public int Frame()
    {
        frame++;
        var period = Level == "tap_rotate_wires" ? 8 : 2;
        if (target is { } at && frame % period == 0) loop.Device.PointerDown(0, at);
        else if (target is not null && frame % period == 1) loop.Device.PointerUp(0);
        rig.Step();
        return loop.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();
}
