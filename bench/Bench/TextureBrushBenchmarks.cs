using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;
using Tamsel.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Tamsel.Bench;

/// <summary>
/// Stamping a 64-px round brush into a 1024 × 1024 texture (clear pixels inside the circle, as a scratch level does),
/// then applying it; and the same followed by one real window frame that uploads the whole texture (needs a display:
/// xvfb-run -a). <see cref="WindowFrameOnly"/> is the frame without a stamp; <see cref="UploadOnly"/> is the texture
/// update call the renderer makes for a changed texture, alone. The goal is under 1 ms per stamp with the upload
/// amortised over a frame.
/// </summary>
public class TextureBrushBenchmarks
{
    private const int Size = 1024;
    private const int Brush = 64;
    private HeadlessHost host = null!;
    private DesktopWindow? window;
    private Texture2D canvas = null!;
    private int step;
    private Raylib_cs.Texture2D gpu;

    [Params(false, true)]
    public bool InWindow { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        canvas = new Texture2D(Size, Size);
        canvas.Fill(Color.Gray);
        var raw = new SceneObject("canvas").AddComponent<RawImage>();
        raw.Transform.SizeDelta = new Vector2(Size, Size);
        raw.Texture = canvas;
        if (InWindow)
        {
            window = new DesktopWindow(host.Loop, new WindowOptions { Title = "Tamsel bench", Unpaced = true });
            unsafe
            {
                fixed (byte* p = canvas.Pixels)
                    gpu = RL.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 });
            }
        }
        host.Step(3);
    }

    /// <summary>One stamp at a moving point (clamped at the edges, as brush strokes near the border are), then Apply.</summary>
    [Benchmark]
    public void Stamp()
    {
        StampAt(Next());
        canvas.Apply();
    }

    /// <summary>A stamp and the frame that shows it (with a window: the upload of 4 MB of pixels).</summary>
    [Benchmark]
    public void StampAndFrame()
    {
        StampAt(Next());
        canvas.Apply();
        host.Step();
    }

    [Benchmark]
    public void WindowFrameOnly() => host.Step();

    /// <summary>The 4 MB texture update alone (with a window; without one there is nothing to upload to).</summary>
    [Benchmark]
    public unsafe void UploadOnly()
    {
        if (window is null) return;
        fixed (byte* p = canvas.Pixels) RL.UpdateTexture(gpu, p);
    }

    private Vector2 Next()
    {
        step++;
        return new Vector2(step * 37 % (Size + 64) - 32, step * 53 % (Size + 64) - 32);
    }

    private void StampAt(Vector2 centre)
    {
        const float r = Brush / 2f;
        int x0 = (int)(centre.X - r), y0 = (int)(centre.Y - r);
        for (var y = 0; y < Brush; y++)
        for (var x = 0; x < Brush; x++)
        {
            var dx = x - r + 0.5f;
            var dy = y - r + 0.5f;
            if (dx * dx + dy * dy <= r * r) canvas.SetPixel(x0 + x, y0 + y, Color.Clear);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (gpu.Id != 0) RL.UnloadTexture(gpu);
        window?.Dispose();
        host.Dispose();
    }
}
