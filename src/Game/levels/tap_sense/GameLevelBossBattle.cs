using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A turn-based duel. Each move uses one weapon (damage to the boss, healing of the player); after
/// <see cref="HitDelay"/> seconds the boss always strikes back, the weapons' rests count down a turn and the fight
/// is judged: the player at 0 fails even over a beaten boss, a beaten boss wins, no usable weapon left fails.
/// </summary>
public class GameLevelBossBattle : GameLevel
{
    public Progressor? PlayerHPProgressor;
    public Progressor? BossHPProgressor;
    public int PlayerStartHP = 100;
    public int BossStartHP = 200;
    public int BossHitDamage = 20;
    public float HitDelay = 1.5f;
    public int mPlayerHP;
    public int mBossHP;
    public BattleWeaponButton?[] Weapons = [];

    private const string bossTurn = "BattleStep";

    public override void ResetLevel()
    {
        // A boss strike still pending from the last fight must not land on the new one.
        CancelInvoke(bossTurn);
        base.ResetLevel();
        mPlayerHP = PlayerStartHP;
        mBossHP = BossStartHP;
        foreach (var weapon in Weapons)
        {
            if (weapon is null) continue;
            weapon.Reset();
            weapon.Refresh();
        }
        RefreshUI(instantly: true);
    }

    /// <summary>Applies a move's effect; during the player's move it also starts the boss's turn.</summary>
    public void ChangeHP(int boss_damage, int player_delta_hp)
    {
        if (LevelFinished) return;
        mPlayerHP += player_delta_hp;
        mBossHP -= boss_damage;
        RefreshUI(instantly: false);
        if (LevelActive) BattleStep();
    }

    /// <summary>The boss's turn: no weapon can be used until the strike has landed and the fight is judged.</summary>
    public void BattleStep()
    {
        LevelActive = false;
        Invoke(bossTurn, HitDelay, () =>
        {
            ChangeHP(0, -BossHitDamage);
            foreach (var weapon in Weapons)
            {
                if (weapon is null) continue;
                weapon.CooldownStep();
                weapon.Refresh();
            }
            LevelActive = true;
            CheckLevelFinished();
        });
    }

    /// <summary>The boss's strike on its own, outside a turn.</summary>
    public void BossHit() => ChangeHP(0, -BossHitDamage);

    public override void CheckLevelFinished()
    {
        if (LevelFinished || !LevelActive) return;
        if (mPlayerHP <= 0)
        {
            LevelFailed();
            return;
        }
        if (mBossHP <= 0)
        {
            FinishLevel();
            return;
        }
        foreach (var weapon in Weapons)
            if (weapon is not null && weapon.IsAvailable()) return;
        LevelFailed();
    }

    public void RefreshUI(bool instantly)
    {
        PlayerHPProgressor?.SetValueAt(mPlayerHP, instantly);
        BossHPProgressor?.SetValueAt(mBossHP, instantly);
    }

    /// <summary>The weapon's shake: half a second about the screen axis, 5 degrees, 10 swings, fading out.</summary>
    public static void ShakeWeapon(RectTransform weapon) => weapon.TweenShakeRotation(0.5f, 5f, 10, 90f, fadeOut: true);

    protected override void Start()
    {
        base.Start();
        if (PlayerHPProgressor is not null) PlayerHPProgressor._maxValue = PlayerStartHP;
        if (BossHPProgressor is not null) BossHPProgressor._maxValue = BossStartHP;
        ResetLevel();
    }
}
