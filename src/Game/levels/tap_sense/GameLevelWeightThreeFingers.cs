using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A weight that only several fingers lift: once the butterfly is shooed off, a drag with two or more fingers (or a
/// press with three) raises it for the win; a single finger lifts it a little and lets it drop.
/// </summary>
public class GameLevelWeightThreeFingers : GameLevel
{
    public bool mButterfyDone;

    private bool started;

    public override void ResetLevel()
    {
        base.ResetLevel();
        mButterfyDone = false;
        // The pieces that moved go back where the template had them: the weight, and the butterfly that flew off.
        foreach (var handler in SceneObject.GetComponentsInChildren<WeightDragDropHandler>()) handler.ResetWeight();
        // A flight's start is recorded when it starts itself, after the level's first reset.
        if (!started) return;
        foreach (var flight in SceneObject.GetComponentsInChildren<TweenRectTransformAnchoredPosition>()) flight.Reset();
    }

    /// <summary>Bound to the butterfly.</summary>
    public void OnButterflyPressed()
    {
        if (LevelFinished) return;
        mButterfyDone = true;
    }

    protected override void Start()
    {
        base.Start();
        ResetLevel();
        LevelActive = true;
        started = true;
    }
}

/// <summary>The weight's input: lifts it by the number of fingers on the screen when it is dragged or pressed.</summary>
public class WeightDragDropHandler : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float SingleLift = 200f;
    public const float FullLift = 400f;
    public const float LiftSeconds = 0.6f;
    public const float FallSeconds = 0.4f;

    public GameLevelWeightThreeFingers? gameLevelWeightThreeFingers;
    public RectTransform? weightTransform;
    /// <summary>The weight's rest: where it starts, raised by 70 (in its parent's frame).</summary>
    public Vector2 m_weightStartPosition;

    private Vector2 templatePosition;
    private Tween? motion;
    private bool recorded;

    private bool Ready => gameLevelWeightThreeFingers is { mButterfyDone: true, LevelActive: true, LevelFinished: false } && weightTransform is not null;

    public void OnBeginDrag(PointerEventData e) { }

    public void OnEndDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!Ready) return;
        var touches = Input.TouchCount;
        if (touches == 0) return;
        Lift(touches == 1 ? SingleLift : FullLift);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!Ready || Input.TouchCount <= 2) return;
        Lift(FullLift);
    }

    /// <summary>Stops any lift or fall and puts the weight back where the template had it.</summary>
    public void ResetWeight()
    {
        motion?.Kill();
        motion = null;
        Record();
        if (weightTransform is not null) weightTransform.AnchoredPosition = templatePosition;
    }

    protected override void Start() => Record();

    protected override void OnDisable()
    {
        motion?.Kill();
        motion = null;
    }

    // The level may reset the weight before this handler has started, so the template place is taken on first need.
    private void Record()
    {
        if (recorded) return;
        // Kept in the weight's parent frame: the level is laid out on the screen only after its props start, and
        // that frame neither turns nor scales, so a rise there is the same rise on the screen.
        if (weightTransform is null) return;
        templatePosition = weightTransform.AnchoredPosition;
        m_weightStartPosition = templatePosition + new Vector2(0, 70);
        recorded = true;
    }

    private void Lift(float height)
    {
        var level = gameLevelWeightThreeFingers!;
        level.LevelActive = false;
        motion?.Kill();
        var top = m_weightStartPosition + new Vector2(0, height);
        motion = weightTransform!.TweenAnchorPos(top, LiftSeconds).SetEase(Ease.InCubic).OnComplete(() =>
        {
            if (height >= FullLift)
            {
                motion = null;
                // The win leaves the level inactive: a later lift must not win it again.
                level.FinishLevel();
                return;
            }
            motion = weightTransform!.TweenAnchorPos(m_weightStartPosition, FallSeconds).SetEase(Ease.InCubic).OnComplete(() =>
            {
                motion = null;
                level.LevelActive = true;
            });
        });
    }
}
