using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Drawing level with the base rule whose ink hides over obstacles: while the finger is on an obstacle the ink is
/// drawn in the background colour and a second particle replaces the first, so the stroke seems to pass unseen; the
/// touch still fails the level at the release. Empty space or a check point brings the main ink back.
/// </summary>
public class GameLevelDraw_tetris : GameLevelDraw
{
    public Color backGroundColor = Color.White;
    public SceneObject? secondParticle;

    protected Color _reservMainColor;
    protected SceneObject? _secondParticleInstance;

    protected override void Start()
    {
        base.Start();
        _secondParticleInstance = StrokeParticle.Make(secondParticle, Transform);
        _reservMainColor = color;
    }

    public override void OnDrag(PointerEventData e)
    {
        if (LevelFinished) return;
        if (_secondParticleInstance is not null) _secondParticleInstance.Transform.Position = new Vector3(e.Position, 0);
        base.OnDrag(e);
    }

    public override void CheckColliderOverlap(Vector2 screen)
    {
        var hit = Physics2D.OverlapPoint(screen);
        if (hit is null)
        {
            UseMainInk();
            return;
        }
        var obj = hit.SceneObject;
        if (obj.GetComponent<DrawObstacle>() is not null)
        {
            _levelFailed = true;
            _drawParticleInstance?.SetActive(false);
            _secondParticleInstance?.SetActive(true);
            color = backGroundColor;
            if (obj.GetComponent<DrawCheckPoint>() is null) return;
        }
        if (obj.GetComponent<DrawCheckPoint>() is { } point)
        {
            _completeDrawCheckPoints.Add(point);
            UseMainInk();
        }
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (LevelFinished) return;
        _secondParticleInstance?.SetActive(false);
        base.OnEndDrag(e);
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        color = _reservMainColor;
    }

    private void UseMainInk()
    {
        _drawParticleInstance?.SetActive(true);
        _secondParticleInstance?.SetActive(false);
        color = _reservMainColor;
    }
}
