using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// The phone's inputs as one model: touches, keys, orientation and accelerometer, microphone level, battery,
/// media volume and vibration. A driver (the desktop window or the headless host's script) writes raw state between
/// frames; the loop turns it into this frame's touches and key edges in its input phase, so the whole frame sees one
/// consistent state.
/// </summary>
public sealed class DeviceState
{
    private readonly SortedDictionary<int, RawPointer> raw = new();
    private readonly Dictionary<int, Touch> previous = new();
    private readonly List<Touch> touches = new();
    private readonly HashSet<Key> rawKeys = new();
    private readonly HashSet<Key> rawTapped = new();
    private readonly HashSet<Key> keys = new();
    private readonly HashSet<Key> keysDown = new();
    private readonly HashSet<Key> keysUp = new();
    private readonly System.Text.StringBuilder rawTyped = new();
    private float volume = 0.5f;
    private bool? pendingPause;

    public IReadOnlyList<Touch> Touches => touches;

    public int TouchCount => touches.Count;

    public Touch GetTouch(int index) => touches[index];

    /// <summary>Phone semantics: true while any finger is down.</summary>
    public bool AnyTouchDown => touches.Any(t => t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled));

    public DeviceOrientation Orientation { get; set; } = DeviceOrientation.Portrait;

    /// <summary>Gravity plus motion, in g.</summary>
    public Vector3 Acceleration { get; set; } = new(0, -1, 0);

    /// <summary>Mean magnitude of the simulated microphone signal.</summary>
    public float MicrophoneLevel { get; set; } = 0.01f;

    /// <summary>"No microphone" knob for the fallback path.</summary>
    public bool MicrophonePresent { get; set; } = true;

    public BatteryStatus Battery { get; set; } = BatteryStatus.Discharging;

    public float BatteryLevel { get; set; } = 0.8f;

    /// <summary>Whether the volume plug-in is present (callers must cope with its absence).</summary>
    public bool VolumeAvailable { get; set; } = true;

    /// <summary>Media volume 0..1; a real change raises <see cref="VolumeChanged"/>.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            var v = Math.Clamp(MathF.Round(value * 100f) / 100f, 0f, 1f);
            if (v == volume) return;
            volume = v;
            VolumeChanged?.Invoke(v);
        }
    }

    public event Action<float>? VolumeChanged;

    public int VibrationCount { get; private set; }

    /// <summary>Raised on each vibration (the window jitters its view).</summary>
    public event Action? Vibrated;

    public void Vibrate()
    {
        VibrationCount++;
        Debug.Log("Vibrate");
        Vibrated?.Invoke();
    }

    /// <summary>Text typed this frame.</summary>
    public string TypedText { get; private set; } = "";

    public bool GetKey(Key key) => keys.Contains(key);
    public bool GetKeyDown(Key key) => keysDown.Contains(key);
    public bool GetKeyUp(Key key) => keysUp.Contains(key);

    // ---- driver side: raw state written between frames ----

    public void PointerDown(int id, Vector2 position)
    {
        if (raw.TryGetValue(id, out var p))
        {
            // Still down: it only moves. Lifted but not yet seen by a frame: the lift shows first, this press next.
            if (p.Down) p.Position = position;
            else p.PressAfterRelease = position;
            return;
        }
        raw[id] = new RawPointer { Position = position, Down = true };
    }

    public void PointerMove(int id, Vector2 position)
    {
        if (raw.TryGetValue(id, out var p)) p.Position = position;
    }

    public void PointerUp(int id)
    {
        if (raw.TryGetValue(id, out var p)) p.Down = false;
    }

    public bool IsPointerDown(int id) => raw.TryGetValue(id, out var p) && p.Down;

    public void SetKey(Key key, bool down)
    {
        if (down) rawKeys.Add(key);
        else rawKeys.Remove(key);
    }

    /// <summary>
    /// A key pressed and released again before the frame saw it down: it is down (and goes down) in the next
    /// frame and comes up in the one after, so a short key press still counts.
    /// </summary>
    public void TapKey(Key key) => rawTapped.Add(key);

    public void TypeText(string text) => rawTyped.Append(text);

    /// <summary>Asks for a pause or resume edge; delivered in the next input phase.</summary>
    public void RequestPause(bool paused) => pendingPause = paused;

    // ---- loop side ----

    /// <summary>Input phase: this frame's touches and key edges from the raw state. Returns a pause edge, if any.</summary>
    internal bool? BeginFrame()
    {
        touches.Clear();
        var ended = new List<int>();
        foreach (var (id, p) in raw)
        {
            var had = previous.TryGetValue(id, out var last) && !p.Fresh && last.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            p.Fresh = false;
            if (!had)
            {
                // A press and release between two frames still shows as a touch: it begins now and ends next frame.
                touches.Add(new Touch(id, p.Position, Vector2.Zero, TouchPhase.Began, p.Position));
                continue;
            }
            var delta = p.Position - last.Position;
            if (!p.Down)
            {
                touches.Add(new Touch(id, p.Position, delta, TouchPhase.Ended, last.PressPosition));
                ended.Add(id);
            }
            else touches.Add(new Touch(id, p.Position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, last.PressPosition));
        }
        foreach (var id in ended)
        {
            if (raw[id].PressAfterRelease is { } again) raw[id] = new RawPointer { Position = again, Down = true, Fresh = true };
            else raw.Remove(id);
        }
        previous.Clear();
        foreach (var t in touches) previous[t.FingerId] = t;

        keysDown.Clear();
        keysUp.Clear();
        var now = new HashSet<Key>(rawKeys);
        // A tap of a key that was already down a frame ago shows as its release and nothing more.
        foreach (var k in rawTapped) if (!keys.Contains(k)) now.Add(k);
        rawTapped.Clear();
        foreach (var k in now) if (!keys.Contains(k)) keysDown.Add(k);
        foreach (var k in keys) if (!now.Contains(k)) keysUp.Add(k);
        keys.Clear();
        keys.UnionWith(now);
        TypedText = rawTyped.ToString();
        rawTyped.Clear();

        var pause = pendingPause;
        pendingPause = null;
        return pause;
    }

    /// <summary>Lifts every finger (focus loss): they end with a pointer-up in the next frame.</summary>
    public void ReleaseAllPointers(Func<int, bool>? which = null)
    {
        foreach (var (id, p) in raw)
            if (which is null || which(id)) p.Down = false;
    }

    private sealed class RawPointer
    {
        public Vector2 Position;
        public bool Down;
        public bool Fresh;              // a new press queued behind a release of the same id
        public Vector2? PressAfterRelease;
    }
}
