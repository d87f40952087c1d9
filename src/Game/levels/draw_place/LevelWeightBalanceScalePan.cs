using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// One pan of the balance: the balls on it in the order they arrived, laid out in a row in its container. A pan
/// holds at most <see cref="MaxBallsCount"/> balls in play; one more pushes its earliest ball across to the other pan.
/// </summary>
public class LevelWeightBalanceScalePan : Behaviour
{
    public RectTransform? PanRect;
    public LevelWeightBalanceScalePan? OtherPan;
    public RectTransform? BallsContainer;
    public LayoutGroup? BallsContainerLayout;
    public List<LevelWeightBalanceBall?> Balls = new();
    public int MaxBallsCount = 3;

    /// <summary>
    /// Puts the ball on this pan: it is dropped by the other pan, targets the other pan's drop area from now on, and
    /// sits in this pan's row. A pan over its count passes its earliest ball in play across, which may cascade.
    /// </summary>
    public void AddBall(LevelWeightBalanceBall ball)
    {
        if (Balls.Contains(ball)) return;
        Balls.Add(ball);
        ball.CorrectRect = OtherPan?.PanRect;
        if (BallsContainer is not null) ball.Transform.SetParent(BallsContainer, worldPositionStays: true);
        OtherPan?.RemoveBall(ball);
        if (CountInPlay() > MaxBallsCount && FirstInPlay() is { } first) OtherPan?.AddBall(first);
        if (BallsContainerLayout is not null) BallsContainerLayout.Enabled = true;
        if (ball.Draggable is not null) ball.Draggable.BeginDragCallback = OnBeginDrag;
    }

    public void RemoveBall(LevelWeightBalanceBall ball) => Balls.Remove(ball);

    /// <summary>The mass of the balls on the pan that are in play.</summary>
    public float GetSumMass()
    {
        var sum = 0f;
        foreach (var ball in Balls)
            if (ball is not null && ball.InPlay) sum += ball.Mass;
        return sum;
    }

    /// <summary>Lays the row out now rather than at the end of the frame.</summary>
    public void RebuildLayout() => BallsContainerLayout?.Rebuild();

    // The dragged ball must not be pulled back into the row while it moves.
    private void OnBeginDrag(DraggableItem item)
    {
        if (BallsContainerLayout is not null) BallsContainerLayout.Enabled = false;
    }

    private int CountInPlay()
    {
        var count = 0;
        foreach (var ball in Balls)
            if (ball is not null && ball.InPlay) count++;
        return count;
    }

    // The earliest ball still in play: a ball taken out by a double tap no longer counts, so passing it across would
    // leave the pan over its count.
    private LevelWeightBalanceBall? FirstInPlay()
    {
        foreach (var ball in Balls)
            if (ball is not null && ball.InPlay) return ball;
        return null;
    }
}
