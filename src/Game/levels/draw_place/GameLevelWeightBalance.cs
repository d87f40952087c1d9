using System.Collections;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Two pans and six or more balls: the player carries balls across (a double tap takes one out of play) and wins
/// the moment both pans weigh exactly the same. Every start and restart lays out balls 0-2 against 3-5 and, a frame
/// later, sends ball 0 across, so the layout the player meets is always the same. It cannot be failed.
/// </summary>
public class GameLevelWeightBalance : GameLevel, IGameLevelWeightBalance
{
    public LevelWeightBalanceBall?[] Balls = [];
    public LevelWeightBalanceScalePan? LeftPan;
    public LevelWeightBalanceScalePan? RightPan;
    public Progressor? ScaleProgressor;

    private Routine? firstMove;

    public LevelWeightBalanceBall?[] GetBalls() => Balls;

    /// <summary>The ball goes to the pan it is not on; then the beam, which may win.</summary>
    public void ChangeBallPan(LevelWeightBalanceBall ball)
    {
        if (!LevelActive) return;
        if (LeftPan!.Balls.Contains(ball)) RightPan!.AddBall(ball);
        else LeftPan.AddBall(ball);
        RefreshProgressor();
    }

    /// <summary>The beam from both pans' masses; equal pans win.</summary>
    public void RefreshProgressor()
    {
        var (left, right) = WeightBalanceBeam.Refresh(LeftPan!, RightPan!, ScaleProgressor);
        if (left == right && LevelActive) FinishLevel();
    }

    /// <summary>
    /// Balls 0-2 on the left, 3-5 on the right, laid out at once, the beam shown; one frame later ball 0 crosses to
    /// the right (which passes ball 3 to the left).
    /// </summary>
    public override void ResetLevel()
    {
        base.ResetLevel();
        foreach (var ball in Balls) ball?.ResetLevel();
        LeftPan!.Balls.Clear();
        RightPan!.Balls.Clear();
        for (var i = 0; i < 3; i++) LeftPan.AddBall(Balls[i]!);
        for (var i = 3; i < 6; i++) RightPan.AddBall(Balls[i]!);
        WeightBalanceBeam.Rebuild(LeftPan, RightPan);
        RefreshProgressor();

        // The restart button runs only the reset, so the first move belongs to it: every restart then gives the
        // layout the level starts with, not the raw 0-2 against 3-5.
        StopCoroutine(firstMove);
        firstMove = StartCoroutine(MoveFirstBall());
    }

    protected override void Start()
    {
        if (LeftPan is null || RightPan is null) throw new InvalidOperationException($"{Name}: the balance needs both pans");
        if (Balls.Length < 6 || Balls.Take(6).Any(b => b is null)) throw new InvalidOperationException($"{Name}: the balance needs six balls");
        ResetLevel();
    }

    private IEnumerator MoveFirstBall()
    {
        yield return null;
        firstMove = null;
        ChangeBallPan(Balls[0]!);
    }
}
