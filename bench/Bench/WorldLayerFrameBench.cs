using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One frame of a level map's size on the headless loop: a world layer of 143 chips (five graphics each) and
/// 284 stepping stones seen through its camera, a finger dragging the map (so the camera moves, the hit test runs
/// through the camera and the draw list is rebuilt every frame), with a screen-space panel over it. Goal: under 1 ms.
/// </summary>
[MemoryDiagnoser]
public class WorldLayerFrameBench
{
    private const int Chips = 143;
    private HeadlessHost host = null!;
    private RectTransform camera = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.BuildDrawList = true;
        var cameraObject = new SceneObject("MapCamera");
        camera = cameraObject.Transform;
        camera.AnchorMin = camera.AnchorMax = Vector2.Zero;
        camera.AnchoredPosition = new Vector2(540, 960);
        var view = cameraObject.AddComponent<Camera>();
        var map = new SceneObject("Map");
        var t = map.Transform;
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        t.SizeDelta = new Vector2(1080, 320 * 2 + 230 * Chips);
        map.AddComponent<WorldCanvas>().worldCamera = view;
        map.AddComponent<Image>();
        for (var i = 0; i < Chips; i++)
        {
            var chip = Place(new SceneObject("Chip" + i, t), new Vector2(540 + 300 * MathF.Sin(i * 0.55f), 320 + 230 * i), 150);
            chip.AddComponent<Image>();
            chip.AddComponent<Button>();
            for (var k = 0; k < 3; k++) Place(new SceneObject("State" + k, chip.Transform), new Vector2(75, 75), 150).AddComponent<Image>();
            Place(new SceneObject("Number", chip.Transform), new Vector2(75, 75), 150).AddComponent<TextLabel>().Text = (i + 1).ToString();
            for (var k = 0; k < 2; k++)
                Place(new SceneObject("Dot", t), new Vector2(540, 320 + 230 * i + 77 * (k + 1)), 40).AddComponent<Image>().RaycastTarget = false;
        }
        var panel = new SceneObject("Panel");
        panel.Transform.SizeDelta = new Vector2(1000, 300);
        panel.AddComponent<Image>();
        host.Step();
        host.PointerDown(0, new Vector2(540, 900));
        host.Step();
    }

    private static SceneObject Place(SceneObject o, Vector2 at, float size)
    {
        o.Transform.AnchorMin = o.Transform.AnchorMax = Vector2.Zero;
        o.Transform.AnchoredPosition = at;
        o.Transform.SizeDelta = new Vector2(size, size);
        return o;
    }

    [Benchmark]
    public int Frame()
    {
        frame++;
        camera.AnchoredPosition = new Vector2(540, 960 + frame % 20_000);
        host.PointerMove(0, new Vector2(540, 900 + frame % 300));
        host.Step();
        return host.Loop.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
