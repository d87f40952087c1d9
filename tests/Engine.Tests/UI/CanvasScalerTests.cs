/*
 * Checks how CanvasScaler turns a screen size into a scale factor and applies it to a canvas. The
 * theory calls the pure calculation directly. The fact builds a small scene on a headless host and
 * steps it, because the scaler acts on a step, then compares canvas size in reference units with
 * world rectangles in pixels. Both work against a 1080 by 1920 reference.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Engine.Tests.UI;

public sealed class CanvasScalerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each side's ratio is screen over reference. For 1080x2400 the ratios are 1 and 1.25: Smaller
    /// takes 1, while Height takes 1.25 whichever is less.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, ScreenMatch.Smaller, 1f)]
    [InlineData(720, 1280, ScreenMatch.Smaller, 2f / 3)]
    [InlineData(1080, 2400, ScreenMatch.Smaller, 1f)]       // taller: the width decides, the height gains room
    [InlineData(1440, 1920, ScreenMatch.Smaller, 1f)]       // wider: the height decides
    [InlineData(1080, 2400, ScreenMatch.Height, 1.25f)]
    [InlineData(1440, 2560, ScreenMatch.Width, 4f / 3)]
    public void TestTheFactorFollowsTheMatchedSide(int w, int h, ScreenMatch match, float factor)
        => Assert.Equal(factor, CanvasScaler.Factor(new Vector2(w, h), new Vector2(1080, 1920), match), 4);

    [Fact]
    public void TestTheCanvasCoversTheScreenInReferenceUnitsAndFollowsAScreenChange()
    {
        host.Loop.ScreenSize = new Vector2(720, 1280);
        var canvas = new SceneObject(host.Loop, "Canvas");
        canvas.AddComponent<CanvasScaler>();
        var corner = new SceneObject(host.Loop, "Corner", canvas.Transform);
        // Anchors and pivot at one pin the corner object to the canvas's far corner, so its XMax
        // and YMax should equal the screen size in pixels. Its width of 108 units times 2/3 gives
        // 72 pixels.
        corner.Transform.AnchorMin = corner.Transform.AnchorMax = Vector2.One;
        corner.Transform.Pivot = Vector2.One;
        corner.Transform.SizeDelta = new Vector2(108, 192);
        var inner = new SceneObject(host.Loop, "Inner", canvas.Transform).AddComponent<CanvasScaler>();
        inner.Transform.SizeDelta = new Vector2(10, 10);
        host.Step();

        Assert.Equal(new Vector2(1080, 1920), canvas.Transform.Rect.Size);
        var r = WorldRects.Of(corner.Transform);
        Assert.Equal((720f, 1280f, 72f), (r.XMax, r.YMax, r.Width), new ToleranceComparer());
        Assert.Equal(new Vector2(10, 10), inner.Transform.SizeDelta);   // only the outermost scaler acts

        // The width ratio is now 1 and wins, so the canvas becomes 2400 units high instead of
        // 1920, and the corner is 108 pixels wide.
        host.Loop.ScreenSize = new Vector2(1080, 2400);
        host.Step();
        Assert.Equal(new Vector2(1080, 2400), canvas.Transform.Rect.Size);
        r = WorldRects.Of(corner.Transform);
        Assert.Equal((1080f, 2400f, 108f), (r.XMax, r.YMax, r.Width), new ToleranceComparer());
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b)
            => MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f && MathF.Abs(a.Item3 - b.Item3) < 0.01f;

        /// <summary>
        /// Values equal within a tolerance must share a hash code, and a constant is the simple way
        /// to guarantee that.
        /// </summary>
        public int GetHashCode((float, float, float) v) => 0;
    }
}
