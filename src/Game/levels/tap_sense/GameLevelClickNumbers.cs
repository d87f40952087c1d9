namespace Tamsel;

/// <summary>
/// A fixed number of taps on numbered items whose values must add up to <see cref="CorrectValue"/>; the same item
/// may be tapped again, and each value counts as its whole part.
/// </summary>
public class GameLevelClickNumbers : GameLevel, IGameLevelClickNumbers
{
    public int TotalClicksCount;
    public int CorrectValue;

    protected int mClickCount;
    protected int mValue;

    public void OnItemClick(GameLevelClickNumbersItem item)
    {
        if (!LevelActive) return;
        mValue += (int)item.Value;
        if (mClickCount < item.ClickNumberIndicators.Length) item.ClickNumberIndicators[mClickCount]?.SetActive(true);
        mClickCount++;
        if (mClickCount == TotalClicksCount) CheckLevelFinished();
    }

    public override void CheckLevelFinished()
    {
        if (!LevelActive) return;
        if (mValue == CorrectValue) FinishLevel();
        else LevelFailed();
    }

    public override void ResetLevel()
    {
        mClickCount = 0;
        mValue = 0;
        base.ResetLevel();
    }

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }
}
