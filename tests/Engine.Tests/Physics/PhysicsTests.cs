/*
 * Checks point queries on 2D colliders and overlap tests on rectangles, with objects laid out on a
 * 1080 by 1920 screen. An object at anchored position zero has its centre at (540, 960), and the
 * point tests add their offsets to that. Shape makes an object with one collider for them. The
 * host is not stepped, so moves, switches and layer changes must show in the very next query.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Engine.Tests.Physics;

public sealed class PhysicsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Box and circle tests set no size on the collider, so its extent comes from SizeDelta: 100 by
    /// 100 gives a circle of radius 50.
    /// </summary>
    private static T Shape<T>(string name, Vector2 at, Vector2 size, RectTransform? parent = null) where T : Collider2D, new()
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.AnchoredPosition = at;
        obj.Transform.SizeDelta = size;
        return obj.AddComponent<T>();
    }

    [Fact]
    public void TestTheTopmostColliderInDrawOrderAnswersAndMasksAndFlagsFilter()
    {
        var low = Shape<BoxCollider2D>("low", Vector2.Zero, new Vector2(200, 200));
        // Made after the box, the circle is drawn over it and therefore answers first.
        var high = Shape<CircleCollider2D>("high", Vector2.Zero, new Vector2(100, 100));
        var centre = new Vector2(540, 960);
        Assert.Same(high, Physics2D.OverlapPoint(centre));
        Assert.Equal([high, low], Physics2D.OverlapPointAll(centre));
        // (48, 48) is about 68 from the centre, past the radius of 50 but within the box's half
        // size of 100.
        Assert.Same(low, Physics2D.OverlapPoint(centre + new Vector2(48, 48))); // outside the circle, inside the box

        high.SceneObject.Layer = LayerMask.NameToLayer("DrawCheckPoint");
        Assert.Same(high, Physics2D.OverlapPoint(centre, LayerMask.GetMask("DrawCheckPoint")));
        Assert.Same(low, Physics2D.OverlapPoint(centre, LayerMask.GetMask("Default")));

        // A disabled collider and an inactive object both drop out of the answers, and both come
        // back when switched on again.
        high.Enabled = false;
        Assert.Same(low, Physics2D.OverlapPoint(centre));
        low.SceneObject.SetActive(false);
        Assert.Null(Physics2D.OverlapPoint(centre));

        low.SceneObject.SetActive(true);
        high.Enabled = true;
        // As first sibling the circle is drawn below the box, so the answer changes though neither
        // shape moved.
        high.Transform.SetAsFirstSibling();
        Assert.Same(low, Physics2D.OverlapPoint(centre));
    }

    [Theory]
    [InlineData(0f, 1f, 60f, 0f, true)]
    [InlineData(0f, 1f, 0f, 60f, false)]
    [InlineData(90f, 1f, 0f, 60f, true)]
    [InlineData(0f, 2f, 110f, 0f, true)]
    [InlineData(0f, -1f, -60f, 0f, true)]
    public void TestABoxFollowsItsObjectsRotationAndScale(float degrees, float scale, float dx, float dy, bool hit)
    {
        // The bar reaches 70 along x and 10 along y. A point 60 up misses until a quarter turn,
        // 110 along x needs the double scale (reach 140), and a negative scale mirrors the bar
        // without losing hits.
        var box = Shape<BoxCollider2D>("bar", Vector2.Zero, new Vector2(140, 20));
        box.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
        box.Transform.LocalScale = new Vector3(scale, 1, 1);
        Assert.Equal(hit, box.OverlapPoint(new Vector2(540 + dx, 960 + dy)));
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 49f, true)]
    [InlineData(40f, 40f, false)]
    [InlineData(-25f, 0f, true)]
    [InlineData(25f, -20f, true)]
    public void TestAPolygonHitsInsideAndOnItsEdges(float x, float y, bool hit)
    {
        var poly = Shape<PolygonCollider2D>("tri", Vector2.Zero, new Vector2(100, 100));
        // The triangle narrows upwards: its half width is 25 at y 0, so (-25, 0) lies exactly on
        // an edge and counts. At y 40 it is only 5, so (40, 40) misses.
        poly.Points = [new Vector2(-50, -50), new Vector2(50, -50), new Vector2(0, 50)];
        Assert.Equal(hit, poly.OverlapPoint(new Vector2(540 + x, 960 + y)));
    }

    [Theory]
    [InlineData(100f, 0f, true)]
    [InlineData(101f, 0f, false)]
    [InlineData(100f, 100f, true)]
    [InlineData(0f, -101f, false)]
    public void TestRectanglesThatTouchOverlap(float dx, float dy, bool overlap)
    {
        // Neither object is given a size. The rows rest on the default of 100 by 100, where
        // centres 100 apart just touch and 101 apart do not.
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.AnchoredPosition = new Vector2(dx, dy);
        Assert.Equal(overlap, WorldRects.Overlaps(a, b));
        // Asked both ways round, since the answer must not depend on the order of the arguments.
        Assert.Equal(overlap, WorldRects.Overlaps(b, a));
    }

    [Fact]
    public void TestInsideScreenIsInclusive()
    {
        var t = new SceneObject("a").Transform;
        // Anchors and pivot at zero measure the position from the screen's corner, so this size
        // fills the screen exactly. Half a pixel to the right then puts the far edge at 1080.5,
        // outside.
        t.AnchorMin = t.AnchorMax = Vector2.Zero;
        t.Pivot = Vector2.Zero;
        t.SizeDelta = new Vector2(1080, 1920);
        Assert.True(WorldRects.InsideScreen(t));
        t.AnchoredPosition = new Vector2(0.5f, 0);
        Assert.False(WorldRects.InsideScreen(t));
    }
}
