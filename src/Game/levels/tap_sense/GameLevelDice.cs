using System.Collections;
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A dice throw against a rival whose every die shows one more than the player's. After the throw a short window
/// opens: a second press in it puts a third die on the player's side and wins; letting it close fails.
/// </summary>
public class GameLevelDice : GameLevel
{
    /// <summary>Seconds each die takes to settle, and the pause before the next one lands.</summary>
    private const float DieSeconds = 0.5f;
    /// <summary>A landed die leans by up to this many degrees either way.</summary>
    private const float MaxTilt = 5f;
    /// <summary>The player's dice show 1 to this many pips, so the rival's one more is still a face.</summary>
    private const int MaxPlayerFace = 4;

    public Image?[] PlayerDiceSlots = [];
    public Image?[] OpponentDiceSlots = [];
    public Sprite?[] PlayerDiceSprites = [];
    public Sprite?[] OpponentDiceSprites = [];
    public Button? PlayButton;
    public SceneObject? GreyDices;
    public float SecondClickTime = 2f;
    public bool mSecondClick;

    private Routine? mThrow;

    /// <summary>The play button: the first press throws, a press during the throw counts as the second.</summary>
    public void OnButtonPressed()
    {
        if (!LevelActive || LevelFinished || IsDestroyed) return;
        GreyDices?.SetActive(false);
        if (mThrow is not null)
        {
            mSecondClick = true;
            return;
        }
        mThrow = StartCoroutine(Throw());
        if (PlayButton?.TargetGraphic is { } face) face.Color = PlayButton.Colors.DisabledColor;
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        foreach (var slot in PlayerDiceSlots) Show(slot, false);
        foreach (var slot in OpponentDiceSlots) Show(slot, false);
        mSecondClick = false;
        StopAllCoroutines();
        foreach (var slot in PlayerDiceSlots.Concat(OpponentDiceSlots))
            if (slot is not null) Tweens.Kill(slot.RectTransform);
        mThrow = null;
        if (PlayButton?.TargetGraphic is { } face) face.Color = Color.White;
    }

    protected override void Start()
    {
        if (PlayerDiceSlots.Length < 3 || OpponentDiceSlots.Length < 2)
            throw new InvalidOperationException($"{Name}: the throw needs three player slots and two rival slots");
        if (PlayerDiceSprites.Length < MaxPlayerFace || OpponentDiceSprites.Length < MaxPlayerFace + 1)
            throw new InvalidOperationException($"{Name}: the dice need {MaxPlayerFace} player faces and {MaxPlayerFace + 1} rival faces");
        ResetLevel();
    }

    // The throw: the rival's two dice land, then the player's two, each one pip short of the rival's; then the
    // window for the second press. A press made while the dice were still landing does not count.
    private IEnumerator Throw()
    {
        foreach (var slot in PlayerDiceSlots.Concat(OpponentDiceSlots)) Show(slot, false);
        var values = new[] { Loop.Random.Range(1, MaxPlayerFace + 1), Loop.Random.Range(1, MaxPlayerFace + 1) };
        for (var i = 0; i < 2; i++) SetFace(PlayerDiceSlots[i], PlayerDiceSprites[values[i] - 1]);
        for (var i = 0; i < 2; i++)
        {
            SetFace(OpponentDiceSlots[i], OpponentDiceSprites[values[i]]);
            Land(OpponentDiceSlots[i]);
            yield return new WaitForSeconds(DieSeconds);
        }
        for (var i = 0; i < 2; i++)
        {
            Land(PlayerDiceSlots[i]);
            yield return new WaitForSeconds(DieSeconds);
        }

        mSecondClick = false;
        for (var left = SecondClickTime; left > 0; left -= Time.DeltaTime)
        {
            if (mSecondClick)
            {
                Show(PlayerDiceSlots[2], true);
                mThrow = null;
                FinishLevel();
                yield break;
            }
            yield return null;
        }
        mThrow = null;
        LevelFailed();
    }

    // Presentation: a die is a slot's picture; it shows up turned a little, as thrown dice lie.
    private static void SetFace(Image? slot, Sprite? face)
    {
        if (slot is not null) slot.Sprite = face;
    }

    private void Land(Image? slot)
    {
        if (slot is null) return;
        Show(slot, true);
        slot.RectTransform.TweenRotateZ(Loop.Random.Range(-MaxTilt, MaxTilt), DieSeconds);
    }

    private static void Show(Image? slot, bool shown) => slot?.SceneObject.SetActive(shown);
}
