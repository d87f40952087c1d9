using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A boss whom no weapon can hurt: the weapons only shake. The level is won by bringing the boss's health bar down
/// to its lowest value some other way; the bar's value changes call <see cref="CheckLevelFinished"/>.
/// </summary>
public class GameLevelBossHealthbar : GameLevel
{
    public Slider? BossHealthbar;

    public override void ResetLevel()
    {
        base.ResetLevel();
        if (BossHealthbar is not null) BossHealthbar.Value = BossHealthbar.MaxValue;
    }

    /// <summary>A weapon's blow: it shakes, and that is all it does.</summary>
    public void FakeUseWeapon(RectTransform weapon)
    {
        if (weapon is not null) GameLevelBossBattle.ShakeWeapon(weapon);
    }

    public void PlayHitAnimation() { }

    public override void CheckLevelFinished()
    {
        if (!LevelActive || LevelFinished || BossHealthbar is null) return;
        if (BossHealthbar.Value == BossHealthbar.MinValue) FinishLevel();
    }

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }
}
