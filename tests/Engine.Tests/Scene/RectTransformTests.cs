/*
 * Checks how RectTransform turns anchors, offsets, pivot, rotation and scale into world positions,
 * and how reparenting and screen size affect them. The expected numbers rest on a 1080 × 1920
 * screen, where a root object with default anchors is centred at (540, 960). Results that pass
 * through rotation or scale are compared by Near; values stored or simply summed are compared
 * exactly.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Engine.Tests.Scene;

public sealed class RectTransformTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Accepts a distance below 0.01 units, enough to absorb float rounding from the trigonometry.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, string what)
        => Assert.True(Vector2.Distance(expected, actual) < 1e-2f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// The corner names belong to the rect, not to the screen. In the quarter turn the lower-left
    /// offset (-100, -50) becomes (50, -100), which gives (590, 860); mirroring puts the lower-left
    /// corner on the right.
    /// </summary>
    public static TheoryData<string, float, float, float, float[]> Corners => new()
    {
        // name, rotation, scale x, scale y, expected BL TL TR BR (x, y pairs) of a 200 × 100 rect centred at (540, 960)
        { "plain", 0, 1, 1, [440, 910, 440, 1010, 640, 1010, 640, 910] },
        { "quarter turn", 90, 1, 1, [590, 860, 490, 860, 490, 1060, 590, 1060] },
        { "mirrored", 0, -1, 1, [640, 910, 640, 1010, 440, 1010, 440, 910] },
        { "half size", 0, 0.5f, 0.5f, [490, 935, 490, 985, 590, 985, 590, 935] },
    };

    [Theory, MemberData(nameof(Corners))]
    public void TestWorldCornersFollowRotationAndScale(string name, float rotation, float sx, float sy, float[] expected)
    {
        var t = new SceneObject(name).Transform;
        t.SizeDelta = new Vector2(200, 100);
        t.LocalEulerAngles = new Vector3(0, 0, rotation);
        t.LocalScale = new Vector3(sx, sy, 1);
        var corners = t.GetWorldCorners();
        for (var i = 0; i < 4; i++) Near(new Vector2(expected[2 * i], expected[2 * i + 1]), corners[i], $"{name} corner {i}");
    }

    [Fact]
    public void TestStretchedChildResolvesItsSizeFromTheAnchors()
    {
        var parent = new SceneObject("parent").Transform;
        parent.SizeDelta = new Vector2(400, 300);
        var child = new SceneObject("child", parent).Transform;
        child.AnchorMin = new Vector2(0, 0);
        child.AnchorMax = new Vector2(1, 0.5f);
        child.SizeDelta = new Vector2(-20, 0);
        child.Pivot = Vector2.Zero;
        // The anchors span 400 × 150 of the 400 × 300 parent, and SizeDelta is added to that span:
        // 400 - 20 = 380 wide, 150 + 0 high.
        Assert.Equal(new Rect(0, 0, 380, 150), child.Rect);
        Near(new Vector2(340, 810), new Vector2(child.Position.X, child.Position.Y), "lower-left pivot sits on the lower-left anchor");

        // Moves the lower-left edges only. OffsetMax keeps its (-20, 0), so the rect shrinks
        // instead of shifting.
        child.OffsetMin = new Vector2(5, 5);
        Assert.Equal(new Vector2(5, 5), child.OffsetMin);
        Assert.Equal(new Vector2(-20, 0), child.OffsetMax);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TestSetParentKeepsWorldOrLocalPlacement(bool keepWorld)
    {
        var a = new SceneObject("a").Transform;
        a.AnchoredPosition = new Vector2(-200, 100);
        a.LocalEulerAngles = new Vector3(0, 0, 30);
        a.LocalScale = new Vector3(2, 2, 1);
        var item = new SceneObject("item").Transform;
        item.AnchoredPosition = new Vector2(50, 70);
        var worldBefore = item.GetWorldCorners();
        var anchoredBefore = item.AnchoredPosition;

        // The parent is moved, turned by 30 degrees and doubled in scale. Keeping the world
        // placement means the item's local values must cancel all of that; otherwise the local
        // values stay and the item moves on screen.
        item.SetParent(a, keepWorld);
        if (keepWorld)
        {
            var after = item.GetWorldCorners();
            for (var i = 0; i < 4; i++) Near(worldBefore[i], after[i], $"corner {i}");
            Assert.Equal(0f, item.EulerZ, 3);
        }
        else Assert.Equal(anchoredBefore, item.AnchoredPosition);
        Assert.Same(a, item.Parent);
        // A reparented object must leave the root list, or it would be reached twice when the
        // scene is walked.
        Assert.DoesNotContain(host.Loop.Scenes.ActiveScene.Roots, r => r.Name == "item");
    }

    /// <summary>
    /// Whole turns are removed on reading: -30 + 360 = 330, 725 - 720 = 5, and 360 itself reads as
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(725f, 5f)]
    [InlineData(360f, 0f)]
    public void TestRotationReadsInZeroTo360(float set, float read)
    {
        var t = new SceneObject("r").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, set);
        Assert.Equal(read, t.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void TestContainsHonoursRotationAndIncludesEdges()
    {
        var t = new SceneObject("diamond").Transform;
        t.SizeDelta = new Vector2(100, 100);
        t.LocalEulerAngles = new Vector3(0, 0, 45);
        // Turned by 45 degrees, the square reaches 50 × √2 ≈ 70.7 upwards, so 70 is inside. The
        // point (45, 45) lies about 63.6 along the diagonal, past the turned edge at 50, though
        // the unturned square would contain it.
        Assert.True(t.ContainsWorldPoint(new Vector2(540, 960 + 70)));
        Assert.False(t.ContainsWorldPoint(new Vector2(540 + 45, 960 + 45)));
        t.LocalEulerAngles = Vector3.Zero;
        // Exactly the upper-right corner, 540 + 50 and 960 + 50.
        Assert.True(t.ContainsWorldPoint(new Vector2(590, 1010)));
    }

    [Fact]
    public void TestParentingUnderOwnDescendantIsRefused()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b", a).Transform;
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.Contains(host.Errors, e => e.Contains("own descendant"));
    }

    [Fact]
    public void TestScreenSizeChangeMovesStretchedObjects()
    {
        var t = new SceneObject("full").Transform;
        t.Stretch();
        Assert.Equal(1920, t.Rect.Height);
        host.Loop.ScreenSize = new Vector2(1080, 2160);
        Assert.Equal(2160, t.Rect.Height);
        // Index 1 is the top-left corner. The new size shows without a frame being stepped.
        Assert.Equal(new Vector2(0, 2160), t.GetWorldCorners()[1]);
    }
}
