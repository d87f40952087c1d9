using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A tear-off calendar whose top page always comes back: a page pulled off falls and returns to the pad. The day is
/// kept by the red marks on it; once they are rubbed away the level wins a second later and the page falls for good.
/// The rubbing totals survive resets; nothing fails.
/// </summary>
public class GameLevelEndlessCalendar : GameLevel
{
    public const float PAPER_FALL_DURATION = 0.5f;

    /// <summary>The local height a falling page drops to.</summary>
    public const float FallHeight = -1000f;

    /// <summary>The turn of a falling page, in degrees.</summary>
    public const float FallTurn = 15f;

    /// <summary>Seconds between the last mark rubbed away and the win.</summary>
    public const float WinDelay = 1f;

    public DraggableItem? DraggablePaper;
    public ScratchZone?[] ScratchZones = [];
    public Animator? ScratchProgressAnimator;

    private const string finishStep = "FinishLevel";

    private readonly List<Tween> fall = new();

    public override void ResetLevel()
    {
        CancelInvoke(finishStep);
        StopFall();
        base.ResetLevel();
        if (DraggablePaper is not null)
        {
            DraggablePaper.Interactable = true;
            DraggablePaper.Transform.LocalEulerAngles = default;
        }
        foreach (var zone in ScratchZones) zone?.ResetLevel();
    }

    /// <summary>After every rubbing step on any mark: the marks fade with the rubbing, and once all are gone the day is free.</summary>
    public void OnScratchZoneDrag()
    {
        if (!LevelActive || LevelFinished || ScratchProgressAnimator is null || ScratchZones.Length == 0) return;
        var sum = 0f;
        foreach (var zone in ScratchZones) sum += zone?.GetProgress() ?? 0f;
        var progress = sum / ScratchZones.Length;
        ScratchProgressAnimator.SetFloat("Progress", progress);
        if (progress < 1f) return;
        ScratchProgressAnimator.SetTrigger("Win");
        LevelActive = false;
        Invoke(finishStep, WinDelay, FinishLevel);
    }

    /// <summary>A page let go falls off the pad; while the level is on, it comes back when its turn ends.</summary>
    public void OnPaperEndDrag(DraggableItem item)
    {
        item.Interactable = false;
        var page = item.Transform;
        StopFall();
        fall.Add(page.TweenLocalMoveY(FallHeight, PAPER_FALL_DURATION));
        fall.Add(page.TweenRotateZ(FallTurn, PAPER_FALL_DURATION).OnComplete(() =>
        {
            if (!LevelActive) return;
            item.Interactable = true;
            page.LocalEulerAngles = default;
            item.ResetPosition();
        }));
    }

    public override void FinishLevel()
    {
        if (LevelFinished) return;
        base.FinishLevel();
        if (DraggablePaper is not null) OnPaperEndDrag(DraggablePaper);
    }

    protected override void Start()
    {
        base.Start();
        if (DraggablePaper is not null) DraggablePaper.EndDragCallback = OnPaperEndDrag;
        foreach (var zone in ScratchZones)
            if (zone is not null) zone.OnDragHandler = OnScratchZoneDrag;
        LevelActive = true;
        ResetLevel();
    }

    // A page in the middle of its fall is caught: a reset puts it back on the pad at once.
    private void StopFall()
    {
        foreach (var tween in fall)
            if (tween.IsActive) tween.Kill();
        fall.Clear();
    }
}
