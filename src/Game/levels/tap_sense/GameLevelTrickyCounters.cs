namespace Tamsel;

/// <summary>
/// Two dials set in a hidden order: the blue one must be made right while the red one still stands at its first
/// text, and only then the red one. Every change that does not win counts, and <see cref="MaxValueChanges"/> of
/// them fail the level.
/// </summary>
public class GameLevelTrickyCounters : GameLevel
{
    public TrickyCounter? RedCounter;
    public TrickyCounter? BlueCounter;
    public int MaxValueChanges;

    protected int mValueChangesCount;
    protected bool mFirstCounterReady;

    public override void CheckLevelFinished()
    {
        if (!LevelActive || RedCounter is null || BlueCounter is null) return;
        if (!mFirstCounterReady)
        {
            mFirstCounterReady = RedCounter.mValueIndex == 0 && BlueCounter.IsCorrect;
        }
        else if (RedCounter.IsCorrect)
        {
            FinishLevel();
            return;
        }
        mValueChangesCount++;
        if (mValueChangesCount >= MaxValueChanges) LevelFailed();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        mFirstCounterReady = false;
        mValueChangesCount = 0;
    }

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }
}
