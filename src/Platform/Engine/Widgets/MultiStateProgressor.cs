using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// A progress indicator with discrete states (0, 1, 2, …): the object of the current state is shown, the others
/// hidden. Set instantly, or animated: the new state's object pops in over <c>_duration</c> seconds, a scale tween on
/// unscaled time; a pop cut short by the next state ends at its full size.
/// </summary>
public class MultiStateProgressor : Behaviour
{
    public SceneObject?[] _states = [];
    public int _state;
    public float _duration = 0.3f;
    public ActionEvent<int> _onStateChanged = new();

    private Tween? pop;

    public int State => _state;

    public int StateCount => _states.Length;

    public bool IsAnimating => pop is { IsActive: true };

    public ActionEvent<int> OnStateChanged => _onStateChanged;

    public void SetState(int state, bool instantly)
    {
        var clamped = _states.Length == 0 ? Math.Max(0, state) : Math.Clamp(state, 0, _states.Length - 1);
        var changed = clamped != _state;
        pop?.Kill(complete: true);
        pop = null;
        _state = clamped;
        ShowState();
        if (!instantly && _duration > 0f && Current is { } obj)
        {
            var full = obj.Transform.LocalScale == Vector3.Zero ? Vector3.One : obj.Transform.LocalScale;
            obj.Transform.LocalScale = full * 0.6f;
            pop = obj.Transform.TweenScale(full, _duration).SetEase(Ease.OutQuad).SetUnscaled();
        }
        if (changed) _onStateChanged.Invoke(clamped);
    }

    protected override void Awake() => ShowState();

    private SceneObject? Current => _state >= 0 && _state < _states.Length && SceneObject.Exists(_states[_state]) ? _states[_state] : null;

    private void ShowState()
    {
        for (var i = 0; i < _states.Length; i++)
            if (SceneObject.Exists(_states[i])) _states[i]!.SetActive(i == _state);
    }
}
