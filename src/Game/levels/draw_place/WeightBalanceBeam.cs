using System.Globalization;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>The beam both balance levels share: the tilt shown for the pans' masses, and the pans laid out.</summary>
internal static class WeightBalanceBeam
{
    /// <summary>
    /// Shows the share of the right pan in the total: level pans show 0.5, and any imbalance at least 0.2 off the
    /// middle, so a small difference still tilts clearly. Returns both masses.
    /// </summary>
    public static (float Left, float Right) Refresh(LevelWeightBalanceScalePan left, LevelWeightBalanceScalePan right, Progressor? progressor)
    {
        EnableLayouts(left, right);
        var l = left.GetSumMass();
        var r = right.GetSumMass();
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "left: {0}   right: {1}", l, r));
        progressor?.SetValueAt(Tilt(l, r), instantly: false);
        return (l, r);
    }

    /// <summary>The indicator's value for the two masses.</summary>
    public static float Tilt(float left, float right)
    {
        if (left == right) return 0.5f;
        var v = right / (left + right);
        if (MathF.Abs(v - 0.5f) < 0.2f) v = v < 0.5f ? 0.3f : 0.7f;
        return v;
    }

    public static void Rebuild(LevelWeightBalanceScalePan left, LevelWeightBalanceScalePan right)
    {
        EnableLayouts(left, right);
        left.RebuildLayout();
        right.RebuildLayout();
    }

    private static void EnableLayouts(LevelWeightBalanceScalePan left, LevelWeightBalanceScalePan right)
    {
        if (left.BallsContainerLayout is not null) left.BallsContainerLayout.Enabled = true;
        if (right.BallsContainerLayout is not null) right.BallsContainerLayout.Enabled = true;
    }
}
