/*
 * Checks which components the scene-wide, child and parent finders return, and in what order. Mark
 * builds an object carrying a Marker, and the tests query small trees made of these and of plain
 * objects. xUnit creates a new instance of the class for each test, so every test gets its own
 * host and Dispose closes it afterwards.
 */
using Tamsel.Engine;

namespace Engine.Tests.Scene;

public sealed class FinderTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static Marker Mark(string name, RectTransform? parent = null, bool enabled = true)
    {
        var m = new SceneObject(name, parent).AddComponent<Marker>();
        m.Enabled = enabled;
        return m;
    }

    [Fact]
    public void TestFindersListActiveObjectsInHierarchyOrderIncludingDisabledComponents()
    {
        var a = Mark("a");
        var a1 = Mark("a1", a.Transform, enabled: false);
        Mark("a1x", a1.Transform);
        var b = Mark("b");
        var inactive = Mark("inactive", b.Transform);
        inactive.SceneObject.SetActive(false);
        Mark("under-inactive", inactive.Transform);
        var destroyed = Mark("destroyed");
        // Destroy only marks the object until a frame runs, and no frame runs here, so the finder
        // itself has to skip it.
        SceneObject.Destroy(destroyed.SceneObject);
        var survivor = Mark("survivor");
        // Created before "c" but expected after it: kept objects are listed behind the roots of
        // the active scene.
        SceneObject.DontDestroyOnLoad(survivor.SceneObject);
        Mark("c");

        var names = SceneObject.FindObjectsOfType<Marker>().Select(m => m.Name).ToList();
        Assert.Equal(["a", "a1", "a1x", "b", "c", "survivor"], names);
        Assert.Same(a, SceneObject.FindObjectOfType<Marker>());
    }

    [Fact]
    public void TestSiblingOrderDecidesTheOrder()
    {
        var first = Mark("first");
        var second = Mark("second");
        second.Transform.SetAsFirstSibling();
        Assert.Equal(["second", "first"], SceneObject.FindObjectsOfType<Marker>().Select(m => m.Name));
        Assert.Equal(0, second.Transform.GetSiblingIndex());
        Assert.Equal(1, first.Transform.GetSiblingIndex());
    }

    [Fact]
    public void TestFindersMatchBaseClassesAndInterfaces()
    {
        Mark("m");
        new SceneObject("img").AddComponent<Image>();
        Assert.Single(SceneObject.FindObjectsOfType<IMarked>());
        Assert.Single(SceneObject.FindObjectsOfType<Graphic>());
    }

    [Fact]
    public void TestGetComponentInChildrenSkipsInactiveButTakesDisabled()
    {
        var root = new SceneObject("root");
        var hidden = Mark("hidden", root.Transform);
        hidden.SceneObject.SetActive(false);
        var disabled = Mark("disabled", root.Transform, enabled: false);
        // The inactive "hidden" is the first sibling, so getting "disabled" proves it was passed
        // over; with includeInactive the first sibling wins again.
        Assert.Same(disabled, root.GetComponentInChildren<Marker>());
        Assert.Same(hidden, root.GetComponentInChildren<Marker>(includeInactive: true));
        // The upward search starts at the object itself: it finds the transform of "disabled",
        // whose parent is the root.
        Assert.Same(root.Transform, disabled.GetComponentInParent<RectTransform>()!.Parent);
    }

    private interface IMarked { }

    private sealed class Marker : Behaviour, IMarked { }
}
