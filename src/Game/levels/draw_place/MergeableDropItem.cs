using System.Collections;
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A drop that follows the finger that drags it (keeping the offset it was taken at) and, released or tapped while
/// it touches another drop, flows together with it. A tap on a drop that touches no other bounces it and flashes a
/// red sign; the first tap after a drag is swallowed. A reset brings the drop back home after 300 ms.
/// </summary>
public class MergeableDropItem : GameLevelItem, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public GameLevelMergeableDrops? LevelController;
    public Vector2 StartPosition;
    public RectTransform? StartRect;
    public Image? Shadow;
    public Image? Image;
    public Image? WrongSign;

    protected Vector3 mStartDragPosition;
    protected Vector3 mStartDragPointerPosition;
    protected Vector3 mStartScale = Vector3.One;
    protected RectTransform? mRectTransform;
    protected bool onDrag;
    protected Sequence? _sequence;

    private const float homeDelay = 0.3f;
    private DragPointer pointer;

    public RectTransform CachedRectTransform => mRectTransform ??= Transform;

    /// <summary>Whether the drop's picture receives touches.</summary>
    public void EnabledRaycast(bool value)
    {
        if (Image is not null) Image.RaycastTarget = value;
    }

    public void ShowItem()
    {
        if (Image is not null) Image.Color = new Color(1, 1, 1, 1);
        if (Shadow is not null) Shadow.Color = new Color(1, 1, 1, 0.25f);
    }

    /// <summary>Fades the drop out; its object switches off when the shadow has faded.</summary>
    public void HideItem(float animationSpeed)
    {
        var duration = animationSpeed * 0.3f;
        Image?.TweenFade(0, duration);
        if (Shadow is null)
        {
            Tweens.Sequence(this).AppendInterval(duration).OnComplete(() => SceneObject.SetActive(false));
            return;
        }
        Shadow.TweenFade(0, duration).OnComplete(() => SceneObject.SetActive(false));
    }

    /// <summary>Flashes the red sign on the drop, the same size on drops of any size.</summary>
    public void ShowWrongSign()
    {
        if (WrongSign is null) return;
        var sign = WrongSign;
        sign.SceneObject.SetActive(true);
        sign.Color = new Color(1, 0, 0, 0);
        var scale = CachedRectTransform.LocalScale;
        sign.Transform.LocalScale = new Vector3(1 / scale.X, 1 / scale.Y, 1);
        Tweens.Sequence(this)
            .Append(sign.TweenFade(1, 0.1f))
            .AppendInterval(0.2f)
            .Append(sign.TweenFade(0, 0.2f))
            .OnComplete(() => sign.SceneObject.SetActive(false));
    }

    /// <summary>Every animation of the drop stopped; 300 ms later it is home, at its start size, shown and in play.</summary>
    public override void ResetLevel()
    {
        StopAnimations();
        CutOffDrag();
        // A tween, not a routine: a merged drop is switched off, and its own routines would not run.
        Tweens.Sequence(this).AppendInterval(homeDelay).OnComplete(GoHome);
    }

    /// <summary>The drop's tap control.</summary>
    public void OnClick()
    {
        if (onDrag)
        {
            onDrag = false;
            return;
        }
        FindLevel();
        if (LevelController is not null && LevelController.OnItemEndDrag(this)) return;
        EnabledRaycast(false);
        var e = CachedRectTransform.LocalScale;
        _sequence?.Kill();
        _sequence = Tweens.Sequence(this);
        _sequence.Append(CachedRectTransform.TweenScale(e * 1.065f, 0.067f).SetEase(Ease.OutQuad))
            .Append(CachedRectTransform.TweenScale(e * 0.93f, 0.1f).SetEase(Ease.InOutQuad))
            .Append(CachedRectTransform.TweenScale(e, 0.134f).SetEase(Ease.InOutQuad))
            .OnComplete(() => EnabledRaycast(true));
        ShowWrongSign();
    }

    protected override void Start() => StartCoroutine(StartUp());

    private IEnumerator StartUp()
    {
        mStartScale = CachedRectTransform.LocalScale;
        ShowShadow(false);
        yield return null;
        ResetLevel();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (pointer.IsForeign(e)) return;
        pointer.Take(e);
        onDrag = true;
        mStartDragPosition = CachedRectTransform.Position;
        mStartDragPointerPosition = DragPointer.PositionOf(e);
        CachedRectTransform.SetAsLastSibling();
        ShowShadow(true);
    }

    public void OnDrag(PointerEventData e)
    {
        if (pointer.IsForeign(e) || !pointer.Held) return;
        CachedRectTransform.Position = mStartDragPosition + (DragPointer.PositionOf(e) - mStartDragPointerPosition);
        FindLevel();
        LevelController?.OnItemDrag(this);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (pointer.IsForeign(e) || !pointer.Held) return;
        pointer.Release();
        ShowShadow(false);
        FindLevel();
        LevelController?.OnItemEndDrag(this);
    }

    protected override void OnDisable() => CutOffDrag();

    private void GoHome()
    {
        if (StartRect is not null) CachedRectTransform.Position = StartRect.Position;
        else CachedRectTransform.AnchoredPosition = StartPosition;
        ShowShadow(false);
        CachedRectTransform.LocalScale = mStartScale;
        ShowItem();
        EnabledRaycast(true);
        SceneObject.SetActive(true);
    }

    private void StopAnimations()
    {
        if (Image is not null) Tweens.Kill(Image);
        if (Shadow is not null) Tweens.Kill(Shadow);
        if (WrongSign is not null)
        {
            Tweens.Kill(WrongSign);
            WrongSign.SceneObject.SetActive(false);
        }
        Tweens.Kill(CachedRectTransform);
        _sequence?.Kill();
        _sequence = null;
        Tweens.Kill(this);
    }

    private void CutOffDrag()
    {
        if (!pointer.Held) return;
        pointer.CutOff();
        ShowShadow(false);
    }

    private void ShowShadow(bool shown)
    {
        if (Shadow is not null) Shadow.Enabled = shown;
    }

    private void FindLevel() => LevelController ??= SceneObject.FindObjectOfType<GameLevelMergeableDrops>();
}
