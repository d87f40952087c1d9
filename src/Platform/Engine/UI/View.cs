namespace Tamsel.Engine;

/// <summary>
/// A named view (start, play, win, or a slot inside a level). Showing switches the object on at once
/// (OnEnable), then fades it in; hiding fades it out, then switches it off (OnDisable). Show on a hidden or hiding
/// view raises show-started again (cancelling the hide); on a view showing or shown it does nothing. The
/// animation runs on unscaled time.
/// </summary>
public class View : Behaviour, IGroupEffect
{
    public string _viewName = "";
    public float _duration = 0.25f;
    public ActionEvent _onShowStarted = new();
    public ActionEvent _onShowFinished = new();
    public ActionEvent _onHideStarted = new();
    public ActionEvent _onHideFinished = new();

    private readonly UiTransition transition = new();
    private ViewState state = ViewState.Unset;

    /// <summary>The view's name; the object's name when none is set.</summary>
    public string ViewName => _viewName.Length > 0 ? _viewName : Name;

    public ViewState State => state == ViewState.Unset ? (SceneObject.ActiveSelf ? ViewState.Shown : ViewState.Hidden) : state;

    /// <summary>Shown or on its way in.</summary>
    public bool IsVisible => State is ViewState.Shown or ViewState.Showing;

    public ActionEvent OnShowStarted => _onShowStarted;
    public ActionEvent OnShowFinished => _onShowFinished;
    public ActionEvent OnHideStarted => _onHideStarted;
    public ActionEvent OnHideFinished => _onHideFinished;

    public float Alpha => state == ViewState.Unset ? 1f : transition.Eased;

    public bool BlocksRaycasts => State != ViewState.Hiding;

    public void Show(bool instant = false)
    {
        if (IsDestroyed || State is ViewState.Shown or ViewState.Showing) return;
        transition.Duration = _duration;
        if (State == ViewState.Hidden) transition.Jump(0f);
        state = ViewState.Showing;
        SceneObject.SetActive(true);
        _onShowStarted.Invoke();
        if (state != ViewState.Showing) return; // a handler hid it again
        transition.Play(+1, instant || !SceneObject.ActiveInHierarchy);
        if (transition.Direction == 0) FinishShow();
    }

    public void Hide(bool instant = false)
    {
        if (IsDestroyed || State is ViewState.Hidden or ViewState.Hiding) return;
        transition.Duration = _duration;
        if (State == ViewState.Shown) transition.Jump(1f);
        state = ViewState.Hiding;
        _onHideStarted.Invoke();
        if (state != ViewState.Hiding) return;
        transition.Play(-1, instant || !SceneObject.ActiveInHierarchy);
        if (transition.Direction == 0) FinishHide();
    }

    protected override void Update()
    {
        if (transition.Direction == 0 || !transition.Step(Loop.Timing.UnscaledDeltaTime)) return;
        if (state == ViewState.Showing) FinishShow();
        else if (state == ViewState.Hiding) FinishHide();
    }

    protected override void OnDisable()
    {
        // Switched off from outside in the middle of an animation: it is simply hidden now.
        if (state is ViewState.Showing or ViewState.Hiding && !SceneObject.ActiveSelf) { transition.Jump(0f); state = ViewState.Hidden; }
    }

    private void FinishShow()
    {
        state = ViewState.Shown;
        _onShowFinished.Invoke();
    }

    private void FinishHide()
    {
        state = ViewState.Hidden;
        SceneObject.SetActive(false);
        _onHideFinished.Invoke();
    }
}

public enum ViewState { Unset, Hidden, Showing, Shown, Hiding }
