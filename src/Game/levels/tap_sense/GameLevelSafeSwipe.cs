using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A safe opened by swiping its door aside: a swipe longer than <see cref="SwipeDistance"/> (in design pixels,
/// scaled to the screen) wins, or only shows the open safe when <see cref="DontFinishOnSwipe"/> is set. Its keys
/// fail, and so does the decoy keyboard when it is closed with done.
/// </summary>
public class GameLevelSafeSwipe : GameLevelSafeTwoButtons
{
    private const float DESIGN_SCREEN_WIDHT = 1080f;

    public float SwipeDistance = 100f;
    public bool DontFinishOnSwipe;

    private bool mSwipeDone;
    private SystemKeyboard? mKeyboard;

    protected override void Start()
    {
        SwipeDistance = SwipeDistance * Screen.Width / DESIGN_SCREEN_WIDHT;
        base.Start();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        mSwipeDone = false;
        if (!DontFinishOnSwipe) return;
        foreach (var obj in ActivateOnWin) obj?.SetActive(false);
        foreach (var obj in DeactivateOnWin) obj?.SetActive(true);
    }

    public void OnSwipe(SwipeInfo info)
    {
        if (mSwipeDone || !LevelActive || info.Distance <= SwipeDistance) return;
        mSwipeDone = true;
        CheckLevelFinished();
    }

    public override void CheckLevelFinished()
    {
        if (!mSwipeDone) return;
        if (!DontFinishOnSwipe)
        {
            FinishLevel();
            return;
        }
        foreach (var obj in ActivateOnWin) obj?.SetActive(true);
        foreach (var obj in DeactivateOnWin) obj?.SetActive(false);
    }

    public void IncorrectButtonPressed()
    {
        if (LevelActive) LevelFailed();
    }

    public void ShowFakeKeyboard()
    {
        if (!LevelActive) return;
        mKeyboard = UserInterface.Of(Loop).Keyboard.Open("", KeyboardLayout.Default, 100);
    }

    protected override void Update()
    {
        if (mKeyboard is null || mKeyboard.Active) return;
        var keyboard = mKeyboard;
        mKeyboard = null;
        if (keyboard.Status == KeyboardStatus.Done && LevelActive) LevelFailed();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (mKeyboard is { Active: true }) UserInterface.Of(Loop).Keyboard.Close(KeyboardStatus.Canceled);
        mKeyboard = null;
    }
}
