/*
 * Checks the simulated microphone that the headless host's device provides, with and without a
 * microphone present. Samples take the level set on the device while the host steps, so a test
 * sets a level, steps, then reads the clip back.
 */
using Tamsel.Engine;

namespace Engine.Tests.Audio;

public sealed class MicrophoneTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The count must be above zero. It should not exceed the array's length, as the sum would then
    /// cover fewer samples than it is divided by.
    /// </summary>
    private static float MeanMagnitude(float[] data, int count) => data.Take(count).Sum(MathF.Abs) / count;

    [Fact]
    public void TestTheRecordingFollowsUnscaledTimeAndWrapsWithTheLevelOfEachFrame()
    {
        Microphone.GetDeviceCaps(null, out var min, out var max);
        Assert.Equal((Microphone.MinFrequency, Microphone.MaxFrequency), (min, max));
        Assert.Equal([Microphone.DeviceName], Microphone.Devices);

        var clip = Microphone.Start(null, true, 3, min)!;
        Assert.Equal((3 * min, 1, min), (clip.Samples, clip.Channels, clip.Frequency));
        // With scaled time stopped, only unscaled time can move the recording. The scale is
        // static, so the finally block puts it back for later tests.
        Time.TimeScale = 0;
        try
        {
            host.Device.MicrophoneLevel = 0.3f;
            host.StepSeconds(1);
            Assert.Equal(min, Microphone.GetPosition(null), 2f);
            host.Device.MicrophoneLevel = 0.01f;
            host.StepSeconds(1);
            var data = new float[clip.Samples];
            Assert.True(clip.GetData(data, 0));
            var position = Microphone.GetPosition(null);
            // One second at 0.3 and one at 0.01 average to 0.155.
            Assert.Equal((0.3f + 0.01f) / 2, MeanMagnitude(data, position), 2);

            // Past the clip's end the position starts over and overwrites the loudest second first.
            host.StepSeconds(1.5);
            // 3.5 s have been recorded into a 3 s clip, so the position is 0.5 s in, which is half
            // of min.
            Assert.InRange(Microphone.GetPosition(null), min / 2 - 300, min / 2 + 300);
            clip.GetData(data, 0);
            Assert.Equal(0.01f, MeanMagnitude(data, min / 2 - 300), 4);
        }
        finally { Time.TimeScale = 1; }

        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
    }

    [Fact]
    public void TestWithoutAMicrophoneThereIsNoRateAndNoRecording()
    {
        host.Device.MicrophonePresent = false;
        Microphone.GetDeviceCaps(null, out var min, out var max);
        Assert.Equal((0, 0), (min, max));
        Assert.Empty(Microphone.Devices);
        Assert.Null(Microphone.Start(null, true, 3, 16000));
        Assert.False(Microphone.IsRecording(null));
    }
}
