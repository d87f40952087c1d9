using System.Globalization;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>One level button of the levels list: locked above the highest level reached, current at it, done below; a press on a reached level plays it.</summary>
public class LevelsListItem : Behaviour
{
    public Popup? ListWindow;
    public TextLabel? LevelLabel;
    public SceneObject? LockedIcon;
    public SceneObject? UnlockedIcon;
    public SceneObject? CompleteIcon;

    private int mLevel;

    public int Level => mLevel;

    /// <summary>Shows the button for the entry, or hides it where the row has none.</summary>
    public void SetData(Data? entry)
    {
        SceneObject.SetActive(entry is not null);
        if (entry is null) return;
        if (int.TryParse(entry.Level_number, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)) SetLevel(level);
    }

    public void SetLevel(int level)
    {
        mLevel = level;
        if (LevelLabel is not null) LevelLabel.Text = level.ToString(CultureInfo.InvariantCulture);
        var max = Game.MaxLevel;
        LockedIcon?.SetActive(max < level);
        UnlockedIcon?.SetActive(level == max);
        CompleteIcon?.SetActive(level < max);
    }

    /// <summary>The button: a reached level becomes the current one and is played.</summary>
    public void OnClick()
    {
        if (Game.MaxLevel < mLevel) return;
        Game.Level = mLevel;
        UserInterface.Of(Loop).Messages.Send(StartScreen.LevelMessage);
        if (ListWindow is { IsDestroyed: false }) ListWindow.Hide();
    }
}
