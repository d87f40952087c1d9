using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A clock that runs down from "59:01": each press winds it to the next whole second and one more, and it is won
/// when it rolls over to "00:00" (600 s). It fails when it runs out.
/// </summary>
public class GameLevelClock59 : GameLevel
{
    private const float StartSeconds = 541f;
    private const float WinSeconds = 600f;
    /// <summary>How far the clock sinks while pressed.</summary>
    private const float PressDepth = 20f;

    public TextLabel? TextMinutes;
    public TextLabel? TextSeconds;
    public TextLabel? TextColon;
    public RectTransform? ClockButton;
    public float mSeconds;
    public Vector3 mClockButtonStartPosition;
    public Vector3 mClockButtonPressedPosition;

    /// <summary>Pressing the clock winds it forward.</summary>
    public void OnButtonClockPressed()
    {
        if (!LevelActive || LevelFinished || IsDestroyed) return;
        mSeconds = MathF.Ceiling(mSeconds) + 1;
        if (mSeconds >= WinSeconds)
        {
            mSeconds = WinSeconds;
            FinishLevel();
        }
        Refresh();
        if (ClockButton is not null) ClockButton.LocalPosition = mClockButtonPressedPosition;
    }

    public void OnButtonClockReleased()
    {
        if (ClockButton is not null && !IsDestroyed) ClockButton.LocalPosition = mClockButtonStartPosition;
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        mSeconds = StartSeconds;
        Refresh();
        if (ClockButton is not null) ClockButton.LocalPosition = mClockButtonStartPosition;
    }

    protected override void Start()
    {
        if (ClockButton is not null)
        {
            mClockButtonStartPosition = ClockButton.LocalPosition;
            mClockButtonPressedPosition = mClockButtonStartPosition - new Vector3(0, PressDepth, 0);
        }
        base.Start();
        ResetLevel();
    }

    protected override void Update()
    {
        if (mSeconds <= 0 || !LevelActive || LevelFinished) return;
        mSeconds -= Time.DeltaTime;
        if (mSeconds < 0)
        {
            mSeconds = 0;
            LevelFailed();
        }
        Refresh();
    }

    // Presentation: minutes shifted so the start reads "59", the colon blinking with the half seconds.
    private void Refresh()
    {
        var whole = (int)MathF.Floor(mSeconds);
        if (TextMinutes is not null) TextMinutes.Text = ((whole / 60 + 50) % 60).ToString("D2");
        if (TextSeconds is not null) TextSeconds.Text = (whole % 60).ToString("D2");
        if (TextColon is not null) TextColon.SceneObject.SetActive(mSeconds - whole >= 0.5f);
    }
}
