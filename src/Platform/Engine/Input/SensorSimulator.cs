using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// The phone's motion sensors and microphone as the desktop plays them, one fixed step per frame: after a turn
/// the gravity vector moves linearly to the new orientation's over 18 frames (about 0.3 s, so a flip is not a
/// shake); a held shake adds ±3 g along x on a 5-frame wave that starts at its peak, so its first frame already
/// trips a shake detector; a held blow raises the microphone level from its quiet noise.
/// </summary>
public sealed class SensorSimulator
{
    public const int GravityFrames = 18;
    public const float ShakeG = 3f;
    public const int ShakePeriod = 5;
    public const float QuietLevel = 0.01f;
    public const float BlowLevel = 0.3f;

    private Vector3 gravity = Gravity(DeviceOrientation.Portrait);
    private Vector3 from, to = Gravity(DeviceOrientation.Portrait);
    private int step = GravityFrames;
    private int shakeFrame;

    /// <summary>Gravity in g for a resting phone in each orientation.</summary>
    public static Vector3 Gravity(DeviceOrientation o) => o switch
    {
        DeviceOrientation.PortraitUpsideDown => new Vector3(0, 1, 0),
        DeviceOrientation.LandscapeLeft => new Vector3(-1, 0, 0),
        DeviceOrientation.LandscapeRight => new Vector3(1, 0, 0),
        DeviceOrientation.FaceUp => new Vector3(0, 0, -1),
        DeviceOrientation.FaceDown => new Vector3(0, 0, 1),
        _ => new Vector3(0, -1, 0),
    };

    /// <summary>Turns the phone; gravity starts following from where it is now.</summary>
    public void Turn(DeviceState device, DeviceOrientation orientation)
    {
        if (orientation == DeviceOrientation.Unknown || orientation == device.Orientation) return;
        device.Orientation = orientation;
        from = gravity;
        to = Gravity(orientation);
        step = 0;
    }

    /// <summary>Advances one frame and writes acceleration and microphone level into the device model.</summary>
    public void Step(DeviceState device, bool shaking, bool blowing)
    {
        if (step < GravityFrames)
        {
            step++;
            gravity = Vector3.Lerp(from, to, step / (float)GravityFrames);
        }
        var shake = Vector3.Zero;
        if (shaking)
        {
            shake = new Vector3(ShakeG * MathF.Cos(2 * MathF.PI * shakeFrame / ShakePeriod), 0, 0);
            shakeFrame++;
        }
        else shakeFrame = 0;
        device.Acceleration = gravity + shake;
        device.MicrophoneLevel = blowing ? BlowLevel : QuietLevel;
    }
}
