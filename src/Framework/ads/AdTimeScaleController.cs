using System.Globalization;
using Tamsel.Engine;

namespace Corvane.Framework;

/// <summary>
/// Freezes the game's time while a fullscreen advert covers it and gives it back afterwards. The scale in force
/// before the first freeze is kept, so a second freeze in a row does not save the 0.
/// </summary>
public static class AdTimeScaleController
{
    private static float _timeScale;

    /// <summary>Saves the game time scale and sets it to 0; nothing when it is 0 already.</summary>
    public static void Zero()
    {
        if (EngineLoop.Current is not { } loop || loop.Timing.TimeScale <= 0)
            return;
        _timeScale = loop.Timing.TimeScale;
        loop.Timing.TimeScale = 0;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[{0}] Zero - Saved time scale = {1}", nameof(AdTimeScaleController), _timeScale));
    }

    /// <summary>Sets the saved scale again; without one, a frozen game runs at 1. The saved value is kept.</summary>
    public static void Restore()
    {
        if (EngineLoop.Current is not { } loop)
            return;
        if (_timeScale > 0)
            loop.Timing.TimeScale = _timeScale;
        else if (loop.Timing.TimeScale == 0)
            loop.Timing.TimeScale = 1;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[{0}] Restored time scale = {1}", nameof(AdTimeScaleController), loop.Timing.TimeScale));
    }

    /// <summary>Forgets the saved scale; the test host calls it between tests.</summary>
    internal static void Reset() => _timeScale = 0;
}
