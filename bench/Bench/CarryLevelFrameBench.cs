using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the balance, pearl, paint, light and raindrop levels while a finger carries one of their
/// props round in circles: the hit test, the prop following the finger, the pans' rows laid out (the balance
/// levels), the beam's and the drops' tweens, and the draw list built. Goal: well under 1 ms.
/// </summary>
[MemoryDiagnoser]
public class CarryLevelFrameBench
{
    private PlayedLevel rig = null!;
    private EngineLoop loop = null!;
    private Vector2 centre;
    private int frame;

    [Params("drag_balance_scale", "drag_light_coin", "drag_paint_flag", "drag_mix_amber", "drag_merge_raindrops")]
    public string Level { get; set; } = "";

    private string Prop => Level switch
    {
        "drag_balance_scale" => "Weight2",
        "drag_light_coin" => "Pearl0",
        "drag_paint_flag" => "RedPot",
        "drag_mix_amber" => "RedBlob",
        _ => "Drop0",
    };

    [GlobalSetup]
    public void Setup()
    {
        Debug.Echo = false;
        rig = new PlayedLevel(Level);
        loop = rig.Loop;
        var screen = rig.Screen;
        for (var i = 0; i < 60; i++) Step();
        var prop = Find(screen.mGameLevel!.SceneObject.Transform, Prop) ?? throw new InvalidOperationException($"{Level}: no {Prop}");
        centre = new Vector2(prop.Position.X, prop.Position.Y);
        loop.Device.PointerDown(0, centre);
        Step();
        loop.Device.PointerMove(0, centre + new Vector2(30, 0));
        Step();
        loop.Device.PointerMove(0, centre + new Vector2(30, 60));
        Step();
        // Measured only while the prop really follows the finger.
        if (Vector2.Distance(new Vector2(prop.Position.X, prop.Position.Y), centre) < 20)
            throw new InvalidOperationException($"{Level}: {Prop} does not follow the finger");
        Console.WriteLine($"// {Level}: {loop.DrawList.Count} draw commands while {Prop} is carried");
    }

    [Benchmark]
    public int Frame()
    {
        frame++;
        var angle = frame * 0.05f;
        loop.Device.PointerMove(0, centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 120);
        Step();
        return loop.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        rig.Dispose();
    }

    private static RectTransform? Find(RectTransform t, string name)
    {
        if (t.Name == name) return t;
        foreach (var child in t.Children)
            if (Find(child, name) is { } found) return found;
        return null;
    }

    private void Step() => rig.Step();
}
