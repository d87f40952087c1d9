using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// A progress indicator with discrete states (0, 1, 2, …): the object of the current state is shown, the others
/// hidden. Set instantly, or animated: the new state's object pops in over <c>_duration</c> seconds of unscaled time.
/// </summary>
public class MultiStateProgressor : Behaviour
{
    public SceneObject?[] _states = [];
    public int _state;
    public float _duration = 0.3f;
    public ActionEvent<int> _onStateChanged = new();

    private float elapsed = float.PositiveInfinity;
    private Vector3 popScale = Vector3.One;

    public int State => _state;

    public int StateCount => _states.Length;

    public bool IsAnimating => elapsed < _duration;

    public ActionEvent<int> OnStateChanged => _onStateChanged;

    public void SetState(int state, bool instantly)
    {
        var clamped = _states.Length == 0 ? Math.Max(0, state) : Math.Clamp(state, 0, _states.Length - 1);
        var changed = clamped != _state;
        _state = clamped;
        ShowState();
        if (!instantly && Current is { } obj)
        {
            popScale = obj.Transform.LocalScale == Vector3.Zero ? Vector3.One : obj.Transform.LocalScale;
            elapsed = 0f;
            obj.Transform.LocalScale = popScale * 0.6f;
        }
        if (changed) _onStateChanged.Invoke(clamped);
    }

    protected override void Awake() => ShowState();

    protected override void Update()
    {
        if (elapsed >= _duration || Current is not { } obj) return;
        elapsed += Loop.Timing.UnscaledDeltaTime;
        var t = Math.Clamp(elapsed / _duration, 0f, 1f);
        obj.Transform.LocalScale = popScale * (0.6f + 0.4f * (1f - (1f - t) * (1f - t)));
    }

    private SceneObject? Current => _state >= 0 && _state < _states.Length && SceneObject.Exists(_states[_state]) ? _states[_state] : null;

    private void ShowState()
    {
        if (Current is null && elapsed < _duration) elapsed = float.PositiveInfinity;
        for (var i = 0; i < _states.Length; i++)
            if (SceneObject.Exists(_states[i])) _states[i]!.SetActive(i == _state);
    }
}
