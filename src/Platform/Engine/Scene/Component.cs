using System.Collections;
using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// A part of a scene object. The engine calls the lifecycle hooks in a fixed order: <see cref="Awake"/> once when
/// the object first exists active, <see cref="OnEnable"/> each time the component becomes active and enabled,
/// <see cref="Start"/> once at the start of the next frame, then <see cref="Update"/> and <see cref="LateUpdate"/>
/// every frame while active and enabled, <see cref="OnDisable"/> on leaving that state and
/// <see cref="OnDestroy"/> in the end-of-frame pass after it was destroyed (only if it had its Awake).
/// </summary>
public abstract class Component
{
    private SceneObject? owner;
    internal bool awoken;
    internal bool live;            // OnEnable delivered, OnDisable not yet
    internal bool started;
    internal bool startQueued;
    internal int startQueuedFrame;
    internal bool destroyMarked;
    internal List<Routine>? routines;
    internal List<DelayedCall>? delayedCalls;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public RectTransform Transform => transform ?? SceneObject.Transform;

    private RectTransform? transform;

    public string Name => owner?.Name ?? "";

    /// <summary>True once destroyed (or the object is), from the moment of marking.</summary>
    public bool IsDestroyed => destroyMarked || owner is null || owner.IsDestroyed;

    /// <summary>Behaviours have an enabled flag; other components are always enabled.</summary>
    public virtual bool EnabledSelf => true;

    /// <summary>Active in hierarchy, enabled and not destroyed: what gets updates and events.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && owner!.ActiveInHierarchy && EnabledSelf;

    /// <summary>The loop the object lives in.</summary>
    public EngineLoop Loop => loop ?? SceneObject.Loop;

    private EngineLoop? loop;

    /// <summary>What the loop needs to know of this component's type, worked out once per type.</summary>
    internal ComponentTraits traits;

    internal void Attach(SceneObject obj)
    {
        owner = obj;
        transform = this as RectTransform ?? obj.Transform;
        loop = obj.Loop;
        traits = ComponentTraitsCache.Of(GetType());
        if (this is Collider2D collider) loop.Colliders.Added(collider);
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    // The loop calls the hooks through these, so subclasses in any assembly override plain protected members.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunPause(bool paused) => OnApplicationPause(paused);
    internal void RunQuit() => OnApplicationQuit();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => SceneObject.GetComponentInChildren<T>();
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // Routines and delayed calls live on every component (not only behaviours) so that ownership is uniform:
    // whoever starts a routine owns it and takes it down with them.

    /// <summary>
    /// Starts a routine owned by this component: runs at once up to its first yield, then resumes each frame.
    /// Stopped when the object is deactivated, killed when it is destroyed.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine) => Loop.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => Loop.Routines.StopAll(this);

    /// <summary>Calls the named parameterless method of this component after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float seconds) => Loop.Routines.Invoke(this, methodName, seconds, null);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time, under <paramref name="name"/>.</summary>
    public void Invoke(string name, float seconds, Action action) => Loop.Routines.Invoke(this, name, seconds, action);

    public void CancelInvoke(string name) => Loop.Routines.CancelInvoke(this, name);

    public void CancelInvoke() => Loop.Routines.CancelInvoke(this, null);

    public bool IsInvoking(string name) => Loop.Routines.IsInvoking(this, name);

    public override string ToString() => $"{Name} ({GetType().Name})";

    internal Vector2 ScreenSize => Loop.ScreenSize;
}
