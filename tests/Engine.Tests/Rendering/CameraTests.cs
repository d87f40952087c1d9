/*
 * Checks how an orthographic camera places, hits and hides a world-space layer, on a headless 540
 * × 960 screen. World builds a camera and a map whose WorldCanvas points at it, and each test
 * steps the host before reading results. Those come from the camera's own conversions, from the
 * draw list's commands or from the clicks that taps leave behind. A change to the camera is
 * followed by another step before it is judged.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Engine.Tests.Rendering;

/// <summary>A world-space layer seen through an orthographic camera: where it draws, what it hits, what hides it.</summary>
public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host = new(new Vector2(540, 960));

    public CameraTests() => host.BuildDrawList = true;

    public void Dispose() => host.Dispose();

    private sealed class Clicks : Behaviour, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEventData data) => Count++;
    }

    /// <summary>
    /// Both anchors sit on the parent's zero corner, so the position counts from that corner and
    /// SizeDelta is the whole size.
    /// </summary>
    private static SceneObject At(string name, RectTransform? parent, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.Transform.AnchorMin = o.Transform.AnchorMax = Vector2.Zero;
        o.Transform.AnchoredPosition = position;
        o.Transform.SizeDelta = size;
        return o;
    }

    /// <summary>A camera 1080 world units wide over a world whose box sits at world (500, 3000).</summary>
    private (Camera Camera, SceneObject Box) World()
    {
        var camera = At("Camera", null, new Vector2(540, 3000), Vector2.Zero).AddComponent<Camera>();
        camera.orthographicSize = 960f;
        var map = At("Map", null, Vector2.Zero, new Vector2(1080, 6000));
        // With its pivot at zero the map's corner lies on the world's origin, so a child's
        // position is its world position. A centred pivot would put that corner at (-540, -3000)
        // and the box at (-40, 0).
        map.Transform.Pivot = Vector2.Zero;
        map.AddComponent<WorldCanvas>().worldCamera = camera;
        var box = At("Box", map.Transform, new Vector2(500, 3000), new Vector2(100, 100));
        box.AddComponent<Image>();
        return (camera, box);
    }

    [Fact]
    public void TestTheCameraMapsWorldUnitsToTheScreenByItsHalfHeight()
    {
        var (camera, _) = World();
        host.Step();

        // 960 units up from the centre fill half of a 960 px tall screen: half a pixel per unit.
        Assert.Equal(0.5f, camera.PixelsPerUnit, 4);
        // The box is 40 units left of the camera: 270 - 40 × 0.5 = 250. The view spans (0, 2040)
        // to (1080, 3960), which gives the viewport values below.
        Assert.Equal(new Vector3(250, 480, 0), camera.WorldToScreenPoint(new Vector3(500, 3000, 0)));
        Assert.Equal(new Vector3(0.5f, 1f, 0), camera.WorldToViewportPoint(new Vector3(540, 3960, 0)));
        Assert.Equal(new Vector3(0, 2040, 0), camera.ViewportToWorldPoint(Vector3.Zero));
        Assert.Equal(new Vector3(540, 3000, 0), camera.ScreenToWorldPoint(new Vector3(270, 480, 0)));
    }

    [Fact]
    public void TestAWorldGraphicIsDrawnThroughTheCameraAndBeneathTheScreenSpaceOnes()
    {
        var overlay = At("Overlay", null, new Vector2(10, 10), new Vector2(20, 20));
        overlay.AddComponent<Image>();
        var (camera, _) = World();
        host.Step();

        var commands = host.Loop.DrawList.Commands;
        Assert.Equal(2, commands.Count);
        // The world's box comes first though its root was made after the overlay's.
        var centre = Vector2.Transform(commands[0].LocalRect.Center, commands[0].Transform);
        Assert.Equal(new Vector2(250, 480), centre);
        // M11 is the horizontal scale of an unturned transform: 100 units × 0.5 = 50 px.
        Assert.Equal(50f, commands[0].LocalRect.Width * commands[0].Transform.M11, 3);

        // Raising the camera by 400 units shifts the box by 200 px, from 480 to 280.
        camera.Transform.AnchoredPosition = new Vector2(540, 3400);
        host.Step();
        centre = Vector2.Transform(host.Loop.DrawList.Commands[0].LocalRect.Center, host.Loop.DrawList.Commands[0].Transform);
        Assert.Equal(new Vector2(250, 280), centre);
    }

    [Fact]
    public void TestPointersReachWorldGraphicsThroughTheCameraOnlyWhileItIsOn()
    {
        var (camera, box) = World();
        var clicks = box.AddComponent<Clicks>();
        host.Step();

        host.Tap(new Vector2(250, 480));
        // This tap lands on world (200, 2240), clear of the box at 450 to 550 by 2950 to 3050.
        host.Tap(new Vector2(100, 100));
        Assert.Equal(1, clicks.Count);

        camera.Enabled = false;
        host.Step();
        Assert.Empty(host.Loop.DrawList.Commands);
        host.Tap(new Vector2(250, 480));
        Assert.Equal(1, clicks.Count);

        // Switched on again first, so that the inactive object alone accounts for the empty list.
        camera.Enabled = true;
        camera.SceneObject.SetActive(false);
        host.Step();
        Assert.Empty(host.Loop.DrawList.Commands);
        host.Tap(new Vector2(250, 480));
        Assert.Equal(1, clicks.Count);
    }

    [Fact]
    public void TestAScreenSpaceGraphicOverTheWorldTakesTheHitFirst()
    {
        var (_, box) = World();
        var clicks = box.AddComponent<Clicks>();
        var overlay = At("Overlay", null, new Vector2(250, 480), new Vector2(40, 40));
        overlay.AddComponent<Image>();
        var overlayClicks = overlay.AddComponent<Clicks>();
        host.Step();

        host.Tap(new Vector2(250, 480));

        // The tap lies within both, the box at 225 to 275 px across and the overlay at 230 to 270;
        // the zero shows the click is not passed on to the box.
        Assert.Equal((0, 1), (clicks.Count, overlayClicks.Count));
    }
}
