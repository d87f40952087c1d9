/*
 * Checks what SceneObject.Instantiate copies, what it redirects into the copy and what it leaves
 * shared or behind. Each test fills a template whose private Behaviour classes hold the kinds of
 * field in question, instantiates it, then compares copy and template. Changes are made on one
 * side only, so any state still shared between the two shows up on the other.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Engine.Tests.Scene;

public sealed class InstantiateTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Target, Picture and Items point inside the copied tree at an object, a component and a list
    /// element, so each needs its own kind of remapping; Outside points out of the tree and has to
    /// stay as it is.
    /// </summary>
    private sealed class Linked : Behaviour
    {
        public SceneObject? Target;
        public Image? Picture;
        public List<RectTransform> Items = new();
        public int _count;
        internal int runTimeOnly; // neither public nor underscore-named: not serialized
        public SceneObject? Outside;
    }

    [Fact]
    public void TestCopyRemapsReferencesIntoTheCopyAndKeepsOutsideOnesShared()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        child.Transform.AnchoredPosition = new Vector2(12, 34);
        var image = child.AddComponent<Image>();
        image.Color = Color.Red;
        var linked = root.AddComponent<Linked>();
        linked.Target = child;
        linked.Picture = image;
        linked.Items.Add(child.Transform);
        linked._count = 3;
        linked.runTimeOnly = 9;
        linked.Outside = outside;
        // Set after the component is attached, so the copy can only be disabled if Enabled itself
        // is carried over.
        linked.Enabled = false;
        var parent = new SceneObject("parent");

        var copy = SceneObject.Instantiate(root, parent.Transform);
        var copyLinked = copy.GetComponent<Linked>()!;
        var copyChild = copy.Transform.GetChild(0).SceneObject;
        Assert.NotSame(child, copyChild);
        Assert.Same(copyChild, copyLinked.Target);
        Assert.Same(copyChild.GetComponent<Image>(), copyLinked.Picture);
        Assert.Same(copyChild.Transform, Assert.Single(copyLinked.Items));
        Assert.Same(outside, copyLinked.Outside);
        Assert.Equal(3, copyLinked._count);
        Assert.Equal(0, copyLinked.runTimeOnly);
        Assert.False(copyLinked.Enabled);
        Assert.Equal(Color.Red, copyChild.GetComponent<Image>()!.Color);
        Assert.Equal(new Vector2(12, 34), copyChild.Transform.AnchoredPosition);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The copy goes in as the last child of the given parent, which matters because sibling
        // order decides hook and search order.
        Assert.Equal(copy.Transform, parent.Transform.GetChild(parent.Transform.ChildCount - 1));
    }

    [Fact]
    public void TestCopiedButtonKeepsContentBindingsButNotRunTimeListeners()
    {
        var template = new SceneObject("button");
        var button = template.AddComponent<Button>();
        var counter = template.AddComponent<Counter>();
        // The call stores its target component, a method name and the argument 5. The target lies
        // inside the template, so the copied call must aim at the copy's Counter: pressing the
        // copy gives 5 there and leaves the template at 0.
        button.OnClick.PersistentCalls.Add(new PersistentCall(counter, nameof(Counter.Add), 5));
        var runtime = 0;
        button.OnClick.AddListener(() => runtime++);

        var copy = SceneObject.Instantiate(template);
        copy.GetComponent<Button>()!.Press();
        Assert.Equal(5, copy.GetComponent<Counter>()!.Total);
        Assert.Equal(0, counter.Total);
        Assert.Equal(0, runtime);
    }

    private sealed class Tally : Behaviour
    {
        public List<int> Seen = new();
        public string[] Names = [];
    }

    [Fact]
    public void TestListsAndArraysOfValuesAreCopiedSoACopyCannotChangeItsTemplate()
    {
        var template = new SceneObject("t");
        var tally = template.AddComponent<Tally>();
        tally.Seen.Add(1);
        tally.Names = ["a"];
        var copy = SceneObject.Instantiate(template).GetComponent<Tally>()!;
        // With a shared list the template would now read [1, 2], and with a shared array its name
        // would read "changed".
        copy.Seen.Add(2);
        copy.Names[0] = "changed";
        Assert.Equal([1], tally.Seen);
        Assert.Equal(["a"], tally.Names);
        Assert.Equal([1, 2], copy.Seen);
    }

    private sealed class Counter : Behaviour
    {
        public int Total;
        public void Add(int n) => Total += n;
    }
}
