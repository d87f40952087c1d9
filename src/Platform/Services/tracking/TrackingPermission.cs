namespace Tamsel.Platform;

/// <summary>
/// The platform side of the tracking-permission step. Desktop behaves as the phone platform without a
/// system prompt: there is nothing to ask, and the framework's gate opens as soon as it wakes.
/// </summary>
public static class TrackingPermission
{
    /// <summary>Whether the platform needs an explicit tracking-permission request before tracking may start.</summary>
    public static bool RequestRequired => false;
}
