using Tamsel.Engine;

namespace Tamsel;

/// <summary>A dial that steps through its texts, wrapping round; each change asks its level whether it is solved.</summary>
public class TrickyCounter : GameLevelItem
{
    public TextLabel? ValueLabel;
    public GameLevel? LevelController;
    public bool CheckLevelFinishedOnChange = true;
    public string[] CounterValues = [];
    public int CorrectIndex;

    protected internal int mValueIndex;

    public bool IsCorrect => mValueIndex == CorrectIndex;

    /// <summary>Bound to the dial's button: the next text, then the level's check.</summary>
    public void NextValue()
    {
        // A level that is won, failing or not yet back from a fail takes no turns.
        if (LevelController is { LevelActive: false }) return;
        mValueIndex++;
        if (mValueIndex >= CounterValues.Length) mValueIndex = 0;
        UpdateLabel();
        if (CheckLevelFinishedOnChange && LevelController is not null) LevelController.CheckLevelFinished();
    }

    public override void ResetLevel()
    {
        mValueIndex = 0;
        UpdateLabel();
    }

    private void UpdateLabel()
    {
        if (ValueLabel is not null && mValueIndex >= 0 && mValueIndex < CounterValues.Length) ValueLabel.Text = CounterValues[mValueIndex];
    }

    protected override void Start() => ResetLevel();
}
