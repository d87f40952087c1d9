using System.Numerics;

namespace Tamsel.Engine;

/// <summary>The running loop's device state, for code that has no loop at hand.</summary>
public static class Input
{
    private static DeviceState Device => EngineLoop.Require().Device;

    public static int TouchCount => Device.TouchCount;
    public static Touch GetTouch(int index) => Device.GetTouch(index);

    /// <summary>Phone semantics: button 0 is "any finger down".</summary>
    public static bool GetMouseButton(int button) => button == 0 && Device.AnyTouchDown;

    /// <summary>The first finger's position; zero while no finger is down.</summary>
    public static Vector2 MousePosition => Device.TouchCount > 0 ? Device.GetTouch(0).Position : Vector2.Zero;

    public static Vector3 Acceleration => Device.Acceleration;
    public static DeviceOrientation DeviceOrientation => Device.Orientation;
    public static bool GetKey(Key key) => Device.GetKey(key);
    public static bool GetKeyDown(Key key) => Device.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => Device.GetKeyUp(key);
}
