using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;
using Tamsel.Engine.Raylib;

namespace Tamsel.Bench;

/// <summary>
/// The worst case of a scratch-off level: a 1024 × 1024 cover wiped at full speed (a 64 px brush moving 120 px a
/// frame, zigzagging over the whole cover) for 60 frames; each frame is the level's drag step (the line of stamps),
/// the erased share of the cover, and the frame itself, which with a window uploads the rectangle the step changed.
/// One operation is the 60 frames. <see cref="WholeUpload"/> uploads the whole texture every frame instead, as
/// before changed rectangles existed, for comparison. The goal is under 2 ms a frame headless for the level's own work.
/// </summary>
public class WipeCoverBenchmarks
{
    private const int Size = 1024;
    private HeadlessHost host = null!;
    private DesktopWindow? window;
    private GameLevelWipe level = null!;
    private RawImage canvas = null!;
    private Texture2D texture = null!;
    private readonly List<Vector2> route = new();
    private PointerEventData pointer = null!;
    private float share;

    [Params(false, true)]
    public bool InWindow { get; set; }

    [Params(false, true)]
    public bool WholeUpload { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.Echo = false;
        host = new HeadlessHost(new Vector2(1080, 1920));
        var root = new SceneObject("wipe_bench");
        root.SetActive(false);
        root.Transform.AnchorMin = Vector2.Zero;
        root.Transform.AnchorMax = Vector2.One;
        root.Transform.SizeDelta = Vector2.Zero;
        var cover = new Texture2D(Size, Size);
        cover.Fill(new Color(0.96f, 0.8f, 0.45f, 1));
        var coverImage = new SceneObject("Cover", root.Transform).AddComponent<Image>();
        coverImage.Sprite = Sprite.Create(cover, "cover");
        var obj = new SceneObject("Canvas", root.Transform);
        obj.Transform.Pivot = Vector2.Zero;
        obj.Transform.SizeDelta = new Vector2(Size, Size);
        obj.Transform.AnchoredPosition = new Vector2(-Size / 2, -Size / 2);
        canvas = obj.AddComponent<RawImage>();
        obj.AddComponent<BoxCollider2D>();
        obj.AddComponent<WipeImage>();
        obj.AddComponent<CheckWipeImage>();
        level = root.AddComponent<GameLevelWipe>();
        level.brushSize = 64;
        level.wipeImages = [coverImage];
        level.imagesCanvas = [canvas];
        if (InWindow) window = new DesktopWindow(host.Loop, new WindowOptions { Title = "Tamsel bench", Unpaced = true });
        root.SetActive(true);
        host.Step(2);
        texture = canvas.Texture!;

        // Rows 48 px apart, 120 px a step: 60 steps cover the top of the cover and go on down it.
        var origin = obj.Transform.TransformPoint(Vector2.Zero);
        for (int row = 0, x = 0; route.Count < 61; row++)
            for (var step = 0; step <= Size / 120 && route.Count < 61; step++)
            {
                x = row % 2 == 0 ? step * 120 : Size - step * 120;
                route.Add(origin + new Vector2(Math.Clamp(x, 8, Size - 8), Size - 20 - row * 48));
            }
        pointer = new PointerEventData(0);
    }

    [IterationSetup]
    public void Restore()
    {
        level.ResetLevel();
        pointer.Position = route[0];
        level.OnBeginDrag(pointer);
        level.OnDrag(pointer);
        host.Step();
    }

    [Benchmark(OperationsPerInvoke = 60)]
    public float SixtyFrames()
    {
        for (var i = 1; i <= 60; i++)
        {
            pointer.Position = route[i];
            level.OnDrag(pointer);
            share = level.CheckErasePrecent(texture);
            if (WholeUpload) texture.Apply();
            host.Step();
        }
        return share;
    }

    /// <summary>The share counted afresh over the cover's raw bytes, as after a change the level did not make itself.</summary>
    [Benchmark]
    public int CountOverTheBytes() => texture.CountAlpha(0);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// erased after 60 frames: {share:0.00} %");
        window?.Dispose();
        host.Dispose();
    }
}
