using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A piñata in a scene wider than the screen, and a bat that must be picked up before it can be swung: pressing it
/// plays its pick-up tween, glides the view back to its left end and locks the scrolling; from then on the bat is
/// dragged, and each time it swings into the piñata's collider the piñata jolts. The third hit wins; hits within
/// half a second of the last one, or while the bat stays inside, do not count. The level never fails.
/// </summary>
public class GameLevelPinhata : GameLevel
{
    public const int HitsToWin = 3;

    /// <summary>Seconds after a hit in which the bat is not looked at.</summary>
    public const float IgnoreSeconds = 0.5f;

    public ScrollRect? ContentScrollRect;
    public RectTransform? Pinhata;
    public RectTransform? PinhataCollider;
    public RectTransform? Bat;
    public bool mIngoreBat;
    public bool mColliding;
    public int mHitsCount;

    private const string listenStep = "ListenToBat";

    private DraggableItem? batDraggable;
    private Tween? glide;

    public override void ResetLevel()
    {
        base.ResetLevel();
        CancelInvoke(listenStep);
        StopGlide();
        if (Bat is not null)
        {
            Tweens.Kill(Bat);
            batDraggable ??= Bat.GetComponent<DraggableItem>();
            if (Bat.GetComponent<Button>() is { } button) button.Interactable = true;
        }
        if (batDraggable is not null)
        {
            batDraggable.Interactable = false;
            batDraggable.DragCallback = OnBatDrag;
        }
        if (ContentScrollRect is not null)
        {
            ContentScrollRect.StopMovement();
            ContentScrollRect.NormalizedPosition = Vector2.Zero;
            ContentScrollRect.Enabled = true;
        }
        mIngoreBat = false;
        mColliding = false;
        mHitsCount = 0;
    }

    /// <summary>Bound to the bat's button: the bat is picked up, the view goes back to the piñata and stays there.</summary>
    public void OnBatPressed()
    {
        if (LevelFinished || !LevelActive || Bat is null) return;
        // Picked up once: a second press would only yank the bat back to the pick-up place. The button stays
        // interactive so the bat is not drawn greyed out while it is swung.
        if (batDraggable is { Interactable: true }) return;
        if (Bat.GetComponent<TweenRectTransformAnchoredPosition>() is { } pickUp)
        {
            pickUp.Play();
            GlideToLeftEnd(pickUp.Duration);
        }
        if (batDraggable is not null) batDraggable.Interactable = true;
    }

    /// <summary>The bat's drag callback, after each move of a drag.</summary>
    public void OnBatDrag(DraggableItem bat)
    {
        if (mIngoreBat || !LevelActive || LevelFinished || PinhataCollider is null || Bat is null) return;
        if (!RectTransformOverlapUtil.RectOverlaps(PinhataCollider, Bat))
        {
            mColliding = false;
            return;
        }
        if (mColliding) return;
        mColliding = true;
        ShowHit();
        mIngoreBat = true;
        Invoke(listenStep, IgnoreSeconds, () => mIngoreBat = false);
        mHitsCount++;
        if (mHitsCount >= HitsToWin) FinishLevel();
    }

    protected override void Start()
    {
        base.Start();
        PinhataCollider ??= Pinhata;
        ResetLevel();
    }

    // ------------------------------------------------------------ presentation

    private void ShowHit() => Pinhata?.GetComponent<ButtonPunch>()?.Play();

    /// <summary>The view slides back to its left end and can no longer be scrolled.</summary>
    private void GlideToLeftEnd(float seconds)
    {
        if (ContentScrollRect is not { } view) return;
        StopGlide();
        view.StopMovement();
        view.Enabled = false;
        glide = Tweens.To(this, () => view.HorizontalNormalizedPosition, x => view.HorizontalNormalizedPosition = x, 0f, seconds);
    }

    private void StopGlide()
    {
        glide?.Kill();
        glide = null;
    }
}
