using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A faded treasure map brought back by using the tools in their one order: the compass, the spyglass, the candle's
/// heat moved over the map until the hidden writing shows, the pencil, and last the chest. A tool used out of turn
/// does nothing; nothing fails.
/// </summary>
public class GameLevelRestoreMap : GameLevel
{
    /// <summary>The step at which the chest opens for the win.</summary>
    public const int ChestStep = 4;

    public const float ShakeSeconds = 0.25f;
    public const float ShakeStrength = 5f;
    public const int ShakeVibrato = 10;
    public const float ShakeRandomness = 90f;

    public SceneObject?[] MapStates = [];
    public PuzzlePiece? Candle;
    public Image? MapCandleAppearingImage;
    public float CandleEffectSpeed = 0.01f;
    public int mState;
    public float mCandleEffect;

    private readonly Dictionary<RectTransform, Tween> shakes = new();

    private bool Playable => LevelActive && !LevelFinished;

    public override void ResetLevel()
    {
        base.ResetLevel();
        StopShakes();
        mState = 0;
        mCandleEffect = 0;
        if (MapCandleAppearingImage is not null) MapCandleAppearingImage.Color = new Color(1, 1, 1, 0);
        foreach (var picture in MapStates) picture?.SetActive(false);
    }

    /// <summary>Bound to the compass.</summary>
    public void OnCompassPressed() => StepAt(0);

    /// <summary>Bound to the spyglass.</summary>
    public void OnSpyglassPressed() => StepAt(1);

    /// <summary>Bound to the pencil.</summary>
    public void OnPencilPressed() => StepAt(3);

    /// <summary>Bound to the chest: it opens only when the map is whole.</summary>
    public void OnChestPressed()
    {
        if (!Playable || mState != ChestStep) return;
        NextState();
        FinishLevel();
    }

    /// <summary>After every move of the candle: its heat brings the hidden writing out, once the spyglass is done.</summary>
    public void OnCandleDrag(PuzzlePiece candle)
    {
        if (!Playable || mState != 2) return;
        mCandleEffect += CandleEffectSpeed;
        if (mCandleEffect >= 1f)
        {
            mCandleEffect = 1f;
            NextState();
        }
        ShowWriting();
    }

    /// <summary>Bound to any item: a short fading twist.</summary>
    public void ShakeItem(SceneObject item)
    {
        var t = item.Transform;
        if (shakes.Remove(t, out var running) && running.IsActive) running.Kill(complete: true);
        shakes[t] = t.TweenShakeRotation(ShakeSeconds, ShakeStrength, ShakeVibrato, ShakeRandomness, fadeOut: true);
    }

    /// <summary>Shows the map picture of the step reached and moves on to the next step.</summary>
    public void NextState()
    {
        if (mState >= 0 && mState < MapStates.Length) MapStates[mState]?.SetActive(true);
        mState++;
    }

    protected override void Start()
    {
        base.Start();
        if (Candle is not null) Candle.DragCallback = OnCandleDrag;
        ResetLevel();
    }

    private void StepAt(int step)
    {
        if (Playable && mState == step) NextState();
    }

    // Presentation: the heat writing fades in with the reveal; a reset ends every shake with its item upright.

    private void ShowWriting()
    {
        if (MapCandleAppearingImage is null) return;
        MapCandleAppearingImage.SceneObject.SetActive(true);
        MapCandleAppearingImage.Color = MapCandleAppearingImage.Color with { A = mCandleEffect };
    }

    private void StopShakes()
    {
        foreach (var shake in shakes.Values)
            if (shake.IsActive) shake.Kill(complete: true);
        shakes.Clear();
    }
}
