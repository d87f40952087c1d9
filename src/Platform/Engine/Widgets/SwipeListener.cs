using System.Numerics;

namespace Tamsel.Engine;

public enum SwipeDirection { Any, Left, Right, Up, Down }

/// <summary>A recognised swipe: its displacement length in logical (screen) pixels and its dominant direction.</summary>
public sealed record SwipeInfo(float Distance, SwipeDirection Direction, Vector2 Delta);

/// <summary>
/// Watches the touches that begin inside its rectangle without taking them from anything else: a press-to-release
/// move of at least <c>_minDistance</c> within <c>_maxDuration</c> seconds (unscaled) is a swipe, reported through
/// <see cref="OnSwipe"/>, or only in one direction when <c>_direction</c> says so.
/// </summary>
public class SwipeListener : Behaviour
{
    public float _minDistance = 50f;
    public float _maxDuration = 1f;
    public SwipeDirection _direction = SwipeDirection.Any;
    public ActionEvent<SwipeInfo> _onSwipe = new();

    private readonly Dictionary<int, (Vector2 Start, double Time)> tracked = new();

    public ActionEvent<SwipeInfo> OnSwipe => _onSwipe;

    protected override void OnDisable() => tracked.Clear();

    protected override void Update()
    {
        var now = Loop.Timing.UnscaledTime;
        foreach (var touch in Loop.Device.Touches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began when Transform.ContainsWorldPoint(touch.Position):
                    tracked[touch.FingerId] = (touch.Position, now);
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled when tracked.Remove(touch.FingerId, out var start):
                    Judge(touch.Position - start.Start, now - start.Time);
                    break;
            }
        }
    }

    private void Judge(Vector2 delta, double seconds)
    {
        var distance = delta.Length();
        if (distance < _minDistance || seconds > _maxDuration + 1e-6) return;
        var direction = MathF.Abs(delta.X) >= MathF.Abs(delta.Y)
            ? delta.X >= 0 ? SwipeDirection.Right : SwipeDirection.Left
            : delta.Y >= 0 ? SwipeDirection.Up : SwipeDirection.Down;
        if (_direction != SwipeDirection.Any && _direction != direction) return;
        _onSwipe.Invoke(new SwipeInfo(distance, direction, delta));
    }
}
