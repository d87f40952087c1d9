using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// The root component of an open popup (added to the copy when its template lacks one). The copy is active at
/// once; its show animation, with the show-started actions, begins after its components' Start. <see cref="Hide"/>
/// plays the hide animation, then switches the copy off (its components get OnDisable) and destroys it.
/// </summary>
public class Popup : Behaviour, IGroupEffect
{
    public float _duration = 0.25f;
    public float _scaleFrom = 0.9f;
    public ActionEvent _onShowStarted = new();
    public ActionEvent _onShown = new();
    public ActionEvent _onHideStarted = new();
    public ActionEvent _onClosed = new();

    private readonly UiFade fade = new();
    private readonly Dictionary<RectTransform, Vector3> baseScales = new();
    private Action? showStartAction;
    internal PopupManager? manager;
    internal bool readyToShow;
    internal bool showBegun;
    private bool closed;

    /// <summary>The name it was opened by.</summary>
    public string PopupName { get; internal set; } = "";

    public PopupState State { get; private set; } = PopupState.Opening;

    public ActionEvent OnShowStarted => _onShowStarted;
    public ActionEvent OnShown => _onShown;
    public ActionEvent OnHideStarted => _onHideStarted;
    public ActionEvent OnClosed => _onClosed;

    public float Alpha => fade.Eased;

    public bool BlocksRaycasts => true;

    /// <summary>Attaches the action run when the show animation starts, replacing an earlier one.</summary>
    public void SetShowStartAction(Action? action) => showStartAction = action;

    protected override void Awake() => ApplyLook();

    protected override void Start() => readyToShow = true;

    protected override void OnDestroy()
    {
        if (!closed) manager?.Forget(this);
        closed = true;
    }

    /// <summary>Plays the hide animation, then closes and destroys the popup. A popup already hiding is left alone.</summary>
    public void Hide(bool instant = false)
    {
        if (closed || State is PopupState.Hiding) return;
        State = PopupState.Hiding;
        readyToShow = true;
        showBegun = true;
        _onHideStarted.Invoke();
        if (!fade.Play(this, 0f, _duration, instant || !IsActiveAndEnabled, Close, ApplyLook)) { ApplyLook(); Close(); }
    }

    internal void BeginShow()
    {
        if (showBegun) return;
        showBegun = true;
        State = PopupState.Showing;
        try { showStartAction?.Invoke(); }
        catch (Exception ex) { Debug.LogException(ex); }
        _onShowStarted.Invoke();
        if (!fade.Play(this, 1f, _duration, instant: false, FinishShow, ApplyLook)) { ApplyLook(); FinishShow(); }
    }

    private void FinishShow()
    {
        State = PopupState.Shown;
        _onShown.Invoke();
        manager?.RaiseShown(this);
    }

    private void Close()
    {
        if (closed) return;
        closed = true;
        State = PopupState.Closed;
        SceneObject.SetActive(false);
        SceneObject.Destroy(SceneObject);
        _onClosed.Invoke();
        manager?.Forget(this);
    }

    /// <summary>
    /// Grows the popup's content from <c>_scaleFrom</c> as it fades in. The content is its children: the root is
    /// usually a full-screen backdrop, which must keep covering the screen while the window grows.
    /// </summary>
    private void ApplyLook()
    {
        var s = _scaleFrom + (1f - _scaleFrom) * fade.Eased;
        foreach (var child in Transform.Children)
        {
            if (!baseScales.TryGetValue(child, out var baseScale)) baseScales[child] = baseScale = child.LocalScale;
            child.LocalScale = baseScale * new Vector3(s, s, 1f);
        }
    }
}

public enum PopupState { Opening, Showing, Shown, Hiding, Closed }
