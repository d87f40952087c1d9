using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// Turns this frame's touches into pointer events, one pointer per finger id. A press goes to the resolved down
/// handler; the up always goes back to the object that got the down, wherever the release happens; a click needs
/// the release over the same click handler and no drag for that pointer; drags begin once the pointer is more than
/// <see cref="DragThreshold"/> from its press position. At a release the up comes first, then the click or the end
/// of the drag, then the exit.
/// </summary>
public sealed class EventSystem
{
    private readonly EngineLoop loop;
    private readonly Dictionary<int, PointerState> pointers = new();
    private readonly List<GraphicCollector.Entry> targets = new();
    private int targetsFrame = -1;
    private int targetsVersion = -1;

    internal EventSystem(EngineLoop loop) => this.loop = loop;

    /// <summary>Distance in logical px a pointer must move from its press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>When set (a system overlay is shown), pointers reach nothing in the scene.</summary>
    public Func<bool>? InputBlocked { get; set; }

    /// <summary>
    /// A sheet of the platform's own drawn over the app (the store's rating card), which takes the pointers while
    /// it is shown even though the app is paused under it; nothing else in the scene gets them meanwhile. Cleared
    /// by the sheet when it closes; a destroyed sheet counts as gone.
    /// </summary>
    public SceneObject? SystemSheet
    {
        get => systemSheet is { ActiveInHierarchy: true } ? systemSheet : null;
        set => systemSheet = value;
    }

    private SceneObject? systemSheet;

    /// <summary>The pointers currently held, by id.</summary>
    public IReadOnlyCollection<int> ActivePointers => pointers.Keys;

    public PointerEventData? GetPointer(int id) => pointers.TryGetValue(id, out var s) ? s.Data : null;

    /// <summary>Every raycast target under the point, frontmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 point)
    {
        RefreshTargets();
        var hits = new List<Graphic>();
        for (var i = targets.Count - 1; i >= 0; i--)
            if (Hits(targets[i], point)) hits.Add(targets[i].Graphic);
        return hits;
    }

    /// <summary>The topmost raycast target under the point, or null.</summary>
    public Graphic? Raycast(Vector2 point)
    {
        if (InputBlocked?.Invoke() == true) return null;
        RefreshTargets();
        var sheet = SystemSheet?.Transform;
        for (var i = targets.Count - 1; i >= 0; i--)
            if (Hits(targets[i], point) && (sheet is null || IsUnder(targets[i].Graphic.SceneObject.Transform, sheet))) return targets[i].Graphic;
        return null;
    }

    private static bool IsUnder(RectTransform t, RectTransform root)
    {
        for (RectTransform? at = t; at is not null; at = at.Parent)
            if (at == root) return true;
        return false;
    }

    internal void Process()
    {
        var touches = loop.Device.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began: Press(t); break;
                case TouchPhase.Moved: case TouchPhase.Stationary: Move(t); break;
                case TouchPhase.Ended: case TouchPhase.Canceled: Release(t); break;
            }
        }
    }

    private void Press(Touch t)
    {
        if (pointers.ContainsKey(t.FingerId)) Release(t);
        var data = new PointerEventData(t.FingerId) { Position = t.Position, PressPosition = t.Position };
        var state = new PointerState(data);
        pointers[t.FingerId] = state;
        var hit = Raycast(t.Position);
        data.RaycastHit = hit;
        var hitObj = hit?.SceneObject;
        UpdateEnter(state, hitObj);
        var down = Resolve<IPointerDownHandler>(hitObj);
        if (down is not null) Send<IPointerDownHandler>(down, h => h.OnPointerDown(data));
        data.PointerPress = down ?? Resolve<IPointerClickHandler>(hitObj);
        data.PointerDrag = Resolve<IDragHandler>(hitObj) ?? Resolve<IBeginDragHandler>(hitObj);
    }

    private void Move(Touch t)
    {
        if (!pointers.TryGetValue(t.FingerId, out var state)) return;
        var data = state.Data;
        data.Delta = t.Position - data.Position;
        data.Position = t.Position;
        if (data.Delta != Vector2.Zero)
        {
            var hit = Raycast(t.Position);
            data.RaycastHit = hit;
            UpdateEnter(state, hit?.SceneObject);
        }
        if (data.PointerDrag is null) return;
        if (!data.Dragging && Vector2.Distance(t.Position, data.PressPosition) > DragThreshold)
        {
            data.Dragging = true;
            Send<IBeginDragHandler>(data.PointerDrag, h => h.OnBeginDrag(data));
        }
        if (data.Dragging && data.Delta != Vector2.Zero && data.PointerDrag is not null)
            Send<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
    }

    private void Release(Touch t)
    {
        if (!pointers.Remove(t.FingerId, out var state)) return;
        var data = state.Data;
        data.Delta = t.Position - data.Position;
        data.Position = t.Position;
        var hit = Raycast(t.Position);
        data.RaycastHit = hit;
        if (data.PointerPress is not null) Send<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
        var clickAtRelease = Resolve<IPointerClickHandler>(hit?.SceneObject);
        if (!data.Dragging && clickAtRelease is not null && clickAtRelease == data.PointerPress)
            Send<IPointerClickHandler>(clickAtRelease, h => h.OnPointerClick(data));
        if (data.Dragging && data.PointerDrag is not null)
            Send<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        UpdateEnter(state, null);
        data.Dragging = false;
    }

    private void UpdateEnter(PointerState state, SceneObject? hitObj)
    {
        var data = state.Data;
        var enter = Resolve<IPointerEnterHandler>(hitObj);
        var exitTarget = state.EnterHandler;
        if (enter == exitTarget) { data.PointerEnter = hitObj; return; }
        if (exitTarget is not null) Send<IPointerExitHandler>(exitTarget, h => h.OnPointerExit(data));
        state.EnterHandler = enter;
        data.PointerEnter = hitObj;
        if (enter is not null) Send<IPointerEnterHandler>(enter, h => h.OnPointerEnter(data));
    }

    /// <summary>The nearest ancestor-or-self with an enabled component of the handler kind.</summary>
    public static SceneObject? Resolve<T>(SceneObject? start) where T : class, IEventHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            foreach (var c in obj.components)
                if (c is T && c.IsActiveAndEnabled) return obj;
        }
        return null;
    }

    /// <summary>Sends to every enabled handler on the object; nothing reaches inactive objects or disabled components.</summary>
    public static void Send<T>(SceneObject target, Action<T> call) where T : class, IEventHandler
    {
        if (!target.ActiveInHierarchy) return;
        foreach (var c in target.components.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try { call(handler); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    private void RefreshTargets()
    {
        // Rebuilt at most once per frame and only when something moved, so several pointers share one walk.
        if (targetsFrame == loop.Timing.FrameCount && targetsVersion == loop.sceneVersion) return;
        targets.Clear();
        loop.Graphics.Collect(targets, raycastOnly: true);
        targetsFrame = loop.Timing.FrameCount;
        targetsVersion = loop.sceneVersion;
    }

    private static bool Hits(in GraphicCollector.Entry e, Vector2 point)
    {
        // A world-space layer's rectangles are in world units: the screen point is taken back through its camera.
        if (e.View is { } view)
        {
            if (!Matrix3x2.Invert(view, out var inverse)) return false;
            point = Vector2.Transform(point, inverse);
        }
        return (e.Clip is not { } clip || clip.Contains(point)) && e.Graphic.IsRaycastHit(point);
    }

    private sealed class PointerState(PointerEventData data)
    {
        public PointerEventData Data { get; } = data;
        public SceneObject? EnterHandler { get; set; }
    }
}
