using System.Globalization;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A counter that a held button drives up and that wraps from 999 to 0, so it never shows 1000. The level's code
/// has no win of its own: the content binds a control to <see cref="GameLevel.FinishLevel"/>.
/// </summary>
public class GameLevelButtons1000 : GameLevel
{
    public TextLabel? RedCounter;

    protected int mRedValue;
    protected bool mButtonPressed;
    protected float mCounterTimeout;

    private const int Limit = 1000;
    private const float FirstRepeatDelay = 0.2f;
    private const float RepeatInterval = 0.05f;

    // ------------------------------------------------------------ rules

    /// <summary>One step up, back to 0 instead of reaching 1000.</summary>
    public void IncValue()
    {
        if (LevelFinished) return;
        mRedValue = mRedValue + 1 >= Limit ? 0 : mRedValue + 1;
        UpdateText();
    }

    public void OnRedButtonPressed()
    {
        if (LevelFinished) return;
        IncValue();
        mCounterTimeout = FirstRepeatDelay;
        mButtonPressed = true;
    }

    public void OnRedButtonReleased() => mButtonPressed = false;

    public override void ResetLevel()
    {
        base.ResetLevel();
        mRedValue = 0;
        UpdateText();
    }

    protected override void Update()
    {
        if (!mButtonPressed) return;
        if (mCounterTimeout > 0)
        {
            mCounterTimeout -= Time.DeltaTime;
            return;
        }
        IncValue();
        mCounterTimeout = RepeatInterval;
    }

    // ------------------------------------------------------------ presentation

    private void UpdateText()
    {
        if (RedCounter is not null) RedCounter.Text = mRedValue.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }
}
