using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The list of every level, opened from the start screen. This first form is the window alone; the rows of level
/// buttons come with the levels list's work.
/// </summary>
public class LevelsListWindow : Behaviour
{
    public void Hide()
    {
        if (GetComponentInParent<Popup>() is { } popup) popup.Hide();
        else SceneObject.SetActive(false);
    }
}
