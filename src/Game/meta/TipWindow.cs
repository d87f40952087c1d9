using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The tip window of the play screen. This first form can only be hidden, which is what the play screen asks of it
/// when a level is won with the window open.
/// </summary>
public class TipWindow : Behaviour
{
    /// <summary>Hides the popup the window sits on.</summary>
    public void Hide()
    {
        if (GetComponentInParent<Popup>() is { } popup) popup.Hide();
        else SceneObject.SetActive(false);
    }
}
