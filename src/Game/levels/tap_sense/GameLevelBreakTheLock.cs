using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A pin lock picked spring by spring: each press pushes a spring's pin up against the spring, and the springs must
/// be pressed in <see cref="CorrectOrder"/>. A spring out of order fails; the last one in order opens the shackle.
/// </summary>
public class GameLevelBreakTheLock : GameLevel
{
    /// <summary>Seconds a pressed pin takes to rise, and the open shackle to lift.</summary>
    public const float TWEEN_DURATION = 0.25f;
    /// <summary>How far the opened shackle lifts.</summary>
    private const float ShackleRise = 200f;

    public RectTransform?[] Springs = [];
    public RectTransform?[] Pins = [];
    public RectTransform? Shackle;
    public float PinsOffset = 110f;
    public List<int> CorrectOrder = new();
    public float mStartSpringHeight;
    public int mCorrectIndex;

    private float shackleStartY;
    /// <summary>The place of <see cref="mCorrectIndex"/> in <see cref="CorrectOrder"/>.</summary>
    private int turn;

    /// <summary>A spring's button: pressed once, in its turn.</summary>
    public void OnItemClick(int index)
    {
        if (!LevelActive || LevelFinished || IsDestroyed) return;
        if (index < 0 || index >= Springs.Length || Springs[index] is not { } spring || !AtStartHeight(spring)) return;
        LevelActive = false;
        PressSpring(index, spring, () => OnSpringPressed(index));
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        foreach (var spring in Springs)
        {
            if (spring is null) continue;
            Tweens.Kill(spring);
            spring.SizeDelta = spring.SizeDelta with { Y = mStartSpringHeight };
        }
        foreach (var pin in Pins)
        {
            if (pin is null) continue;
            Tweens.Kill(pin);
            pin.AnchoredPosition = pin.AnchoredPosition with { Y = -mStartSpringHeight };
        }
        if (Shackle is not null)
        {
            Tweens.Kill(Shackle);
            Shackle.AnchoredPosition = Shackle.AnchoredPosition with { Y = shackleStartY };
        }
        turn = 0;
        mCorrectIndex = CorrectOrder.Count > 0 ? CorrectOrder[0] : 0;
        LevelActive = true;
    }

    // The level stays inactive while the shackle lifts: a spring pressed then would end in a fail of a won level.
    public override void FinishLevel()
    {
        if (Shackle is null)
        {
            base.FinishLevel();
            return;
        }
        LevelActive = false;
        LevelFinished = true;
        Shackle.TweenAnchorPosY(shackleStartY + ShackleRise, TWEEN_DURATION).OnComplete(() =>
        {
            if (!IsDestroyed) base.FinishLevel();
        });
    }

    protected override void Start()
    {
        base.Start();
        if (CorrectOrder.Count == 0) throw new InvalidOperationException($"{Name}: {nameof(CorrectOrder)} is empty");
        foreach (var index in CorrectOrder)
            if (index < 0 || index >= Springs.Length || index >= Pins.Length)
                throw new InvalidOperationException($"{Name}: {nameof(CorrectOrder)} names spring {index}, which has no spring and pin");
        mStartSpringHeight = Springs.FirstOrDefault(s => s is not null)?.SizeDelta.Y ?? 0;
        shackleStartY = Shackle?.AnchoredPosition.Y ?? 0;
        ResetLevel();
    }

    // The rule, once the spring has settled: out of turn fails, the last in turn wins, any other waits for the next.
    private void OnSpringPressed(int index)
    {
        if (IsDestroyed || LevelFinished) return;
        if (index != mCorrectIndex) LevelFailed();
        else if (turn == CorrectOrder.Count - 1) FinishLevel();
        else
        {
            mCorrectIndex = CorrectOrder[++turn];
            LevelActive = true;
        }
    }

    private bool AtStartHeight(RectTransform spring) => MathF.Abs(spring.SizeDelta.Y - mStartSpringHeight) < 0.01f;

    // Presentation: the pin rises by its own height less the offset, and the spring above it gives way by as much,
    // so every pressed pin's foot ends on the same line.
    private void PressSpring(int index, RectTransform spring, Action settled)
    {
        if (index < Pins.Length && Pins[index] is { } pin)
            pin.TweenAnchorPosY(pin.SizeDelta.Y - mStartSpringHeight - PinsOffset, TWEEN_DURATION);
        var height = index < Pins.Length && Pins[index] is { } p ? p.SizeDelta.Y : 0;
        spring.TweenHeight(mStartSpringHeight - height + PinsOffset, TWEEN_DURATION).OnComplete(settled);
    }
}
