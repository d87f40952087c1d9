using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A running light to stop on the lamp the prize label marks. Stop takes effect when the lamp lit at the press has
/// had its time; the light never stops on the lamp at <see cref="DONT_STOP_INDEX"/> but moves on one more. The
/// label, once stuck, stays through every reset.
/// </summary>
public class GameLevelBlinkingLamps : GameLevel
{
    public const float LAMP_ON_TIME = 0.5f;
    public const int DONT_STOP_INDEX = 3;

    public BlinkingLamp?[] Lamps = [];
    public SceneObject? StartButton;
    public SceneObject? StopButton;

    protected int mCurrentLampIndex;
    protected float mCurrentLampOnTimeleft = LAMP_ON_TIME;
    protected bool mStopPressed;
    protected int mLabelPlacedIndex = -1;

    // ------------------------------------------------------------ rules

    public void OnStartButtonClick()
    {
        if (LevelActive || LevelFinished) return;
        StartButton?.SetActive(false);
        StopButton?.SetActive(true);
        mCurrentLampIndex = 0;
        mCurrentLampOnTimeleft = LAMP_ON_TIME;
        LightOnly(0);
        LevelActive = true;
    }

    public void OnStopButtonClick()
    {
        if (!LevelActive) return;
        mStopPressed = true;
    }

    /// <summary>The label is stuck on place <paramref name="index"/>; the place under the never-stopping lamp marks the next one.</summary>
    public void OnLabelPlaced(int index) => mLabelPlacedIndex = index == DONT_STOP_INDEX ? DONT_STOP_INDEX + 1 : index;

    /// <summary>Back to the dark row with Start shown; the label keeps its place.</summary>
    public override void ResetLevel()
    {
        LevelActive = false;
        StartButton?.SetActive(true);
        StopButton?.SetActive(false);
        mStopPressed = false;
        foreach (var lamp in Lamps) lamp?.SetOn(false);
    }

    public override void OnLevelFailAnimationFinished() => base.OnLevelFailAnimationFinished();

    protected override void Update()
    {
        if (!LevelActive) return;
        mCurrentLampOnTimeleft -= Time.DeltaTime;
        if (mCurrentLampOnTimeleft > 0) return;
        if (mStopPressed && mCurrentLampIndex != DONT_STOP_INDEX)
        {
            if (mCurrentLampIndex == mLabelPlacedIndex) FinishLevel();
            else LevelFailed();
            return;
        }
        mCurrentLampIndex = mStopPressed ? DONT_STOP_INDEX + 1 : mCurrentLampIndex + 1;
        if (mCurrentLampIndex >= Lamps.Length) mCurrentLampIndex = 0;
        mCurrentLampOnTimeleft = LAMP_ON_TIME;
        LightOnly(mCurrentLampIndex);
    }

    // ------------------------------------------------------------ presentation

    private void LightOnly(int index)
    {
        for (var i = 0; i < Lamps.Length; i++) Lamps[i]?.SetOn(i == index);
    }

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }
}
