using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A scene component of which at most one instance per type is live: found in the scene or created on first access
/// to <see cref="Instance"/>. A second component of the type disables itself.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>, new()
{
    private static T? instance;

    // Monitor locks are re-entrant: the wake of a component created inside InitInstance comes back in here on the
    // same thread.
    private static readonly object @lock = new();

    /// <summary>The live instance; a missing one is found in the scene or created.</summary>
    public static T Instance
    {
        get
        {
            lock (@lock)
            {
                if (instance is null) InitInstance(null);
                return instance!;
            }
        }
    }

    /// <summary>Whether an instance is recorded, without creating one.</summary>
    public static bool HasInstance => instance is not null && !instance.IsDestroyed;

    public static void InitInstance(T? singleton)
    {
        lock (@lock)
        {
            if (singleton is not null) instance = singleton;
            else
            {
                var found = SceneObject.FindObjectOfType<T>();
                if (found is null)
                {
                    // The new component's wake adopts it (and initialises it) inside AddComponent.
                    var created = new SceneObject(typeof(T).Name).AddComponent<T>();
                    if (ReferenceEquals(instance, created)) return;
                    found = created;
                }
                instance = found;
            }
            instance.InitSingleton();
        }
    }

    protected virtual void InitSingleton() { }

    protected virtual void OnDestroySingleton() { }

    protected override void Awake()
    {
        lock (@lock)
        {
            if (ReferenceEquals(instance, this)) return;
            if (instance is not null && !instance.IsDestroyed)
            {
                Debug.LogError($"There is more than one objects of singletone type '{typeof(T).Name} on the scene'");
                Enabled = false;
                return;
            }
            InitInstance((T)this);
        }
    }

    protected override void OnDestroy()
    {
        lock (@lock)
        {
            // Only the recorded instance clears the record: a disabled duplicate going away must not make the next
            // access create a second live instance.
            if (ReferenceEquals(instance, this)) instance = null;
        }
        OnDestroySingleton();
    }

    /// <summary>Forgets the recorded instance (the test host, between tests).</summary>
    internal static void ResetInstance()
    {
        lock (@lock) instance = null;
    }
}
