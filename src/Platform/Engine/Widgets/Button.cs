namespace Tamsel.Engine;

/// <summary>
/// A clickable control: a click raises <see cref="OnClick"/> while <see cref="Interactable"/>; its target graphic
/// is tinted by the colour block for the normal, pressed and disabled states. Switching interactable off and on
/// refreshes the look.
/// </summary>
public class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool _interactable = true;
    public ColorBlock _colors = ColorBlock.Default;
    public Graphic? _targetGraphic;
    public ActionEvent _onClick = new();
    private readonly HashSet<int> pressing = new();
    private readonly HashSet<int> over = new();
    private Color fadeFrom = Color.White, fadeTo = Color.White;
    private float fadeElapsed, fadeLength;

    public ActionEvent OnClick => _onClick;

    public ColorBlock Colors
    {
        get => _colors;
        set { _colors = value; Refresh(true); }
    }

    /// <summary>The graphic tinted by the colour block; the own object's first graphic when unset.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set { _targetGraphic = value; Refresh(true); }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) pressing.Clear();
            Refresh(true);
        }
    }

    /// <summary>Held by at least one pointer that is over it.</summary>
    public bool IsPressed => IsInteractable && pressing.Overlaps(over);

    /// <summary>Interactable itself and not inside a group that switched interaction off.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!_interactable) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                foreach (var c in t.SceneObject.Components)
                    if (c is IGroupEffect { Interactable: false } && c.EnabledSelf) return false;
            return true;
        }
    }

    protected override void Awake() => _targetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => Refresh(true);

    protected override void OnDisable()
    {
        pressing.Clear();
        over.Clear();
        Refresh(true);
    }

    protected override void Update()
    {
        if (fadeElapsed >= fadeLength || _targetGraphic is null) return;
        fadeElapsed += Loop.Timing.UnscaledDeltaTime;
        _targetGraphic.Tint = Color.Lerp(fadeFrom, fadeTo, fadeLength <= 0 ? 1 : fadeElapsed / fadeLength);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        pressing.Add(e.PointerId);
        over.Add(e.PointerId);
        Refresh(false);
    }

    public void OnPointerUp(PointerEventData e)
    {
        pressing.Remove(e.PointerId);
        Refresh(false);
    }

    public void OnPointerEnter(PointerEventData e)
    {
        over.Add(e.PointerId);
        Refresh(false);
    }

    public void OnPointerExit(PointerEventData e)
    {
        over.Remove(e.PointerId);
        Refresh(false);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        _onClick.Invoke();
    }

    /// <summary>Clicks from code (keyboard, tests): same as a tap while interactable.</summary>
    public void Press()
    {
        if (IsInteractable && IsActiveAndEnabled) _onClick.Invoke();
    }

    private void Refresh(bool instant)
    {
        var target = _targetGraphic;
        if (target is null || target.IsDestroyed) return;
        var c = _colors;
        var state = !_interactable ? c.DisabledColor : IsPressed ? c.PressedColor : c.NormalColor;
        var tint = state * c.ColorMultiplier;
        if (instant || c.FadeDuration <= 0)
        {
            target.Tint = tint;
            fadeElapsed = fadeLength = 0;
            fadeTo = tint;
            return;
        }
        fadeFrom = target.Tint;
        fadeTo = tint;
        fadeElapsed = 0;
        fadeLength = c.FadeDuration;
    }
}
