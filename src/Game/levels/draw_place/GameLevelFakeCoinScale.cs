using System.Collections;
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The light ball among equal ones: the balls rest in slots (either pan, the bin, or off the scale), the beam shows
/// the pans' weights, and the first ball dropped into <see cref="TrashBin"/> decides: lighter than 2 wins, any other
/// fails. Equal pans only show level. A reset takes two frames, in which releases change nothing.
/// </summary>
public class GameLevelFakeCoinScale : GameLevel, IGameLevelWeightBalance
{
    public LevelWeightBalanceBall?[] Balls = [];
    public LevelWeightBalanceScalePan? LeftPan;
    public LevelWeightBalanceScalePan? RightPan;
    public Progressor? ScaleProgressor;
    public RectTransform? TrashBin;

    private const float genuineMass = 2f;

    private Routine? delayedReset;

    public LevelWeightBalanceBall?[] GetBalls() => Balls;

    /// <summary>The slot the ball now rests in puts it on a pan or off both; the bin decides the level.</summary>
    public void ChangeBallPan(LevelWeightBalanceBall ball)
    {
        if (!LevelActive) return;
        if (ball.Draggable is not SlotableItem slotable)
        {
            RefreshProgressor();
            return;
        }
        var slot = slotable.CurrentSlot;
        if (slot is not null && slot == LeftPan!.BallsContainer) LeftPan.AddBall(ball);
        else if (slot is not null && slot == RightPan!.BallsContainer) RightPan.AddBall(ball);
        else
        {
            LeftPan!.RemoveBall(ball);
            RightPan!.RemoveBall(ball);
        }
        RefreshProgressor();
        if (TrashBin is null || slot != TrashBin) return;
        ShowInBin(ball);
        if (ball.Mass < genuineMass) FinishLevel();
        else LevelFailed();
    }

    public void RefreshProgressor() => WeightBalanceBeam.Refresh(LeftPan!, RightPan!, ScaleProgressor);

    /// <summary>Inactive at once; a frame later every prop is reset, and a frame after that the balls go on the pans, even to the left, odd to the right.</summary>
    public override void ResetLevel()
    {
        LevelActive = false;
        StopCoroutine(delayedReset);
        delayedReset = StartCoroutine(DelayedReset());
    }

    protected override void Start()
    {
        if (LeftPan is null || RightPan is null) throw new InvalidOperationException($"{Name}: the scale needs both pans");
        base.Start();
        ResetLevel();
    }

    private IEnumerator DelayedReset()
    {
        yield return null;
        base.ResetLevel();
        // The props are home, but the balls are not on the pans yet: releases wait for the second frame.
        LevelActive = false;
        yield return null;
        LeftPan!.Balls.Clear();
        RightPan!.Balls.Clear();
        for (var i = 0; i < Balls.Length; i++)
        {
            if (Balls[i] is not { } ball) continue;
            (i % 2 == 0 ? LeftPan : RightPan).AddBall(ball);
        }
        WeightBalanceBeam.Rebuild(LeftPan, RightPan);
        RefreshProgressor();
        LevelActive = true;
        delayedReset = null;
    }

    // ------------------------------------------------------------------ presentation

    // The slot only lines the ball up in its own frame; in the bin it is shown at the bin's middle.
    private void ShowInBin(LevelWeightBalanceBall ball)
    {
        var centre = WorldRects.Of(TrashBin!).Center;
        ball.Transform.Position = new Vector3(centre, ball.Transform.Position.Z);
    }
}
