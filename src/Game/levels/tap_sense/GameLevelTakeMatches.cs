using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A matches game against a rival who always answers: the player takes one to three matches, the rival takes its
/// fixed answer, and whoever takes the last match loses. The player moves first.
/// </summary>
public class GameLevelTakeMatches : GameLevel
{
    /// <summary>Seconds a taken match slides off, and the pause after each side's take.</summary>
    private const float TakeSeconds = 0.5f;
    /// <summary>How far a taken match slides: the player's down, the rival's up.</summary>
    private const float SlideDistance = 1000f;

    public TextLabel? ValueLabel;
    public int MinValue = 1;
    public int MaxValue = 3;
    public int Value;
    public RectTransform?[] Matches = [];
    public Queue<RectTransform> mActiveMatches = new();
    public float mMatchStartY;

    /// <summary>
    /// The rival's take with <paramref name="left"/> matches lying: it leaves the player one match from four or fewer,
    /// and a lost five from six and seven.
    /// </summary>
    public static int OpponentTake(int left) => left switch
    {
        > 7 => 3,
        7 => 2,
        6 => 1,
        5 => 2,
        4 or 3 or 2 => left - 1,
        _ => 1,
    };

    public void IncValue()
    {
        if (!LevelActive || LevelFinished) return;
        if (Value < MaxValue && Value < mActiveMatches.Count) Value++;
        RefreshLabel();
    }

    public void DecValue()
    {
        if (!LevelActive || LevelFinished) return;
        if (Value > MinValue) Value--;
        RefreshLabel();
    }

    public void OnButtonTakePressed()
    {
        if (!LevelActive || LevelFinished || IsDestroyed) return;
        LevelActive = false;
        Take(Value, -SlideDistance);
        Tweens.Sequence(this).AppendInterval(TakeSeconds).OnComplete(AfterPlayerTake);
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        mActiveMatches.Clear();
        foreach (var match in Matches)
        {
            if (match is null) continue;
            Tweens.Kill(match);
            match.SceneObject.SetActive(true);
            match.LocalPosition = match.LocalPosition with { Y = mMatchStartY };
            mActiveMatches.Enqueue(match);
        }
    }

    protected override void Start()
    {
        mActiveMatches.Clear();
        mMatchStartY = Matches.FirstOrDefault(m => m is not null)?.LocalPosition.Y ?? 0;
        ResetLevel();
        LevelActive = true;
        Value = 1;
        RefreshLabel();
    }

    private void AfterPlayerTake()
    {
        if (IsDestroyed || LevelFinished) return;
        if (mActiveMatches.Count == 0)
        {
            LevelFailed();
            return;
        }
        Take(OpponentTake(mActiveMatches.Count), SlideDistance);
        if (mActiveMatches.Count < Value)
        {
            Value = mActiveMatches.Count;
            RefreshLabel();
        }
        Tweens.Sequence(this).AppendInterval(TakeSeconds).OnComplete(AfterOpponentTake);
    }

    private void AfterOpponentTake()
    {
        if (IsDestroyed || LevelFinished) return;
        LevelActive = true;
        if (mActiveMatches.Count == 0) FinishLevel();
    }

    // Presentation: taken matches slide off the table, the take shows on its label.
    private void Take(int count, float slide)
    {
        for (var i = 0; i < count && mActiveMatches.Count > 0; i++)
        {
            var match = mActiveMatches.Dequeue();
            match.TweenLocalMoveY(slide, TakeSeconds).OnComplete(() => match.SceneObject.SetActive(false));
        }
    }

    private void RefreshLabel()
    {
        if (ValueLabel is not null) ValueLabel.Text = Value.ToString();
    }
}
