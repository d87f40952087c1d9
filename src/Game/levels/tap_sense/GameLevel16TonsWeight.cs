using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A weight too heavy to lift until its label says otherwise: whatever is typed on the keyboard becomes the label,
/// nothing is judged, and a press on the weight lifts it only while the label reads the answer. The rise ends the
/// level.
/// </summary>
public class GameLevel16TonsWeight : GameLevelKeyboardEnter
{
    private const float RiseHeight = 250f;
    private const float RiseSeconds = 0.5f;

    public TextLabel? WeightText;
    public RectTransform? WeightButton;

    protected string mDefaultText = "";

    private System.Numerics.Vector3 weightStartPosition;

    // ------------------------------------------------------------ rules

    /// <summary>A press on the weight: it rises when the label reads the answer, and the level is won once it is up.</summary>
    public void OnWeightPointerDown()
    {
        if (!LevelActive || WeightText is null) return;
        if (WeightText.Text != CorrectValue) return;
        // From the press on the level takes no more input, so a second press cannot start a second rise.
        LevelActive = false;
        if (WeightButton is null)
        {
            FinishLevel();
            return;
        }
        Tweens.Kill(WeightButton);
        WeightButton.TweenLocalMoveY(weightStartPosition.Y + RiseHeight, RiseSeconds).OnComplete(FinishLevel);
    }

    /// <summary>The typed text only relabels the weight.</summary>
    public override void OnValueEntered(string text)
    {
        if (WeightText is not null) WeightText.Text = text;
    }

    public override void OnCorrectValueEntered() { }

    public override void OnIncorrectValueEntered() { }

    /// <summary>The weight back on the floor with the label it came with.</summary>
    public override void ResetLevel()
    {
        if (WeightButton is not null)
        {
            Tweens.Kill(WeightButton);
            WeightButton.LocalPosition = weightStartPosition;
        }
        base.ResetLevel();
        if (WeightText is not null) WeightText.Text = mDefaultText;
        LevelActive = true;
    }

    // ------------------------------------------------------------ start

    protected override void Start()
    {
        if (WeightText is not null) mDefaultText = WeightText.Text;
        if (WeightButton is not null) weightStartPosition = WeightButton.LocalPosition;
        base.Start();
    }
}
