using System.Globalization;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// One level's chip on the level map: done, current or locked, with the level number on the reached ones. A
/// press on a reached chip starts that level; a locked one cannot be pressed.
/// </summary>
public class MapLevelChip : Behaviour
{
    public const int StateDone = 0;
    public const int StateCurrent = 1;
    public const int StateLocked = 2;

    public Button? container;
    public TextLabel? levelNumberText;
    public SceneObject? lockedState;
    public SceneObject? activeState;
    public SceneObject? completeState;
    public SceneObject? fx;
    private int mLevel;

    /// <summary>The chip's level number (its index + 1), once a state was set.</summary>
    public int Level => mLevel;

    public void SetState(int levelIndex, int state)
    {
        mLevel = levelIndex + 1;
        switch (state)
        {
            case StateDone: Show(pressable: true, locked: false, active: false, complete: true, number: true); break;
            case StateCurrent: Show(pressable: true, locked: false, active: true, complete: false, number: true); break;
            case StateLocked: Show(pressable: false, locked: true, active: false, complete: false, number: false); break;
        }
    }

    private void Show(bool pressable, bool locked, bool active, bool complete, bool number)
    {
        if (container is not null) container.Interactable = pressable;
        lockedState?.SetActive(locked);
        activeState?.SetActive(active);
        completeState?.SetActive(complete);
        if (levelNumberText is null) return;
        levelNumberText.SceneObject.SetActive(number);
        if (number) levelNumberText.Text = mLevel.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Bound to the chip's button: a reached level opens in the play view; a locked one does nothing.</summary>
    public void OnPressed()
    {
        Debug.Log("[MapLevelChip] OnPressed mLevel = " + mLevel.ToString(CultureInfo.InvariantCulture));
        if (Game.MaxLevel < mLevel) return;
        Game.Level = mLevel;
        UserInterface.Of(Loop).Messages.Send(StartScreen.LevelMessage);
    }

    public void ShowFx() => fx?.SetActive(true);
}
