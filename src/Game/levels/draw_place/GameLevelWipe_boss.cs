using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A boss with a health bar in four stages. Each release with a marked picture uncovered past the threshold lowers
/// the boss by a stage (the bar shrinks with its maximum), and the picture is whole again for the next one. The
/// weapon buttons deal damage, which grows back at 20 health a second, the buttons coming back once it has; only
/// the bomb at the last stage defeats the boss, and the poison heals it and starts the fight over. There is no way
/// to fail.
/// </summary>
public class GameLevelWipe_boss : GameLevelWipe
{
    /// <summary>Health regained per second.</summary>
    public const float Regeneration = 20;

    public Slider? bossHealth;
    public Button?[] weapons = [];
    public SceneObject? boss100hp;
    public SceneObject? boss75hp;
    public SceneObject? boss50hp;
    public SceneObject? boss25hp;

    private bool _bossDefeat;

    /// <summary>The boss's stage: the health bar's maximum, 100, 75, 50 or 25.</summary>
    public float Stage => bossHealth?.MaxValue ?? 100;

    protected override void Start()
    {
        base.Start();
        ShowStage(100);
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        ShowStage(100);
        // The weapons as the template has them: a restart right after a blow would otherwise leave them off, with
        // the health already full and nothing left to grow back.
        SetWeaponsInteractable(true);
        if (bossHealth is null) return;
        bossHealth.Transform.LocalScale = Vector3.One;
        bossHealth.MaxValue = 100;
        bossHealth.Value = 100;
    }

    protected override void Update()
    {
        if (_bossDefeat || bossHealth is null) return;
        if (bossHealth.Value == bossHealth.MaxValue) return;
        bossHealth.Value = Math.Min(bossHealth.MaxValue, bossHealth.Value + Regeneration * Time.DeltaTime);
        if (bossHealth.Value >= bossHealth.MaxValue) SetWeaponsInteractable(true);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (LevelFinished) return;
        EndStroke();
        _checkedImageErasePrecent.Clear();
        for (var i = 0; i < imagesCanvas.Count; i++)
        {
            if (imagesCanvas[i] is not { Texture: { } texture } canvas) continue;
            var marked = canvas.GetComponent<CheckWipeImage>() is not null;
            if (marked)
            {
                var share = CheckErasePrecent(texture);
                _checkedImageErasePrecent.Add(share);
                if (share > erasePercentNeeded) LowerStage();
            }
            if (marked || canvas.GetComponent<DrawObstacle>() is not null) CopyImageToTexture(wipeImages[i], texture);
        }
    }

    /// <summary>A weapon button's blow, by the weapon's name.</summary>
    public void DealDamageBoss(string weapon)
    {
        if (LevelFinished || bossHealth is null) return;
        SetWeaponsInteractable(false);
        switch (weapon)
        {
            case "Hammer":
                bossHealth.Value -= 20;
                break;
            case "Bomb":
                bossHealth.Value -= 25;
                if (bossHealth.MaxValue == 25)
                {
                    _bossDefeat = true;
                    bossHealth.Value = 0;
                    FinishLevel();
                }
                break;
            case "Bow":
                bossHealth.Value -= 10;
                break;
            case "Poison":
                bossHealth.Value = bossHealth.MaxValue;
                SetWeaponsInteractable(true);
                ResetLevel();
                break;
        }
    }

    // One stage down: 100 to 75 to 50 to 25; at 25 nothing changes. Lowering the maximum lowers the value with it.
    // When that brings the health to the new maximum while the weapons wait for it to grow back, it has grown back:
    // otherwise a stage lowered soon after a blow would leave the weapons off for good.
    private void LowerStage()
    {
        if (bossHealth is null) return;
        var next = bossHealth.MaxValue switch { 100 => 75f, 75 => 50f, 50 => 25f, _ => 0f };
        if (next == 0) return;
        var healing = bossHealth.Value < bossHealth.MaxValue;
        bossHealth.MaxValue = next;
        bossHealth.Transform.LocalScale = new Vector3(next / 100, 1, 1);
        ShowStage(next);
        if (healing && bossHealth.Value >= bossHealth.MaxValue) SetWeaponsInteractable(true);
    }

    // Presentation

    private void ShowStage(float stage)
    {
        boss100hp?.SetActive(stage == 100);
        boss75hp?.SetActive(stage == 75);
        boss50hp?.SetActive(stage == 50);
        boss25hp?.SetActive(stage == 25);
    }

    private void SetWeaponsInteractable(bool interactable)
    {
        foreach (var weapon in weapons)
            if (weapon is not null) weapon.Interactable = interactable;
    }
}
