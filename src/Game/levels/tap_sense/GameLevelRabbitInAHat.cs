using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A quiz whose real question shows only once the phone is turned: the correct answer wins after the turn, and
/// any answer before it, the correct one included, fails.
/// </summary>
public class GameLevelRabbitInAHat : GameLevel
{
    public SceneObject?[] CommonTexts = [];
    public SceneObject?[] RotatedTexts = [];

    private bool mRotateDone;

    protected override void Start()
    {
        base.Start();
        foreach (var mechanics in Mechanics)
            if (mechanics is not null) mechanics.Completed += OnMechanicsComplete;
        ResetLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        mRotateDone = false;
        foreach (var text in CommonTexts) text?.SetActive(true);
        foreach (var text in RotatedTexts) text?.SetActive(false);
    }

    public new void OnMechanicsComplete(GameMechanics mechanics)
    {
        if (LevelFinished || mechanics is not DeviceOrientationMechanics) return;
        mRotateDone = true;
        foreach (var text in CommonTexts) text?.SetActive(false);
        foreach (var text in RotatedTexts) text?.SetActive(true);
    }

    public void OnButtonPressed(bool correct)
    {
        if (!LevelActive || LevelFinished) return;
        if (mRotateDone && correct) FinishLevel();
        else LevelFailed();
    }
}
