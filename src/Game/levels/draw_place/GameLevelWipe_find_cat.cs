using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Scratch-off with a limited amount of paint, shown on a slider: every drag step uses some of it up, in
/// proportion to how far the finger moved. Reaching every hidden check point wins; running out of paint fails.
/// Lifting the finger decides nothing.
/// </summary>
public class GameLevelWipe_find_cat : GameLevelWipe
{
    /// <summary>The physics layer the check points' colliders sit on.</summary>
    public const string CheckPointLayer = "DrawCheckPoint";

    public float maxDistance = 100;
    public Slider? paintSlider;
    public List<DrawCheckPoint?> drawCheckPoints = new();
    public HashSet<DrawCheckPoint> drawCheckPointsCompleted = new();

    private float _distanceCovered;

    // Where the finger was at the previous drag event of this stroke, on the screen.
    private Vector2 lastPointer;

    /// <summary>The distance charged for the last drag step, in screen pixels.</summary>
    public float DistanceCovered => _distanceCovered;

    public override void OnBeginDrag(PointerEventData e)
    {
        if (LevelFinished) return;
        base.OnBeginDrag(e);
        lastPointer = e.PressPosition;
    }

    public override void OnDrag(PointerEventData e)
    {
        if (LevelFinished) return;
        base.OnDrag(e);
        // The paint follows the finger's travel on the screen, whatever canvas it is over.
        _distanceCovered = Vector2.Distance(lastPointer, e.Position);
        lastPointer = e.Position;
        PaintSliderValueUpdate(_distanceCovered / 10);
        if (LevelFinished) return;
        CheckColliderOverlap(e.Position);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (LevelFinished) return;
        EndStroke();
    }

    /// <summary>Uses up the paint of a step (<paramref name="distance"/> × 1000 / <see cref="maxDistance"/>); none left fails.</summary>
    public void PaintSliderValueUpdate(float distance)
    {
        if (paintSlider is null) return;
        paintSlider.Value += distance * -1000f / maxDistance;
        if (paintSlider.Value <= 0) LevelFailed();
    }

    /// <summary>Counts the check point under the position, on the check points' layer only; the last one wins.</summary>
    public void CheckColliderOverlap(Vector2 position)
    {
        if (Physics2D.OverlapPoint(position, LayerMask.GetMask(CheckPointLayer)) is not { } hit) return;
        if (hit.GetComponent<DrawCheckPoint>() is not { } point) return;
        drawCheckPointsCompleted.Add(point);
        if (drawCheckPointsCompleted.Count == drawCheckPoints.Count) FinishLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        drawCheckPointsCompleted.Clear();
        _distanceCovered = 0;
        if (paintSlider is not null) paintSlider.Value = 100;
    }
}
