using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the zoom levels while two fingers pinch their zoom target in and out: the pinch step, the
/// target rescaled (under the viewfinder's mask for the hidden bird) and the draw list built. Goal: well under 1 ms.
/// </summary>
[MemoryDiagnoser]
public class PinchLevelFrameBench
{
    private PlayedLevel rig = null!;
    private EngineLoop loop = null!;
    private Vector2 centre;
    private int frame;

    [Params("pinch_zoom_aim", "pinch_big_ball", "pinch_fit_sofa")]
    public string Level { get; set; } = "";

    private string Prop => Level switch
    {
        "pinch_zoom_aim" => "Scene",
        "pinch_big_ball" => "Ball",
        _ => "Sofa",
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
        loop.Device.PointerDown(0, centre - new Vector2(200, 0));
        loop.Device.PointerDown(1, centre + new Vector2(200, 0));
        Step();
        Spread(Level == "pinch_fit_sofa" ? 170 : 230);
        Step();
        // Measured only while the pinch really scales the target.
        if (MathF.Abs(prop.LocalScale.X - 1) < 0.05f)
            throw new InvalidOperationException($"{Level}: {Prop} does not follow the pinch");
        Console.WriteLine($"// {Level}: {loop.DrawList.Count} draw commands while {Prop} is pinched");
    }

    [Benchmark]
    public int Frame()
    {
        frame++;
        Spread(200 + 60 * MathF.Sin(frame * 0.05f));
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

    private void Spread(float half)
    {
        loop.Device.PointerMove(0, centre - new Vector2(half, 0));
        loop.Device.PointerMove(1, centre + new Vector2(half, 0));
    }

    private void Step() => rig.Step();
}
