using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A bomb counting down from 59 s. Which wires may be cut depends on the time left: wires 4 and up above 40 s,
/// wires 2 and 3 from 40 s down to 20 s, wires 0 and 1 from 20 s on; the display's colour shows the band. Each right
/// cut costs 10 s. A wrong cut or the time running out sets the bomb off.
/// </summary>
public class GameLevelBombTimer : GameLevel
{
    private const float StartSeconds = 59f;
    private const float CutCostSeconds = 10f;
    private const float MiddleBand = 40f;
    private const float LastBand = 20f;
    /// <summary>How long the explosion shows before the level counts as failed.</summary>
    private const float BoomSeconds = 0.5f;
    private const string BaseLevelFailedName = "BaseLevelFailed";

    public TextLabel? TimerText;
    public SceneObject?[] Wires = [];
    public SceneObject? Boom;
    public Color[] TextColors = [];
    public float mSecondsLeft;

    /// <summary>Bound to each wire with its index: the wire is cut, and the cut is judged against the time left.</summary>
    public void OnWirePressed(int index)
    {
        if (!LevelActive || LevelFinished || IsDestroyed || PopupVisible || mSecondsLeft <= 0) return;
        if (index >= 0 && index < Wires.Length) Wires[index]?.SetActive(false);
        if (!IsRightCut(index, mSecondsLeft))
        {
            LevelFailed();
            return;
        }
        if (AnyWireShown())
        {
            TakeCutCost();
            if (mSecondsLeft <= 0) LevelFailed();
            return;
        }
        FinishLevel();
        TakeCutCost();
    }

    /// <summary>Whether wire <paramref name="index"/> may be cut with <paramref name="secondsLeft"/> on the clock.</summary>
    public static bool IsRightCut(int index, float secondsLeft)
    {
        if (secondsLeft > MiddleBand) return index > 3;
        if (secondsLeft > LastBand) return index is 2 or 3;
        return index < 2;
    }

    public override void ResetLevel()
    {
        CancelInvoke(BaseLevelFailedName);
        base.ResetLevel();
        mSecondsLeft = StartSeconds;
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

    protected override void Update()
    {
        if (!LevelActive || LevelFinished || PopupVisible || mSecondsLeft <= 0) return;
        mSecondsLeft -= Time.DeltaTime;
        if (mSecondsLeft <= 0)
        {
            mSecondsLeft = 0;
            Refresh();
            LevelFailed();
            return;
        }
        Refresh();
    }

    private bool PopupVisible => UserInterface.Of(Loop).Popups.AnyPopupVisible;

    private void TakeCutCost()
    {
        mSecondsLeft = Math.Max(0, mSecondsLeft - CutCostSeconds);
        Refresh();
    }

    private bool AnyWireShown()
    {
        foreach (var wire in Wires)
            if (wire is { ActiveSelf: true }) return true;
        return false;
    }

    // Presentation: the seconds to the nearest whole one, coloured by their band.
    private void Refresh()
    {
        if (TimerText is null) return;
        TimerText.Text = $"00:{(int)Math.Round(mSecondsLeft, MidpointRounding.ToEven):D2}";
        var band = mSecondsLeft <= LastBand ? 0 : mSecondsLeft <= MiddleBand ? 1 : 2;
        if (band < TextColors.Length) TimerText.Color = TextColors[band];
    }
}
