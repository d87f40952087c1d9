using Tamsel.Engine;

namespace Engine.Tests;

/// <summary>A behaviour that writes each hook it receives into a shared journal, as "name.Hook".</summary>
public class Recorder : Behaviour
{
    // Copies share the journal: it sits in a plain holder, which copying keeps shared (lists themselves are copied).
    public JournalHolder? _journal;
    public string Tag = "";

    public List<string>? Journal
    {
        get => _journal?.Lines;
        set => _journal = value is null ? null : new JournalHolder(value);
    }

    private void Note(string hook) => Journal?.Add($"{(Tag.Length > 0 ? Tag : Name)}.{hook}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected override void OnApplicationQuit() => Note("Quit");
}

public sealed class JournalHolder(List<string> lines)
{
    public List<string> Lines { get; } = lines;
}

public static class Build
{
    /// <summary>Makes an object with a recorder writing to <paramref name="journal"/>.</summary>
    public static Recorder Recorded(string name, List<string> journal, RectTransform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        var r = new Recorder { Journal = journal };
        obj.AddComponent(r);
        return r;
    }
}
