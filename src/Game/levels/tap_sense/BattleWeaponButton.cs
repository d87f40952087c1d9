using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// One weapon of the duel: a few uses per fight, a rest of some turns after each use, damage to the boss and
/// healing of the player. Its button calls <see cref="Use"/>; the level refreshes its look at the end of each turn.
/// </summary>
public class BattleWeaponButton : Behaviour
{
    public GameLevelBossBattle? LevelController;
    public int Amount;
    public int Cooldown;
    public int Damage;
    public int Healing;
    public SceneObject? ActiveState;
    public SceneObject? InactiveState;
    public TextLabel? CooldownText;
    public int AmountLeft;
    public int CooldownLeft;

    public bool IsAvailable() => AmountLeft > 0 && CooldownLeft <= 0;

    /// <summary>Strikes with the weapon: one use spent, the rest begun (the turn of use counts), the turn played.</summary>
    public void Use()
    {
        if (LevelController is not { LevelActive: true, LevelFinished: false } level || !IsAvailable()) return;
        AmountLeft--;
        CooldownLeft = Cooldown + 1;
        level.ChangeHP(Damage, Healing);
        GameLevelBossBattle.ShakeWeapon(Transform);
    }

    public void Reset()
    {
        AmountLeft = Amount;
        CooldownLeft = 0;
    }

    public void CooldownStep()
    {
        if (CooldownLeft > 0) CooldownLeft--;
    }

    public void Refresh()
    {
        var available = IsAvailable();
        ActiveState?.SetActive(available);
        InactiveState?.SetActive(!available);
        if (CooldownText is not null)
            CooldownText.Text = !available && CooldownLeft > 0 ? CooldownLeft.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }
}
