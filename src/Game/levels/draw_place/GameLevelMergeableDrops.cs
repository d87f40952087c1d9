using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Drops of water that flow together two at a time, released (or tapped) within reach of another, into one bigger
/// drop; won when a single drop is left, checked when a merge's bounce has ended. It cannot be failed. With
/// <see cref="_boundaries"/> set, dragged drops stay inside that rectangle.
/// </summary>
public class GameLevelMergeableDrops : GameLevel
{
    public MergeableDropItem?[] _items = [];
    public float _tolerance = 100f;
    public float animationSpeed = 0.4f;
    public RectTransform? _boundaries;
    public Vector3[] _screenCorners = new Vector3[4];
    public bool _isScreenCornersAssigned;

    /// <summary>Takes the scene's drops when none are listed.</summary>
    public void InitItems()
    {
        if (_items.Length > 0) return;
        _items = [.. SceneObject.FindObjectsOfType<MergeableDropItem>()];
    }

    /// <summary>Every drop home again; the level base's own reset is not run, so no other prop is touched.</summary>
    public override void ResetLevel()
    {
        InitItems();
        foreach (var item in _items) item?.ResetLevel();
        ShowLevelStartAd();
    }

    public void OnItemDrag(MergeableDropItem item) => AdjustItemPosition(item);

    /// <summary>Keeps the drop's pivot inside the stored corners.</summary>
    public void AdjustItemPosition(MergeableDropItem item)
    {
        if (!_isScreenCornersAssigned) return;
        var rect = item.CachedRectTransform;
        var p = rect.Position;
        var bottomLeft = _screenCorners[0];
        var topRight = _screenCorners[2];
        rect.Position = new Vector3(Math.Clamp(p.X, bottomLeft.X, topRight.X), Math.Clamp(p.Y, bottomLeft.Y, topRight.Y), p.Z);
    }

    /// <summary>
    /// Merges the drop with the first other drop in reach, in list order: their anchored centres closer than the sum
    /// of their x scales times <see cref="_tolerance"/>. True when a merge started.
    /// </summary>
    public bool OnItemEndDrag(MergeableDropItem drop)
    {
        if (LevelFinished) return false;
        InitItems();
        var partner = PartnerOf(drop);
        if (partner is null) return false;
        ShowMerge(drop, partner);
        return true;
    }

    /// <summary>Won when exactly one drop is left in play.</summary>
    public override void CheckLevelFinished()
    {
        if (LevelFinished) return;
        InitItems();
        var left = 0;
        foreach (var item in _items)
            if (item is not null && item.IsActiveAndEnabled) left++;
        if (left == 1) FinishLevel();
    }

    /// <summary>The size of two drops flowed together: the larger grows by half the smaller.</summary>
    public static float MergedScale(float a, float b) => MathF.Max(a, b) + 0.5f * MathF.Min(a, b);

    protected override void Start()
    {
        base.Start();
        ResetLevel();
        if (_boundaries is null) return;
        Span<Vector2> corners = stackalloc Vector2[4];
        _boundaries.GetWorldCorners(corners);
        for (var i = 0; i < 4; i++) _screenCorners[i] = new Vector3(corners[i], 0);
        _isScreenCornersAssigned = true;
    }

    private MergeableDropItem? PartnerOf(MergeableDropItem drop)
    {
        var p = drop.CachedRectTransform.AnchoredPosition;
        var a = drop.CachedRectTransform.LocalScale.X;
        foreach (var other in _items)
        {
            if (other is null || other == drop || !other.SceneObject.ActiveInHierarchy) continue;
            var b = other.CachedRectTransform.LocalScale.X;
            if (Vector2.Distance(p, other.CachedRectTransform.AnchoredPosition) < (a + b) * _tolerance) return other;
        }
        return null;
    }

    // ------------------------------------------------------------------ presentation

    /// <summary>
    /// Both drops flow to their midpoint and grow to the merged size while the partner fades out; the released drop
    /// then bounces, and only when the bounce ends do both take touches again and the win is checked.
    /// </summary>
    private void ShowMerge(MergeableDropItem drop, MergeableDropItem partner)
    {
        drop.EnabledRaycast(false);
        partner.EnabledRaycast(false);
        var d = drop.CachedRectTransform;
        var q = partner.CachedRectTransform;
        var middle = (new Vector2(d.Position.X, d.Position.Y) + new Vector2(q.Position.X, q.Position.Y)) * 0.5f;
        var flow = animationSpeed * 0.35f;
        d.TweenMove(middle, flow).SetEase(Ease.InQuad);
        q.TweenMove(middle, flow).SetEase(Ease.InQuad);
        partner.HideItem(animationSpeed);
        var s = MergedScale(d.LocalScale.X, q.LocalScale.X);
        q.TweenScale(new Vector3(s, s, 1), flow).SetEase(Ease.InQuad);
        d.TweenScale(new Vector3(s, s, 1), flow).SetEase(Ease.InQuad).OnComplete(() =>
        {
            var e = d.LocalScale;
            Tweens.Sequence(drop)
                .Append(d.TweenScale(e * 1.065f, 0.045f).SetEase(Ease.OutQuad))
                .Append(d.TweenScale(e * 0.95f, 0.065f).SetEase(Ease.InOutQuad))
                .Append(d.TweenScale(e, 0.08f).SetEase(Ease.InOutQuad))
                .OnComplete(() =>
                {
                    drop.EnabledRaycast(true);
                    partner.EnabledRaycast(true);
                    CheckLevelFinished();
                });
        });
    }
}
