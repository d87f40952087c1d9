using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The two-jug measuring puzzle: fill a jug, pour one into the other or empty one, one action at a time; each
/// action locks the buttons for the second its water takes to settle. Won when either jug holds
/// <see cref="CorrectValue"/>; any number of moves is allowed and it cannot be failed.
/// </summary>
public class GameLevelGlassesWaterMesure : GameLevel
{
    /// <summary>Seconds from an action to the next check and the buttons' return.</summary>
    public const float SettleSeconds = 1f;

    public Progressor?[] WaterProgressors = [];
    public Button?[] FillButtons = [];
    public Button?[] ChangeButtons = [];
    public Button?[] EmptyButtons = [];
    public int CorrectValue;
    public int[] mValues = new int[2];

    public override void ResetLevel()
    {
        CancelInvoke(nameof(OnProgressorValueChanged));
        base.ResetLevel();
        foreach (var jug in WaterProgressors) jug?.SetValueAt(0, instantly: true);
        mValues = new int[2];
        RefreshButtons();
    }

    /// <summary>Enables what each jug can do now, and takes input again.</summary>
    public void RefreshButtons()
    {
        for (var i = 0; i < 2; i++)
        {
            var other = 1 - i;
            SetInteractable(FillButtons, i, Upper(i) > mValues[i]);
            SetInteractable(EmptyButtons, i, Lower(i) < mValues[i]);
            SetInteractable(ChangeButtons, i, Lower(i) < mValues[i] && Upper(other) > mValues[other]);
        }
        LevelActive = true;
    }

    public void SetValue(int index, float value, bool invokeChange)
    {
        if (index is < 0 or > 1) return;
        mValues[index] = (int)value;
        Jug(index)?.SetValueAt(value, instantly: false);
        if (invokeChange) Invoke(nameof(OnProgressorValueChanged), SettleSeconds, OnProgressorValueChanged);
    }

    public void OnButtonFillPressed(int index)
    {
        if (!TakeAction(index)) return;
        SetValue(index, Upper(index), true);
    }

    /// <summary>Pours jug <paramref name="index"/> into the other until that one is full or this one empty.</summary>
    public void OnButtonChangePressed(int index)
    {
        if (!TakeAction(index)) return;
        var other = 1 - index;
        var amount = Math.Min((int)Upper(other) - mValues[other], mValues[index]);
        SetValue(index, mValues[index] - amount, false);
        SetValue(other, mValues[other] + amount, true);
    }

    public void OnButtonEmptyPressed(int index)
    {
        if (!TakeAction(index)) return;
        SetValue(index, 0, true);
    }

    public void OnProgressorValueChanged()
    {
        if (LevelFinished) return;
        RefreshButtons();
        CheckLevelFinished();
    }

    public override void CheckLevelFinished()
    {
        if (!LevelActive || LevelFinished) return;
        if (mValues[0] == CorrectValue || mValues[1] == CorrectValue) FinishLevel();
    }

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }

    // One action at a time: input waits until the buttons are refreshed.
    private bool TakeAction(int index)
    {
        if (!LevelActive || LevelFinished || index is < 0 or > 1) return false;
        LevelActive = false;
        return true;
    }

    private Progressor? Jug(int index) => index < WaterProgressors.Length ? WaterProgressors[index] : null;

    private float Upper(int index) => Jug(index)?.UpperBound ?? 0;

    private float Lower(int index) => Jug(index)?.LowerBound ?? 0;

    private static void SetInteractable(Button?[] buttons, int index, bool on)
    {
        if (index < buttons.Length && buttons[index] is { } button) button.Interactable = on;
    }
}
