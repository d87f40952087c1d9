/*
 * Feeds volume readings from the device's event and from a polling coroutine into one handler,
 * which compares each with the last stored level. InitLevel connects both sources and takes the
 * starting volume. OnDestroy disconnects them.
 */
using System.Collections;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Won when the media volume goes down. The change notification and a half-second poll both report a change; either
/// wins on a lowering, a raise only moves the last known volume.
/// </summary>
public class GameLevelVolumeDown : GameLevel
{
    private const float CheckInterval = 0.5f;

    /// <summary>
    /// Null unless the device offers a volume; the handler and the poll both stop working once it
    /// is null.
    /// </summary>
    private DeviceState? mSystemVolumeController;
    private float mVolume;

    public override void InitLevel()
    {
        base.InitLevel();
        var device = Loop.Device;
        if (device.VolumeAvailable)
        {
            mSystemVolumeController = device;
            device.VolumeChanged += OnSystemVolumeChanged;
            mVolume = device.Volume;
        }
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[GameLevelVolumeDown] Start - volume = {0}", mVolume));
        ResetLevel();
        if (mSystemVolumeController is not null) StartCoroutine(CheckSystemVolume());
    }

    public IEnumerator CheckSystemVolume()
    {
        while (true)
        {
            yield return new WaitForSeconds(CheckInterval);
            if (mSystemVolumeController is not { } volume) yield break;
            // A change the event already delivered is stored in mVolume, so the poll does not
            // handle it twice.
            if (volume.Volume != mVolume) OnSystemVolumeChanged(volume.Volume);
        }
    }

    public void OnSystemVolumeChanged(float volume)
    {
        if (mSystemVolumeController is null) return;
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[GameLevelVolumeDown] OnSystemVolumeChanged prev={0}  new={1}", mVolume, volume));
        var lowered = volume < mVolume;
        // Stored even while the level is inactive: after an uncounted drop from 0.5 to 0.4, only a
        // reading below 0.4 wins.
        mVolume = volume;
        if (lowered && LevelActive && !LevelFinished) FinishLevel();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (mSystemVolumeController is { } device) device.VolumeChanged -= OnSystemVolumeChanged;
        mSystemVolumeController = null;
    }
}
