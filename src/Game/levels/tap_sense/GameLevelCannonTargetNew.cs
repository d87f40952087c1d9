using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The cannon with a prepared flight: each elevation value has a row in the shot table saying where the ball ends
/// and how high it rises, and the shot plays that row as tweens while the field scrolls so the ball keeps its place
/// on the screen. The target starts beyond every landing point and can be dragged only after a ball has landed, so
/// the trick is to miss once, drag the target under the impact, go back and fire again at the same value. A value
/// without a row fires nothing. The level never fails.
/// </summary>
public class GameLevelCannonTargetNew : GameLevel
{
    public bool _useEasing;
    public bool _useModifiers;
    public float _maxHeight;
    public Ease _xEase = Ease.Linear;
    public Ease _yFirstEase = Ease.OutQuad;
    public Ease _ySecondEase = Ease.InQuad;

    public TextLabel? ValueLabel;
    public int MinValue = 0;
    public int MaxValue = 100;
    public int Value;
    public int ValueStep = 5;
    public RectTransform? Cannon;
    public SceneObject? ShootSprite;
    public float MinAngle = 0;
    public float MaxAngle = 1;
    public RectTransform? Field;
    public RectTransform? Ball;
    public RectTransform? BallStartPoint;
    public SceneObject? ButtonShoot;
    public SceneObject? ButtonBack;
    public RectTransform? Target;
    public RectTransform? Boom;
    public SceneObject? TargetPointerRight;
    public SceneObject? TargetPointerLeft;

    public ShotParams?[] _shotParams = [];

    public int _startValue;
    public float _cannonAngle;
    public float _groundStartX;
    public float _targetY;
    public float _startX;
    public float _distanceToTarget;
    public Sequence? _shotTween;
    public DraggableItem? _targetDraggable;
    private readonly Vector2[] _screenCorners;
    private readonly Vector2[] _targetCorners;
    private readonly Dictionary<float, ShotParams> _shotParamDic = new();

    public GameLevelCannonTargetNew()
    {
        _screenCorners = new Vector2[4];
        _targetCorners = new Vector2[4];
    }

    // ------------------------------------------------------------ the buttons

    public void IncValue()
    {
        if (LevelFinished) return;
        if (Value >= MaxValue) return;
        Value += ValueStep;
        UpdateValueLabel();
    }

    public void DecValue()
    {
        if (LevelFinished) return;
        if (Value <= MinValue) return;
        Value -= ValueStep;
        UpdateValueLabel();
    }

    public void OnButtonShootPressed()
    {
        if (!LevelActive) return;
        Shoot();
    }

    /// <summary>Back to aiming, also in mid-flight.</summary>
    public void OnButtonBackPressed()
    {
        if (!LevelActive) return;
        ResetLevel();
    }

    // ------------------------------------------------------------ rules

    /// <summary>
    /// Back to aiming: the flight stopped, the target fixed again, the field home. The value, the target's place
    /// and the distance fixed by the first shot stay.
    /// </summary>
    public override void ResetLevel()
    {
        _shotTween?.Kill();
        _shotTween = null;
        if (_targetDraggable is not null) _targetDraggable.Interactable = false;
        base.ResetLevel();
        if (Field is not null) Field.Position = Field.Position with { X = _groundStartX };
        ButtonShoot?.SetActive(true);
        ButtonBack?.SetActive(false);
        ShootSprite?.SetActive(false);
        Boom?.SceneObject.SetActive(false);
        Ball?.SceneObject.SetActive(false);
        RefreshTargetPointer();
    }

    /// <summary>Nothing: a target the player dragged stays where it was dropped, through every reset.</summary>
    public override void ResetItemsAndMechanics() { }

    public virtual void ResetValue()
    {
        Value = _startValue;
        UpdateValueLabel();
    }

    private void Shoot()
    {
        if (Ball is null || BallStartPoint is null) return;
        _shotTween?.Kill();
        Ball.Position = BallStartPoint.Position;
        ShowShot();
        _shotTween = TweenShot();
    }

