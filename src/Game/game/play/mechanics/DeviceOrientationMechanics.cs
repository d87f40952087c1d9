using Tamsel.Engine;

namespace Tamsel;

/// <summary>Completes when the phone is turned to <see cref="ExpectedOrientation"/>.</summary>
public class DeviceOrientationMechanics : GameMechanics
{
    public DeviceOrientation ExpectedOrientation = DeviceOrientation.Unknown;

    /// <summary>Asks for the other side of the named axis from the one the phone is held in at start.</summary>
    public bool FixExpectedOrientation = true;

    protected override void Start()
    {
        if (FixExpectedOrientation) ExpectedOrientation = OtherSide(ExpectedOrientation, Loop.Device.Orientation);
    }

    protected override void Update()
    {
        if (!Watching) return;
        if (Loop.Device.Orientation == ExpectedOrientation) Complete();
    }

    /// <summary>The side of <paramref name="expected"/>'s axis that the phone is not in; other values unchanged.</summary>
    public static DeviceOrientation OtherSide(DeviceOrientation expected, DeviceOrientation held) => expected switch
    {
        DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight
            => held == DeviceOrientation.LandscapeLeft ? DeviceOrientation.LandscapeRight : DeviceOrientation.LandscapeLeft,
        DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown
            => held == DeviceOrientation.PortraitUpsideDown ? DeviceOrientation.Portrait : DeviceOrientation.PortraitUpsideDown,
        _ => expected,
    };
}
