/*
 * Drives MapCameraDragController on a headless host with simulated finger drags and stepped
 * frames. Map builds a camera over a map 1080 wide and 6000 high with its origin at the bottom
 * left; tests then read the camera's height, its velocity and whether it is gliding. The camera
 * moves against the finger. The view spans 1080 units in width, so its half height follows from
 * the screen's shape and sets how close the camera may come to an edge: on a 1080 x 1920 screen it
 * is 960, which keeps the camera between 960 and 5040.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel.GameTests;

/// <summary>The map's camera under a finger: following drags, gliding after a fling, held inside the map.</summary>
public sealed class MapCameraDragControllerTests : IDisposable
{
    private const float MapHeight = 6000f;
    /// <summary>
    /// Not readonly, because one test replaces the host to get another screen size.
    /// </summary>
    private HeadlessHost host = new(new Vector2(1080, 1920));

    public void Dispose() => host.Dispose();

    private MapCameraDragController Map(float cameraY = 3000f, float rate = 1f)
    {
        var cameraObject = new SceneObject("MapCamera");
        // Anchored at zero, the position counts from the bottom left corner, so cameraY is a
        // height on the map and 540 the middle of its width.
        cameraObject.Transform.AnchorMin = cameraObject.Transform.AnchorMax = Vector2.Zero;
        cameraObject.Transform.AnchoredPosition = new Vector2(540, cameraY);
        var camera = cameraObject.AddComponent<Camera>();
        var map = new SceneObject("Map");
        // Inactive until camera, content and rate are set, so that the controller wakes with them
        // in place; the step at the end runs its first frame.
        map.SetActive(false);
        var t = map.Transform;
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        t.SizeDelta = new Vector2(1080, MapHeight);
        map.AddComponent<WorldCanvas>().worldCamera = camera;
        map.AddComponent<Image>();
        var drag = map.AddComponent<MapCameraDragController>();
        drag.MapCamera = camera;
        drag.Content = t;
        drag.DecelerationRate = rate;
        map.SetActive(true);
        host.Step();
        return drag;
    }

    private static float CameraY(MapCameraDragController d) => d.MapCamera!.Transform.LocalPosition.Y;

    [Fact]
    public void TestOnAScreen1080WideTheMapFollowsTheFingerExactly()
    {
        var map = Map(rate: 0f);
        // The finger rises 300 pixels, so the camera sinks by 300 units.
        host.Drag(new Vector2(540, 800), new Vector2(540, 1100), frames: 10);

        Assert.Equal(960f, map.MapCamera!.orthographicSize, 3);
        Assert.Equal(3000f - 300f, CameraY(map), 2);
        Assert.False(map.IsDecelerating);   // no inertia at rate 0
    }

    [Fact]
    public void TestOnOtherWidthsTheViewSpans1080UnitsAndTheDragMovesOneUnitPerPixel()
    {
        host.Dispose();
        host = new HeadlessHost(new Vector2(540, 1200));
        var map = Map(rate: 0f);
        var camera = map.MapCamera!;

        // This comes to 1200, half of the 2400 units that a view 1080 wide covers on this screen.
        Assert.Equal(1200f / 540f * 1080f * 0.5f, camera.orthographicSize, 2);
        var width = camera.ViewportToWorldPoint(Vector3.One).X - camera.ViewportToWorldPoint(Vector3.Zero).X;
        Assert.Equal(1080f, width, 2);
        host.Drag(new Vector2(270, 300), new Vector2(270, 500), frames: 10);
        // Two units show per pixel here, so 200 pixels span 400 units of the map, yet the camera
        // moves by just 200.
        Assert.Equal(3000f - 200f, CameraY(map), 2);
    }

    [Fact]
    public void TestAFlingGlidesOnAndStopsExactlyAtTheTopEdgeOfTheMap()
    {
        // Starts at 3500; the drag of 600 takes the camera to about 4100, which leaves some 940
        // units of glide before the limit of 5040.
        var map = Map(cameraY: MapHeight - 2500f);
        // A fast upward fling of the view (the finger going down).
        host.Drag(new Vector2(540, 1500), new Vector2(540, 900), frames: 4);
        Assert.True(map.IsDecelerating);
        // The frame limit turns an endless glide into a failure instead of a hang.
        Assert.True(host.StepUntil(() => !map.IsDecelerating, 600), "the glide never ended");

        var top = map.MapCamera!.ViewportToWorldPoint(Vector3.One).Y;
        Assert.Equal(MapHeight, top, 2);
        Assert.Equal(MapHeight - 960f, CameraY(map), 2);
    }

    [Fact]
    public void TestAGlideSlowsDownAndEndsBelowTheStopSpeed()
    {
        var map = Map();
        host.Drag(new Vector2(540, 900), new Vector2(540, 1000), frames: 10);
        Assert.True(map.IsDecelerating);
        var speeds = new List<float>();
        while (map.IsDecelerating && speeds.Count < 2000)
        {
            speeds.Add(MathF.Abs(map.Velocity));
            host.Step();
        }
        Assert.False(map.IsDecelerating);
        Assert.True(speeds.Zip(speeds.Skip(1)).All(s => s.Second <= s.First), "the glide sped up");
        // The velocity left at the end may be the value before the last decay. At rate 1 a frame
        // of 1/60 s multiplies the speed by 1 - 1/60, so dividing StopSpeed by that factor gives
        // the highest value allowed.
        Assert.True(MathF.Abs(map.Velocity) <= MapCameraDragController.StopSpeed / (1 - 1f / 60f) + 1e-3f);
    }

    [Fact]
    public void TestAFrameLongerThanTheDecayTimeStopsTheGlideInsteadOfTurningItBack()
    {
        // At rate 100 a 1/60 s frame would give a decay factor of 1 - 100/60, about -0.67, which
        // would reverse the glide.
        var map = Map(rate: 100f);
        host.Drag(new Vector2(540, 900), new Vector2(540, 1000), frames: 10);
        var released = CameraY(map);
        host.Step(5);

        // The fling moved the camera down; a decay factor below zero would have carried it back up.
        Assert.True(CameraY(map) <= released + 1e-3f, $"the camera went from {released} back to {CameraY(map)}");
        Assert.False(map.IsDecelerating);
    }

    [Fact]
    public void TestAResizeRecomputesTheViewInTheNextFrameAndPullsTheCameraBackInside()
    {
        // 960 is the lowest position on this screen: the view's bottom edge lies exactly on the
        // map's.
        var map = Map(cameraY: 960f);
        Assert.Equal(0f, map.MapCamera!.ViewportToWorldPoint(Vector3.Zero).Y, 2);

        // A height of 2400 raises the half height to 1200. Left at 960, the camera would show 240
        // units below the map, so the next frame lifts it to 1200.
        host.Loop.ScreenSize = new Vector2(1080, 2400);
        host.Step();
        Assert.Equal(1200f, map.MapCamera.orthographicSize, 2);
        Assert.Equal(0f, map.MapCamera.ViewportToWorldPoint(Vector3.Zero).Y, 2);
        Assert.Equal(1200f, CameraY(map), 2);
    }

    [Fact]
    public void TestAScrollStopsTheGlideAndBringsTheCameraLevelWithTheTargetInsideTheMap()
    {
        var map = Map();
        host.Drag(new Vector2(540, 900), new Vector2(540, 1000), frames: 10);
        Assert.True(map.IsDecelerating);

        // The target's x of 100 is ignored and the camera stays at 540. Without the tween it
        // arrives within the call, with no frame stepped.
        map.ScrollToPosition(new Vector3(100, 4000, 0), withTween: false);
        Assert.False(map.IsDecelerating);
        Assert.Equal(new Vector2(540, 4000), new Vector2(map.MapCamera!.Transform.Position.X, map.MapCamera.Transform.Position.Y));

        // The target lies on the top edge, where the camera cannot be centred, so the tween ends
        // at 5040. Midway just a range is checked; after 0.65 s in all the camera must have
        // arrived.
        map.ScrollToPosition(new Vector3(0, MapHeight, 0), withTween: true);
        host.StepSeconds(0.25);
        Assert.InRange(CameraY(map), 4000f, MapHeight);
        host.StepSeconds(0.4);
        Assert.Equal(MapHeight - 960f, CameraY(map), 2);
    }
}
