namespace Tamsel.Engine;

/// <summary>
/// A component with an enabled flag. A disabled behaviour gets no Update, LateUpdate or pointer events; its routines
/// keep running and plain calls still reach it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsDestroyed) SceneObject.Loop.Lifecycle.Sync(this);
        }
    }

    public override bool EnabledSelf => enabled;

    internal void SetEnabledRaw(bool value) => enabled = value;
}
