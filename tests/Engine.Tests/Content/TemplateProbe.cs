/*
 * Holds the component, the data types and the helpers that the content tests share. Templates name
 * TemplateProbe and fill its fields, and bindings call its methods, which leave traces in Total,
 * Remembered and Touches for the tests to read. Fixtures registers the component and finds the
 * bundles.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Engine.Tests.Content;

public enum ProbeMode { Single, Double }

[Serializable]
public sealed class ProbeShot
{
    public float speed;
    public SceneObject? marker;
}

/// <summary>A data asset kind: shared by everything that refers to it.</summary>
public sealed class ProbeDatabase
{
    public SceneObject?[] entries = [];
    public string title = "";
}

/// <summary>A component for template fixtures: one field of each kind content can set, and bindable methods.</summary>
public sealed class TemplateProbe : Behaviour
{
    public Image? picture;
    public SceneObject? target;
    public ProbeMode mode;
    public Color tint;
    public Vector2[] offsets = [];
    public List<ProbeShot> shots = new();
    public AnimationCurve? ease;
    public LayerMask mask;
    public string label = "";
    /// <summary>
    /// Content can set this field as well as the methods below, and a value that is not an int is
    /// refused.
    /// </summary>
    public int Total;
    public SceneObject? Remembered;
    public ProbeDatabase? database;
    /// <summary>
    /// Stays 0 on a template and becomes 1 on a copy, which shows that loading alone does not run
    /// Awake.
    /// </summary>
    public int awakes;

    protected override void Awake() => awakes++;

    public void Add(int n) => Total += n;

    public void Remember(SceneObject obj) => Remembered = obj;

    /// <summary>
    /// The cast cuts towards zero: a Total of 5 scaled by 0.5 gives 2.
    /// </summary>
    public void Scale(float factor) => Total = (int)(Total * factor);

    public List<string> Touches = new();

    public void Touched(PointerEventData e) => Touches.Add($"at {e.Position.X:0},{e.Position.Y:0}");

    public void Poke() => Touches.Add("poke");
}

internal static class Fixtures
{
    public static string BundlePath(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", "bundles", name);

    /// <summary>
    /// Must run before a template naming TemplateProbe is read, or the type is unknown.
    /// </summary>
    public static void RegisterTestComponents() => ComponentRegistry.RegisterAssembly(typeof(TemplateProbe).Assembly);
}
