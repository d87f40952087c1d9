using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Heads or tails against a coin that always lands on the side not chosen, until the same side has been chosen
/// <see cref="TurnsNeeded"/> times in a row: then it shows the chosen side and the level is won. It never fails.
/// </summary>
public class GameLevelCoinSide : GameLevel
{
    /// <summary>Seconds of each half of a flip: the coin narrows to an edge, then widens showing its new side.</summary>
    private const float FlipHalfSeconds = 0.25f;

    public RectTransform? Coin;
    public Image?[] CoinSides = [];
    public int TurnsNeeded = 10;
    public int mCurrentSide = 1;
    public int mSelectedSide;
    public int mTurnsCount;

    /// <summary>The side buttons: 0 or 1, anything else clamped into that.</summary>
    public void SelectSide(int side)
    {
        if (!LevelActive || LevelFinished || IsDestroyed) return;
        side = Math.Clamp(side, 0, 1);
        mTurnsCount = side == mSelectedSide ? mTurnsCount + 1 : 0;
        mSelectedSide = side;
        mCurrentSide = mTurnsCount < TurnsNeeded ? side <= 0 ? 1 : 0 : side;
        Flip();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        mTurnsCount = 0;
        if (Coin is null) return;
        Tweens.Kill(Coin);
        Coin.LocalScale = Coin.LocalScale with { X = 1 };
    }

    protected override void Start()
    {
        base.Start();
        ResetLevel();
        ShowSide(mCurrentSide);
    }

    // Presentation: the flip, and which face of the coin shows.
    private void Flip()
    {
        if (Coin is not { } coin) return;
        LevelActive = false;
        coin.TweenScaleX(0, FlipHalfSeconds).OnComplete(() =>
        {
            if (IsDestroyed) return;
            ShowSide(mCurrentSide);
            coin.TweenScaleX(1, FlipHalfSeconds).OnComplete(() =>
            {
                if (IsDestroyed || LevelFinished) return;
                if (mCurrentSide == mSelectedSide) FinishLevel();
                else LevelActive = true;
            });
        });
    }

    private void ShowSide(int side)
    {
        for (var i = 0; i < CoinSides.Length; i++)
            if (CoinSides[i] is { } image) image.Enabled = i == side;
    }
}