    /// <summary>
    /// The flight of the current value's row: the ball's x on the field to the row's end over 0.05 s per value unit,
    /// and its height up by the apex over the first half and down to the target's height over the second.
    /// </summary>
    public Sequence TweenShot()
    {
        var shot = Tweens.Sequence(this);
        if (!_shotParamDic.TryGetValue(Value, out var row)) return shot;
        var ball = Ball!;
        var duration = Value * 0.05f;
        var half = duration * 0.5f;

        float endX;
        if (_useModifiers)
        {
            if (_distanceToTarget == 0 && Target is not null) _distanceToTarget = MathF.Abs(Target.LocalPosition.X - ball.LocalPosition.X);
            endX = ball.LocalPosition.X + _distanceToTarget * row.distanceModifier;
        }
        else endX = row.endX;

        _startX = ball.Position.X;
        var across = ball.TweenLocalMoveX(endX, duration).SetEase(_xEase).OnUpdate(OnXUpdate);
        shot.Insert(0, across);

        var apex = _useModifiers ? _maxHeight * row.heightModifier : row.maxY;
        var rise = ball.TweenMoveY(ball.Position.Y + apex, half);
        var fall = ball.TweenMoveY(Target?.Position.Y ?? ball.Position.Y, half);
        if (_useEasing)
        {
            rise.SetEase(_yFirstEase);
            fall.SetEase(_ySecondEase);
        }
        else
        {
            Shape(rise, row.firstCurve);
            Shape(fall, row.secondCurve);
        }
        shot.Insert(0, rise);
        shot.Insert(half, fall);
        // The landing is judged once every part of the flight has ended, the fall included: the sideways move ends
        // at the same moment, but judged at its own end the ball would still hang a frame above the ground, and a
        // frame is a different height at each frame rate.
        shot.OnComplete(OnBallLanded);
        return shot;
    }

    /// <summary>The field scrolls left by as much as the ball moved right, so the ball holds its place on the screen.</summary>
    private void OnXUpdate()
    {
        if (Field is not null && Ball is not null) Field.Position = Field.Position with { X = Field.Position.X - (Ball.Position.X - _startX) };
        RefreshTargetPointer();
    }

    private void OnBallLanded()
    {
        _shotTween = null;
        if (_targetDraggable is not null) _targetDraggable.Interactable = true;
        if (Ball is null || Boom is null) return;
        Ball.SceneObject.SetActive(false);
        CannonTargetView.ShowBoom(Boom, Ball.Position.X);
        if (Target is not null && RectTransformOverlapUtil.RectOverlaps(Ball, Target)) FinishLevel();
    }

    private void OnTargetBeginDrag(DraggableItem item) => Transform.GetWorldCorners(_screenCorners);

    /// <summary>While dragged the target stays between the screen's left and right edges.</summary>
    private void OnTargetDrag(DraggableItem item)
    {
        var target = item.GetRectTransform();
        target.Position = target.Position with { X = Math.Clamp(target.Position.X, _screenCorners[0].X, _screenCorners[3].X) };
    }

    private void OnTargetEndDrag(DraggableItem item)
    {
        var target = item.GetRectTransform();
        target.LocalPosition = target.LocalPosition with { Y = _targetY };
        Boom?.SceneObject.SetActive(false);
    }

    // ------------------------------------------------------------ the engine's hooks

    protected override void Start()
    {
        _startValue = Value;
        if (Field is not null) _groundStartX = Field.Position.X;
        if (Target is not null)
        {
            _targetY = Target.LocalPosition.Y;
            _targetDraggable = Target.GetComponent<DraggableItem>();
        }
        if (_targetDraggable is not null)
        {
            _targetDraggable.BeginDragCallback = OnTargetBeginDrag;
            _targetDraggable.DragCallback = OnTargetDrag;
            _targetDraggable.EndDragCallback = OnTargetEndDrag;
        }
        foreach (var row in _shotParams)
        {
            if (row is null) continue;
            if (!_shotParamDic.TryAdd(row.angle, row))
                throw new InvalidOperationException($"{Name}: the shot table has two rows for the value {row.angle}");
        }
        ResetLevel();
        ResetValue();
    }

    // ------------------------------------------------------------ presentation

    /// <summary>The value as "{0}°", and the barrel turned to its angle.</summary>
    public void UpdateValueLabel()
    {
        if (ValueLabel is not null) ValueLabel.Text = string.Format("{0}°", Value);
        _cannonAngle = CannonTargetView.Angle(MinAngle, MaxAngle, Value, MinValue, MaxValue);
        if (Cannon is not null) Cannon.LocalEulerAngles = Cannon.LocalEulerAngles with { Z = _cannonAngle };
    }

    public void RefreshTargetPointer()
    {
        Transform.GetWorldCorners(_screenCorners);
        if (Target is not null) Target.GetWorldCorners(_targetCorners);
        CannonTargetView.ShowPointers(_screenCorners, _targetCorners, TargetPointerRight, TargetPointerLeft);
    }

    private void ShowShot()
    {
        Ball!.SceneObject.SetActive(true);
        ButtonShoot?.SetActive(false);
        ButtonBack?.SetActive(true);
        ShootSprite?.SetActive(true);
    }

    private static void Shape(Tween tween, AnimationCurve? curve)
    {
        if (curve is not null) tween.SetEase(curve);
        else tween.SetEase(Ease.Linear);
    }
}
