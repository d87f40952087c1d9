/*
 * Checks how the device turns input sent between frames into touch phases and key edges, and how
 * it reports volume changes and vibrations. The touch and key tests send input through the host,
 * call Step and then read the device, so what they read belongs to the frame just made. A finger
 * shows one phase a frame: when it is pressed and released between two steps, the later change
 * waits for the following frame.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Engine.Tests.Input;

public sealed class DeviceStateTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TestTouchPhasesAcrossFramesAndAnEndedTouchStaysListedForItsFrame()
    {
        var phases = new List<string>();
        // Must run once after each step, since the list it copies is that of the current frame
        // only.
        void Record() => phases.Add(string.Join(",", host.Device.Touches.Select(t => $"{t.FingerId}{t.Phase}")));

        host.PointerDown(0, new Vector2(10, 10));
        host.Step(); Record();
        host.PointerDown(1, new Vector2(50, 50));
        host.PointerMove(0, new Vector2(20, 10));
        host.Step(); Record();
        // The move from x 10 to x 20 is measured against the frame before.
        Assert.Equal(new Vector2(10, 0), host.Device.GetTouch(0).DeltaPosition);
        host.Step(); Record();
        host.PointerUp(0);
        host.Step(); Record();
        // With no new input, this step drops finger 0, which was still listed as Ended in the last
        // one.
        host.Step(); Record();
        Assert.Equal(["0Began", "0Moved,1Began", "0Stationary,1Stationary", "0Ended,1Stationary", "1Stationary"], phases);
    }

    [Fact]
    public void TestAPressAndReleaseBetweenTwoFramesStillTaps()
    {
        host.PointerDown(0, new Vector2(10, 10));
        host.PointerUp(0);
        host.Step();
        Assert.Equal(TouchPhase.Began, host.Device.GetTouch(0).Phase);
        // Nothing is sent between these steps, so the Ended phase comes from the release that was
        // kept waiting.
        host.Step();
        Assert.Equal(TouchPhase.Ended, host.Device.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(0, host.Device.TouchCount);
    }

    [Fact]
    public void TestAReleaseAndPressOfOneFingerBetweenFramesStaysTwoTouches()
    {
        host.PointerDown(0, new Vector2(10, 10));
        host.Step();
        host.PointerUp(0);
        host.PointerDown(0, new Vector2(90, 90));
        // Positions are recorded with the phases to show that the ended touch keeps (10, 10) and
        // does not jump to the new press at (90, 90).
        var phases = new List<(TouchPhase, Vector2)>();
        for (var i = 0; i < 3; i++)
        {
            host.Step();
            phases.Add((host.Device.GetTouch(0).Phase, host.Device.GetTouch(0).Position));
        }
        Assert.Equal([(TouchPhase.Ended, new Vector2(10, 10)), (TouchPhase.Began, new Vector2(90, 90)), (TouchPhase.Stationary, new Vector2(90, 90))], phases);
    }

    [Fact]
    public void TestVolumeChangeEventOnlyOnARealChangeAndVibrationsCounted()
    {
        var changes = new List<float>();
        host.Device.VolumeChanged += changes.Add;
        // The second 0.6 changes nothing and raises no event, and 3 is limited to 1 before it is
        // reported.
        host.Device.Volume = 0.6f;
        host.Device.Volume = 0.6f;
        host.Device.Volume = 3f;
        Assert.Equal([0.6f, 1f], changes);
        host.Device.Vibrate();
        host.Device.Vibrate();
        Assert.Equal(2, host.Device.VibrationCount);
    }

    [Fact]
    public void TestKeyEdgesLastOneFrame()
    {
        host.KeyDown(Key.S);
        host.Step();
        Assert.True(host.Device.GetKeyDown(Key.S));
        // The key is still down: only its edge is gone, so GetKeyDown and GetKey part here.
        host.Step();
        Assert.False(host.Device.GetKeyDown(Key.S));
        Assert.True(host.Device.GetKey(Key.S));
        host.KeyUp(Key.S);
        host.Step();
        Assert.True(host.Device.GetKeyUp(Key.S));
    }
}
