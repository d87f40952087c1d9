using System.Globalization;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A sliding-number puzzle: a tap slides a number next to the empty cell into it; won when the cells read 1, 2, 3 …
/// in order (the last cell is not looked at). A double tap on a cell opens the number keyboard, and a typed digit
/// simply replaces the cell's number. It cannot be failed.
/// </summary>
public class GameLevel15Like : GameLevel
{
    public const float ShakeDuration = 0.5f;
    public const float ShakeStrength = 5f;
    public const int ShakeVibrato = 10;
    public const float ShakeRandomness = 90f;

    public Level15LikeCell?[] Cells = [];
    public int[] StartValues = [];
    public int RowsCount = 3;

    public GameLevel15Like() => ResetOnLevelFailed = true;

    public override void ResetLevel()
    {
        base.ResetLevel();
        for (var i = 0; i < Cells.Length; i++)
        {
            if (Cells[i] is not { } cell) continue;
            cell.StopShake();
            cell.CorrectValue = i == Cells.Length - 1 ? 0 : i + 1;
            cell.Value = i < StartValues.Length ? StartValues[i] : 0;
        }
    }

    /// <summary>A cell next to the empty one gives it its number; any other tap only shakes the cell.</summary>
    public void OnCellClick(Level15LikeCell clicked)
    {
        if (RowsCount <= 0 || !LevelActive || LevelFinished) return;
        int clickedIndex = -1, emptyIndex = -1;
        for (var i = 0; i < Cells.Length; i++)
        {
            if (Cells[i] is not { } cell) continue;
            if (cell == clicked) clickedIndex = i;
            if (cell.Value == 0) emptyIndex = i;
        }
        if (clickedIndex >= 0 && emptyIndex >= 0 && AreNeighbours(clickedIndex, emptyIndex))
        {
            Cells[emptyIndex]!.Value = clicked.Value;
            clicked.Value = 0;
            CheckLevelFinished();
            return;
        }
        clicked.Shake();
    }

    public override void CheckLevelFinished()
    {
        if (!LevelActive || LevelFinished) return;
        for (var i = 0; i < Cells.Length - 1; i++)
            if (Cells[i] is not { } cell || cell.Value != i + 1) return;
        FinishLevel();
    }

    /// <summary>Same column and rows one apart, or same row and columns one apart.</summary>
    public bool AreNeighbours(int a, int b)
    {
        if (RowsCount <= 0) return false;
        int rowA = a / RowsCount, colA = a % RowsCount, rowB = b / RowsCount, colB = b % RowsCount;
        return (colA == colB && Math.Abs(rowA - rowB) == 1) || (rowA == rowB && Math.Abs(colA - colB) == 1);
    }

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }
}

/// <summary>
/// One cell of the sliding puzzle: its number (0 is the empty cell), green behind the right number and red behind a
/// wrong one. A tap asks the level to slide it; a double tap opens the number keyboard, whose typed digit it takes
/// once the keyboard closes with Done.
/// </summary>
public class Level15LikeCell : Behaviour
{
    public GameLevel15Like? LevelController;
    public Image? BackgroundRed;
    public Image? BackgroundGreen;
    public TextLabel? ValueText;
    public KeyboardLayout KeyboardType = KeyboardLayout.NumberPad;
    public int KeyboardCharacterLimit = 1;
    public int CorrectValue;

    public SystemKeyboard? mKeyboard;
    public int mValue;

    private Tween? shake;

    public int Value
    {
        get => mValue;
        set
        {
            mValue = value is >= 0 and <= 9 ? value : 0;
            if (ValueText is not null) ValueText.Text = mValue == 0 ? "" : mValue.ToString(CultureInfo.InvariantCulture);
            var right = CorrectValue == mValue;
            BackgroundGreen?.SceneObject.SetActive(right);
            BackgroundRed?.SceneObject.SetActive(!right);
        }
    }

    public void OnClick()
    {
        if (LevelController is { LevelActive: true } level) level.OnCellClick(this);
    }

    public void OnDoubleClick()
    {
        if (LevelController is { LevelActive: false }) return;
        mKeyboard = SystemKeyboard.Open("", KeyboardType, KeyboardCharacterLimit);
    }

    /// <summary>The "no" shake: a short fading twist about the axis facing the player; the cell ends where it started.</summary>
    public void Shake()
    {
        StopShake();
        shake = Transform.TweenShakeRotation(GameLevel15Like.ShakeDuration, GameLevel15Like.ShakeStrength,
            GameLevel15Like.ShakeVibrato, GameLevel15Like.ShakeRandomness, fadeOut: true);
    }

    /// <summary>Ends a running shake at once, the cell back upright.</summary>
    public void StopShake()
    {
        if (shake is { IsActive: true }) shake.Kill(complete: true);
        shake = null;
    }

    protected override void Update()
    {
        if (mKeyboard is not { } keyboard || SystemKeyboard.Visible) return;
        mKeyboard = null;
        if (keyboard.Status != KeyboardStatus.Done) return;
        if (!int.TryParse(keyboard.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var typed)) return;
        Value = typed;
        LevelController?.CheckLevelFinished();
    }
}
