namespace Tamsel;

/// <summary>What the balance's balls ask of their level: a ball changing pans, the beam recomputed, the balls themselves.</summary>
public interface IGameLevelWeightBalance
{
    /// <summary>A ball was released where it may change pans.</summary>
    void ChangeBallPan(LevelWeightBalanceBall ball);

    /// <summary>Recomputes the beam from both pans' masses.</summary>
    void RefreshProgressor();

    LevelWeightBalanceBall?[] GetBalls();
}
