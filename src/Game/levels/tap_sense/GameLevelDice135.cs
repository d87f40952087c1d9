using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A die whose expected answer runs 5, 1, 3 and round again: every confirmed positive answer, right or wrong, turns
/// the die to the face that was expected for it and moves the answer on, so the face shown is always the last one.
/// </summary>
public class GameLevelDice135 : GameLevelEnterCount
{
    /// <summary>The faces 1, 3 and 5, at indexes 0, 1 and 2.</summary>
    public Image?[] Dices = [];

    private const float MaxTilt = 20f;

    public override void CheckValue()
    {
        if (!LevelActive) return;
        ReadValueFromLabel();
        if (Value <= 0) return;
        base.CheckValue();
        ShowDice(CorrectValue / 2);
        NextCorrectValue();
    }

    /// <summary>One step of the answer sequence 5, 1, 3.</summary>
    public void NextCorrectValue() => CorrectValue = (CorrectValue + 2) % 6;

    // ------------------------------------------------------------ presentation

    private void ShowDice(int index)
    {
        for (var i = 0; i < Dices.Length; i++)
        {
            if (Dices[i] is not { } face) continue;
            face.SceneObject.SetActive(i == index);
            if (i == index) face.Transform.LocalEulerAngles = face.Transform.LocalEulerAngles with { Z = Loop.Random.Range(-MaxTilt, MaxTilt) };
        }
    }

    protected override void Start()
    {
        CorrectValue = 3;
        base.Start();
        NextCorrectValue();
        ResetLevel();
    }
}
