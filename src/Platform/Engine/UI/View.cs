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

    private readonly UiFade fade = new();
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

    public float Alpha => state == ViewState.Unset ? 1f : fade.Eased;

    public bool BlocksRaycasts => State != ViewState.Hiding;

    public void Show(bool instant = false)
    {
        if (IsDestroyed || State is ViewState.Shown or ViewState.Showing) return;
        if (State == ViewState.Hidden) fade.Jump(0f);
        state = ViewState.Showing;
        SceneObject.SetActive(true);
        _onShowStarted.Invoke();
        if (state != ViewState.Showing) return; // a handler hid it again
        if (!fade.Play(this, 1f, _duration, instant || !SceneObject.ActiveInHierarchy, FinishShow)) FinishShow();
    }

    public void Hide(bool instant = false)
    {
        if (IsDestroyed || State is ViewState.Hidden or ViewState.Hiding) return;
        if (State == ViewState.Shown) fade.Jump(1f);
        state = ViewState.Hiding;
        _onHideStarted.Invoke();
        if (state != ViewState.Hiding) return;
        if (!fade.Play(this, 0f, _duration, instant || !SceneObject.ActiveInHierarchy, FinishHide)) FinishHide();
    }

    protected override void OnDisable()
    {
        // Switched off from outside in the middle of an animation: it is simply hidden now.
        if (state is ViewState.Showing or ViewState.Hiding && !SceneObject.ActiveSelf) { fade.Jump(0f); state = ViewState.Hidden; }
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

/// <summary>
/// The show/hide progress of a view or popup, 0 (hidden) to 1 (shown), moved by a linear tween on unscaled time so
/// a paused game (time scale 0) still opens and closes its windows; the look is eased out-quad. Turning back midway
/// takes only the part of the duration already run.
/// </summary>
internal sealed class UiFade
{
    private Tween? tween;

    public float Progress { get; private set; }

    public float Eased => 1f - (1f - Progress) * (1f - Progress);

    /// <summary>Stops where it is and jumps to <paramref name="progress"/>.</summary>
    public void Jump(float progress)
    {
        tween?.Kill();
        tween = null;
        Progress = progress;
    }

    /// <summary>
    /// Heads for <paramref name="to"/>; false when it is there at once (instant, no duration, already there), else
    /// <paramref name="done"/> runs when it arrives. <paramref name="update"/> runs at every step.
    /// </summary>
    public bool Play(Component owner, float to, float duration, bool instant, Action done, Action? update = null)
    {
        if (instant || duration <= 0f || Progress == to)
        {
            Jump(to);
            return false;
        }
        tween?.Kill();
        tween = Tweens.To(owner, () => Progress, p => Progress = p, to, duration * MathF.Abs(to - Progress)).SetEase(Ease.Linear).SetUnscaled();
        if (update is not null) tween.OnUpdate(update);
        tween.OnComplete(() => { tween = null; done(); });
        return true;
    }
}
