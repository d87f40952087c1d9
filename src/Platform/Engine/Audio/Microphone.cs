namespace Tamsel.Engine;

/// <summary>
/// The phone's microphone as the device model plays it: one simulated device (none while
/// <see cref="DeviceState.MicrophonePresent"/> is off) recording into a looping clip. The recording position
/// advances with unscaled time; every sample written in a frame carries that frame's
/// <see cref="DeviceState.MicrophoneLevel"/> as its magnitude, with alternating sign, so a cycle's mean magnitude
/// is the mean of the levels it was recorded at.
/// </summary>
public static class Microphone
{
    public const string DeviceName = "Simulated microphone";
    public const int MinFrequency = 16000;
    public const int MaxFrequency = 48000;

    private static Recorder Of(EngineLoop loop) => LoopParts<Recorder>.Get(loop, l => new Recorder(l));

    private static Recorder Current => Of(EngineLoop.Require());

    /// <summary>The names of the microphones present.</summary>
    public static string[] Devices => EngineLoop.Require().Device.MicrophonePresent ? [DeviceName] : [];

    /// <summary>The device's lowest and highest recording rates; both 0 when there is no such device.</summary>
    public static void GetDeviceCaps(string? deviceName, out int minFreq, out int maxFreq)
    {
        var present = EngineLoop.Require().Device.MicrophonePresent && Known(deviceName);
        minFreq = present ? MinFrequency : 0;
        maxFreq = present ? MaxFrequency : 0;
    }

    /// <summary>Starts recording <paramref name="lengthSec"/> seconds at <paramref name="frequency"/> Hz; null without a device.</summary>
    public static RecordedClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        var engine = EngineLoop.Require();
        if (!engine.Device.MicrophonePresent || !Known(deviceName) || lengthSec <= 0 || frequency <= 0) return null;
        return Of(engine).Start(loop, lengthSec, frequency);
    }

    /// <summary>The recording position in samples (0 when not recording).</summary>
    public static int GetPosition(string? deviceName) => Current.Position;

    public static bool IsRecording(string? deviceName) => Current.Recording;

    public static void End(string? deviceName) => Current.Stop();

    private static bool Known(string? deviceName) => string.IsNullOrEmpty(deviceName) || deviceName == DeviceName;

    private sealed class Recorder
    {
        private readonly EngineLoop loop;
        private IDisposable? handler;
        private RecordedClip? clip;
        private bool looping;
        private double startTime;
        private long written;

        public Recorder(EngineLoop loop) => this.loop = loop;

        public bool Recording => clip is not null;

        public int Position => clip is null ? 0 : (int)(written % clip.Samples);

        public RecordedClip Start(bool loop, int lengthSec, int frequency)
        {
            Stop();
            clip = new RecordedClip(lengthSec * frequency, 1, frequency);
            looping = loop;
            startTime = this.loop.Timing.UnscaledTime;
            written = 0;
            // After the input phase, so the samples of a frame carry that frame's level.
            handler = this.loop.AddPhaseHandler(FramePhase.Input, Record);
            return clip;
        }

        public void Stop()
        {
            handler?.Dispose();
            handler = null;
            clip = null;
            written = 0;
        }

        private void Record()
        {
            if (clip is null) return;
            var due = (long)((loop.Timing.UnscaledTime - startTime) * clip.Frequency + 1e-6);
            if (!looping) due = Math.Min(due, clip.Samples);
            var level = loop.Device.MicrophoneLevel;
            for (; written < due; written++)
                clip.Write((int)(written % clip.Samples), written % 2 == 0 ? level : -level);
            if (!looping && written >= clip.Samples) handler?.Dispose();
        }
    }
}

/// <summary>A microphone recording: <see cref="Samples"/> frames of <see cref="Channels"/> interleaved floats.</summary>
public sealed class RecordedClip
{
    private readonly float[] data;

    internal RecordedClip(int samples, int channels, int frequency)
    {
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        data = new float[samples * channels];
    }

    public int Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Copies the recording from <paramref name="offsetSamples"/> into the buffer (wrapping); false for a bad offset.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples >= Samples) return false;
        var start = offsetSamples * Channels;
        for (var i = 0; i < buffer.Length; i++) buffer[i] = data[(start + i) % data.Length];
        return true;
    }

    internal void Write(int sample, float value)
    {
        for (var c = 0; c < Channels; c++) data[sample * Channels + c] = value;
    }
}
