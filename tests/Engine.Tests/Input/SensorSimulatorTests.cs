/*
 * Steps a SensorSimulator by hand and checks the acceleration, orientation and microphone level it
 * leaves in the device. The host only supplies that device and is not stepped, so one call of the
 * simulator's Step is one frame here. The turn and shake tests step once before they measure, so
 * that the device already holds a value from the simulator.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Engine.Tests.Input;

public sealed class SensorSimulatorTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SensorSimulator sensors = new();

    public void Dispose() => host.Dispose();

    private DeviceState Device => host.Device;

    /// <summary>The largest one-frame change of acceleration, squared, over some frames.</summary>
    private float PeakJumpSquared(int frames, bool shaking)
    {
        var peak = 0f;
        // Starting from the value before the first step makes the jump into the first frame count
        // as well.
        var last = Device.Acceleration;
        for (var i = 0; i < frames; i++)
        {
            sensors.Step(Device, shaking, blowing: false);
            peak = MathF.Max(peak, (Device.Acceleration - last).LengthSquared());
            last = Device.Acceleration;
        }
        return peak;
    }

    [Theory]
    [InlineData(DeviceOrientation.PortraitUpsideDown, 0f, 1f, 0f)]
    [InlineData(DeviceOrientation.LandscapeLeft, -1f, 0f, 0f)]
    [InlineData(DeviceOrientation.LandscapeRight, 1f, 0f, 0f)]
    [InlineData(DeviceOrientation.FaceUp, 0f, 0f, -1f)]
    [InlineData(DeviceOrientation.FaceDown, 0f, 0f, 1f)]
    public void TestGravityFollowsATurnOverEighteenFrames(DeviceOrientation to, float x, float y, float z)
    {
        sensors.Step(Device, false, false);
        sensors.Turn(Device, to);
        // The orientation changes at once in Turn, while gravity needs the steps below to catch
        // up.
        Assert.Equal(to, Device.Orientation);
        // One step short of GravityFrames the target must not be reached yet. The next step must
        // land on it exactly, as the comparison has no tolerance.
        for (var i = 0; i < SensorSimulator.GravityFrames - 1; i++) sensors.Step(Device, false, false);
        Assert.NotEqual(new Vector3(x, y, z), Device.Acceleration);
        sensors.Step(Device, false, false);
        Assert.Equal(new Vector3(x, y, z), Device.Acceleration);
    }

    [Fact]
    public void TestAShakeJumpsFarMoreThanAFlip()
    {
        sensors.Step(Device, false, false);
        sensors.Turn(Device, DeviceOrientation.PortraitUpsideDown);
        // This runs the turn to its end, so the shake measured next starts from settled gravity.
        var flip = PeakJumpSquared(SensorSimulator.GravityFrames, shaking: false);
        var shake = PeakJumpSquared(1, shaking: true);
        // The limits are squares: 0.1 is a jump of about 0.32 g, and 4 is one of 2 g.
        Assert.True(flip < 0.1f, $"a flip moves gently, peak {flip}");
        Assert.True(shake >= 4f, $"the first shaking frame jumps by at least 2 g, got {shake}");
    }

    [Fact]
    public void TestBlowRaisesTheMicrophoneLevelOnlyWhileHeld()
    {
        sensors.Step(Device, false, blowing: true);
        Assert.Equal(SensorSimulator.BlowLevel, Device.MicrophoneLevel);
        // A single step brings the level back, with no fading out.
        sensors.Step(Device, false, blowing: false);
        Assert.Equal(SensorSimulator.QuietLevel, Device.MicrophoneLevel);
    }
}
