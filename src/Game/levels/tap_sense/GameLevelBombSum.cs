using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A bomb whose display shows a number: cut a wire of the pair whose two numbers add up to it (wires 2k and 2k + 1
/// form pair k). Every wire must go, and a control draws a new number. A wire of another pair sets the bomb off.
/// </summary>
public class GameLevelBombSum : GameLevel
{
    private const int StartValue = 59;
    /// <summary>How long the explosion shows before the level counts as failed.</summary>
    private const float BoomSeconds = 0.5f;
    private const string BaseLevelFailedName = "BaseLevelFailed";

    public TextLabel? TimerText;
    public SceneObject?[] Wires = [];
    public int[] WireValues = [];
    public SceneObject? Boom;
    public int mCurrentValue;

    /// <summary>Bound to each wire with its index: the wire is cut, and the cut is judged against the display.</summary>
    public void OnWirePressed(int index)
    {
        if (!LevelActive || LevelFinished || IsDestroyed || PopupVisible) return;
        if (index >= 0 && index < Wires.Length) Wires[index]?.SetActive(false);
        if (PairSum(index / 2) == mCurrentValue)
        {
            if (!AnyWireShown()) FinishLevel();
            return;
        }
        LevelFailed();
    }

    /// <summary>
    /// A new number for the display: mostly (71 in 100) the sum of a pair, drawn from every pair, cut or not, and never
    /// the number already shown; otherwise any number from 1 to 58.
    /// </summary>
    public void GenerateTimerValue()
    {
        if (!LevelActive || LevelFinished || IsDestroyed) return;
        var pairs = WireValues.Length / 2;
        if (Loop.Random.Range(0, 100) <= 70 && HasAnotherSum(pairs))
        {
            int value;
            do value = PairSum(Loop.Random.Range(0, pairs));
            while (value == mCurrentValue);
            mCurrentValue = value;
        }
        else mCurrentValue = Loop.Random.Range(1, 59);
        Refresh();
    }

    public override void ResetLevel()
    {
        CancelInvoke(BaseLevelFailedName);
        base.ResetLevel();
        mCurrentValue = StartValue;
        Refresh();
        foreach (var wire in Wires) wire?.SetActive(true);
        Boom?.SetActive(false);
    }

    /// <summary>The explosion first; the level counts as failed half a second later.</summary>
    public override void LevelFailed()
    {
        LevelActive = false;
        Boom?.SetActive(true);
        if (Prefs.Store.GetInt(Prefs.VibrationEnabled, 1) == 1) Loop.Device.Vibrate();
        Invoke(BaseLevelFailedName, BoomSeconds, BaseLevelFailed);
    }

    public void BaseLevelFailed() => base.LevelFailed();

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }

    private bool PopupVisible => UserInterface.Of(Loop).Popups.AnyPopupVisible;

    /// <summary>The sum of pair k's two numbers; a pair the data lacks counts as no sum at all.</summary>
    private int PairSum(int pair)
    {
        var first = 2 * pair;
        return first >= 0 && first + 1 < WireValues.Length ? WireValues[first] + WireValues[first + 1] : int.MinValue;
    }

    // Without a second sum the redraw could never end; such data only ever draws the plain number.
    private bool HasAnotherSum(int pairs)
    {
        for (var k = 0; k < pairs; k++)
            if (PairSum(k) != mCurrentValue) return true;
        return false;
    }

    private bool AnyWireShown()
    {
        foreach (var wire in Wires)
            if (wire is { ActiveSelf: true }) return true;
        return false;
    }

    // Presentation.
    private void Refresh()
    {
        if (TimerText is not null) TimerText.Text = $"00:{mCurrentValue:D2}";
    }
}
