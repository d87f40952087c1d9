using Tamsel.Engine;
using Tamsel.Platform;

namespace Corvane.Framework;

/// <summary>
/// The tracking-permission gate of the first scene. Services that may track the user poll <see cref="Ready"/>
/// and start only once it is set. On this platform there is no permission request, so the gate opens when its
/// object wakes and the explanation popup, which only the request would need, is removed unseen.
/// </summary>
public class ATTInitializer : Behaviour
{
    private static volatile bool s_ready;

    /// <summary>The explanation popup's object; may be none.</summary>
    public SceneObject? popup;

    /// <summary>The input-event object that only the popup needs; may be none.</summary>
    public SceneObject? eventSystem;

    /// <summary>The tracking-permission step is over. Set once per run, never cleared.</summary>
    public static bool Ready => s_ready;

    // Opening at wake, not at start, lets the first scene's loader see the gate open on its first check.
    protected override void Awake()
    {
        Debug.Log("[ATTInit] Start");
        if (!TrackingPermission.RequestRequired)
            Debug.Log("[ATTInit] Tracking permission popup is not shown on this platform");
        SetReady();
    }

    private void SetReady()
    {
        Debug.Log("[ATTInit] SetReady");
        if (eventSystem != null)
        {
            eventSystem.SetActive(false);
            SceneObject.Destroy(eventSystem);
            eventSystem = null;
        }
        s_ready = true;
        if (popup != null)
        {
            SceneObject.Destroy(popup);
            popup = null;
        }
    }

    /// <summary>Closes the gate again; the test host calls it between tests.</summary>
    internal static void Reset() => s_ready = false;
}
