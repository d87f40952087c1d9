using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A boss that heals ten a second and cannot be driven below ten, until the scene has been zoomed with two
/// fingers: then the healing stops and the floor is gone. Each weapon hits for 15 to 20 and rests a second.
/// </summary>
public class GameLevelBossZoom : GameLevel
{
    public const float MAX_HEALTH = 100;
    public const float COOLDOWN_TIME = 1;
    /// <summary>Health the guarded boss heals per second, and the least it can be brought to.</summary>
    private const float guardedHealth = 10;

    /// <summary>A weapon resting after a hit.</summary>
    public class LockedButton
    {
        public Button? button;
        public float timeleft;
    }

    public Slider? BossHealthbar;
    public ZoomMechanics? mZoom;
    public float mHealth = MAX_HEALTH;
    public List<LockedButton> mCooldowns = new();

    public override void ResetLevel()
    {
        base.ResetLevel();
        mHealth = MAX_HEALTH;
        // Weapons still resting from the last attempt are given back; dropping the list alone would leave them dead.
        foreach (var locked in mCooldowns)
            if (locked.button is not null) locked.button.Interactable = true;
        mCooldowns = new List<LockedButton>();
        if (BossHealthbar is not null) BossHealthbar.Value = BossHealthbar.MaxValue;
        LevelActive = true;
    }

    /// <summary>A weapon's blow: a hit of 15 to 20, held at the floor while the zoom is not done, then a second's rest.</summary>
    public void UseWeapon(Button button)
    {
        if (LevelFinished || button is null || !button.Interactable) return;
        GameLevelBossBattle.ShakeWeapon(button.Transform);
        mHealth -= MAX_HEALTH * Loop.Random.Range(0.15f, 0.2f);
        if (mZoom is { IsDone: false } && mHealth < guardedHealth) mHealth = guardedHealth;
        button.Interactable = false;
        mCooldowns.Add(new LockedButton { button = button, timeleft = COOLDOWN_TIME });
        CheckLevelFinished();
    }

    public override void CheckLevelFinished()
    {
        if (LevelFinished || mHealth > 0) return;
        mHealth = 0;
        ShowHealth();
        FinishLevel();
    }

    protected override void Start()
    {
        base.Start();
        mZoom = FindMechanics<ZoomMechanics>();
        ResetLevel();
    }

    protected override void Update()
    {
        if (!LevelActive) return;
        var dt = Time.DeltaTime;
        if (mZoom is not { IsDone: true }) mHealth = MathF.Min(MAX_HEALTH, mHealth + guardedHealth * dt);
        ShowHealth();
        for (var i = mCooldowns.Count - 1; i >= 0; i--)
        {
            var locked = mCooldowns[i];
            locked.timeleft -= dt;
            if (locked.timeleft > 0) continue;
            if (locked.button is not null) locked.button.Interactable = true;
            mCooldowns.RemoveAt(i);
        }
    }

    private void ShowHealth()
    {
        if (BossHealthbar is not null) BossHealthbar.Value = BossHealthbar.MaxValue * mHealth / MAX_HEALTH;
    }
}
