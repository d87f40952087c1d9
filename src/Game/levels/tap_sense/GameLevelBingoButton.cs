using System.Globalization;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A bingo card of 3, 27, 54 and 70 beside a drawing machine. A number is marked when tapped while the machine
/// shows it; the next key draws the following number of a fixed list and the minus key counts the shown number
/// down by one, which is how 3 and 70 come up. All four marked wins; nothing fails.
/// </summary>
public class GameLevelBingoButton : GameLevel
{
    public TextLabel? bingoNumber;
    public Image? bingoImage;
    public Image? number3ball;
    public Image? number27ball;
    public Image? number54ball;
    public Image? number70ball;
    public int[] _bingoNumberArray = [54, 55, 35, 27, 15, 71, 9, 4, 48];
    public Color _redColor = Rgb(254, 83, 49);
    public Color _yellowColor = Rgb(253, 201, 46);
    public Color _greenColor = Rgb(135, 189, 47);
    public Color _blueColor = Rgb(47, 206, 245);
    public Color _purpleColor = Rgb(93, 93, 253);

    public int currentIndex;

    private readonly Dictionary<int, Image?> numberballsPairs = [];

    // The start takes no reset of its own; marks are only ever made, so nothing but a win closes the level.
    protected override void Start()
    {
        base.Start();
        numberballsPairs[3] = number3ball;
        numberballsPairs[27] = number27ball;
        numberballsPairs[54] = number54ball;
        numberballsPairs[70] = number70ball;
        ShowDrawn();
        ClearMarks();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        ShowDrawn();
        currentIndex = 0;
        ClearMarks();
    }

    public void RightButtonClick()
    {
        if (LevelFinished || _bingoNumberArray.Length == 0) return;
        currentIndex = (currentIndex + 1) % _bingoNumberArray.Length;
        Show(_bingoNumberArray[currentIndex]);
    }

    public void LeftButtonClick()
    {
        if (LevelFinished || bingoNumber is null) return;
        if (!int.TryParse(bingoNumber.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var shown)) return;
        Show(shown - 1);
    }

    public void TextClick(int number)
    {
        if (LevelFinished) return;
        if (bingoNumber is not null && bingoNumber.Text == number.ToString(CultureInfo.InvariantCulture)
            && numberballsPairs.TryGetValue(number, out var mark) && mark is not null)
            mark.Color = Color.White;
        foreach (var (_, ball) in numberballsPairs)
            if (ball is null || ball.Color != Color.White) return;
        FinishLevel();
    }

    public void onBingoNumberChange(int number)
    {
        if (bingoImage is null) return;
        bingoImage.Color = number switch
        {
            >= 1 and <= 15 => _redColor,
            >= 16 and <= 30 => _yellowColor,
            >= 31 and <= 45 => _greenColor,
            >= 46 and <= 60 => _blueColor,
            _ => _purpleColor,
        };
    }

    private void ShowDrawn()
    {
        if (_bingoNumberArray.Length > 0) Show(_bingoNumberArray[0]);
    }

    private void Show(int number)
    {
        if (bingoNumber is not null) bingoNumber.Text = number.ToString(CultureInfo.InvariantCulture);
        onBingoNumberChange(number);
    }

    private void ClearMarks()
    {
        foreach (var (_, ball) in numberballsPairs)
            if (ball is not null) ball.Color = new Color(0, 0, 0, 0);
    }

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
