using Tamsel.Engine;

namespace Corvane.Framework;

/// <summary>The explanation shown before the tracking request; on this platform it is never shown.</summary>
public class ATTPopup : Behaviour
{
    /// <summary>The confirm button.</summary>
    public Button? button;
}
