using System.Globalization;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A code lock of digit wheels with two rows of hint lamps: one lamp of the first row per different digit on the
/// wheels that occurs in the code, one of the second per wheel in its right place. All wheels right wins; there is
/// no fail. A digit in the right place counts as present too, and a digit on several wheels counts once.
/// </summary>
public class GameLevelGuessCode : GameLevel
{
    public TextLabel?[] Digits = [];
    public int[] CorrectDigits = [];
    public SceneObject?[] CorrectDigitsLamps = [];
    public SceneObject?[] CorrectPlacesLamps = [];

    private int[] mEnteredDigits = [];

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        mEnteredDigits = new int[Digits.Length];
        foreach (var label in Digits)
            if (label is not null) label.Text = "0";
        CheckLevelFinished();
        LevelActive = !LevelFinished;
    }

    public void IncDigit(int index) => Step(index, +1);

    public void DecDigit(int index) => Step(index, -1);

    public override void CheckLevelFinished()
    {
        var places = 0;
        for (var i = 0; i < mEnteredDigits.Length && i < CorrectDigits.Length; i++)
            if (mEnteredDigits[i] == CorrectDigits[i]) places++;
        var present = mEnteredDigits.Distinct().Count(d => CorrectDigits.Contains(d));
        Light(CorrectDigitsLamps, present);
        Light(CorrectPlacesLamps, places);
        if (LevelActive && places == mEnteredDigits.Length) FinishLevel();
    }

    private void Step(int index, int by)
    {
        if (index < 0 || index >= mEnteredDigits.Length || !LevelActive) return;
        mEnteredDigits[index] = (mEnteredDigits[index] + by + 10) % 10;
        if (Digits[index] is { } label) label.Text = mEnteredDigits[index].ToString(CultureInfo.InvariantCulture);
        CheckLevelFinished();
    }

    private static void Light(SceneObject?[] lamps, int count)
    {
        for (var i = 0; i < lamps.Length; i++) lamps[i]?.SetActive(i < count);
    }
}
