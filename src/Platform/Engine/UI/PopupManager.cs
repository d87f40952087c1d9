namespace Tamsel.Engine;

/// <summary>
/// Opens popups by name: a fresh copy of the template under the popup layer at every opening, destroyed when its
/// hide ends. A queued opening waits until no popup is visible, first come first served; an opening without the
/// queue stacks on top. Popups stay under the <see cref="SystemOverlay"/> roots. <see cref="AnyPopupVisible"/> is
/// true from an opening until the hide of the last popup has ended.
/// </summary>
public sealed class PopupManager
{
    private readonly EngineLoop loop;
    private readonly List<Popup> open = new();
    private readonly Queue<string> waiting = new();
    private SceneObject? layer;

    internal PopupManager(EngineLoop loop)
    {
        this.loop = loop;
        // After the frame's Starts: every component of a copy opened last frame has had its Start by now.
        loop.AddPhaseHandler(FramePhase.Start, BeginPendingShows);
    }

    /// <summary>Template sources, asked in order.</summary>
    public List<IPopupTemplateSource> Sources { get; } = new();

    /// <summary>The source for popups registered from code (first in <see cref="Sources"/>).</summary>
    public PrototypePopupSource Registered { get; } = new();

    public ObservableValue<bool> AnyVisible { get; } = new(false);

    public bool AnyPopupVisible => AnyVisible.Value;

    /// <summary>Open popups, bottom first.</summary>
    public IReadOnlyList<Popup> Open => open;

    /// <summary>Names waiting in the queue, first first.</summary>
    public IReadOnlyCollection<string> Queued => waiting;

    public event Action<Popup>? PopupShown;
    public event Action<Popup>? PopupClosed;

    /// <summary>The object popups open under: a full-screen root that survives scene loads.</summary>
    public RectTransform Layer
    {
        get
        {
            if (layer is null || layer.IsDestroyed)
            {
                layer = new SceneObject(loop, "PopupLayer");
                layer.Transform.Stretch();
                SceneObject.DontDestroyOnLoad(layer);
                SystemOverlay.PlaceUnderOverlays(layer);
            }
            return layer.Transform;
        }
    }

    public bool Exists(string name) => FindSource(name) is not null;

    /// <summary>The topmost open popup of that name, or null.</summary>
    public Popup? Find(string name) => open.LastOrDefault(p => p.PopupName == name);

    /// <summary>
    /// Opens the named popup now (on top of any open one), or, with <paramref name="queue"/> while a popup is
    /// visible, when its turn comes. Returns the popup opened now, or null (queued, or no such template).
    /// </summary>
    public Popup? Show(string name, bool queue = false)
    {
        if (FindSource(name) is null)
        {
            Debug.LogError($"[Popups] no template for popup \"{name}\"");
            return null;
        }
        if (queue && (AnyPopupVisible || waiting.Count > 0))
        {
            waiting.Enqueue(name);
            return null;
        }
        return OpenNow(name);
    }

    /// <summary>Hides the topmost popup of that name; false when none is open.</summary>
    public bool Hide(string name, bool instant = false)
    {
        var popup = Find(name);
        popup?.Hide(instant);
        return popup is not null;
    }

    private IPopupTemplateSource? FindSource(string name)
    {
        if (Registered.Has(name)) return Registered;
        foreach (var s in Sources)
            if (s.Has(name)) return s;
        return null;
    }

    private Popup? OpenNow(string name)
    {
        var parent = Layer;
        // Over the game's views, under what the phone draws over every app (a consent form waiting for its answer).
        SystemOverlay.PlaceUnderOverlays(parent.SceneObject);
        SceneObject? obj;
        try { obj = FindSource(name)!.Instantiate(name, parent); }
        catch (Exception ex)
        {
            Debug.LogError($"[Popups] popup \"{name}\" could not be built: {ex.Message}");
            return null;
        }
        if (obj is null)
        {
            Debug.LogError($"[Popups] no template for popup \"{name}\"");
            return null;
        }
        var popup = obj.GetComponent<Popup>() ?? obj.AddComponent<Popup>();
        popup.PopupName = name;
        popup.manager = this;
        obj.Transform.SetAsLastSibling();
        open.Add(popup);
        AnyVisible.Value = true;
        obj.SetActive(true);
        return popup;
    }

    private void BeginPendingShows()
    {
        foreach (var p in open.ToArray())
            if (p.readyToShow && !p.showBegun && !p.IsDestroyed) p.BeginShow();
    }

    internal void RaiseShown(Popup popup)
    {
        try { PopupShown?.Invoke(popup); }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    /// <summary>A popup has closed (hide ended) or was destroyed from outside: the next queued one may open.</summary>
    internal void Forget(Popup popup)
    {
        if (!open.Remove(popup)) return;
        try { PopupClosed?.Invoke(popup); }
        catch (Exception ex) { Debug.LogException(ex); }
        if (open.Count > 0) return;
        // The next one opens before the flag drops, so "any popup visible" stays true across the hand-over.
        while (waiting.Count > 0 && !loop.IsDisposed)
            if (OpenNow(waiting.Dequeue()) is not null) return;
        AnyVisible.Value = false;
    }
}
