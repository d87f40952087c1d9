using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Dice re-rolled one at a time until they add up to <see cref="NeededSum"/>. A tapped die always shows a new face;
/// only a tap runs the check, so dice that start at the sum do not win. The level never fails.
/// </summary>
public class GameLevelDicesSum : GameLevel
{
    /// <summary>The six face pictures of one die, one pip first.</summary>
    [Serializable]
    public class DiceImages
    {
        public Image?[] Images = [];

        public Image? this[int index] => Images[index];

        public int Length => Images.Length;
    }

    /// <summary>Each face picture leans by up to this many degrees either way, new at every roll.</summary>
    private const float MaxTilt = 20f;

    private static readonly int[] startValues = [4, 1, 2];

    public int NeededSum;
    public DiceImages?[] Dices = [];
    public int[] mValues = [];

    /// <summary>A die's button: it rolls a face other than the one it shows.</summary>
    public void OnDiceClick(int index)
    {
        if (!LevelActive || LevelFinished || index < 0 || index >= mValues.Length) return;
        var face = Loop.Random.Range(1, 7);
        if (face == mValues[index]) face = face + 1 == 7 ? 1 : face + 1;
        SetDice(index, face);
        CheckLevelFinished();
    }

    public override void CheckLevelFinished()
    {
        if (!LevelActive || LevelFinished) return;
        if (mValues.Sum() == NeededSum) FinishLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        for (var i = 0; i < mValues.Length && i < startValues.Length; i++) SetDice(i, startValues[i]);
    }

    protected override void Start()
    {
        base.Start();
        mValues = new int[Dices.Length];
        ResetLevel();
    }

    // Presentation: the face a die shows, leaning a little as if thrown.
    private void SetDice(int index, int value)
    {
        mValues[index] = value;
        if (Dices[index] is not { } die) return;
        for (var i = 0; i < die.Length; i++)
        {
            if (die[i] is not { } face) continue;
            face.Enabled = i == value - 1;
            face.RectTransform.LocalEulerAngles = new Vector3(0, 0, Loop.Random.Range(-MaxTilt, MaxTilt));
        }
    }
}
