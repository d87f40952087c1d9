/*
 * Pins down when component hooks run and in what order: on activation, on enabling, on
 * destruction, on pause and quit, and when a hook throws. Recorder components write lines such as
 * "obj.Awake" into the shared journal, host.Step runs one frame, and the tests compare the lines
 * gathered in between. The journal must be emptied between phases, by Take or Clear, or earlier
 * lines would spoil the next comparison.
 */
using Tamsel.Engine;

namespace Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Returns the lines since the last call and empties the journal. The copy is needed because
    /// the recorders keep writing to the same list, which Clear would empty under the caller.
    /// </summary>
    private List<string> Take()
    {
        var copy = journal.ToList();
        journal.Clear();
        return copy;
    }

    [Fact]
    public void TestInstantiatedTreeAwakesInPreOrderAndStartsNextFrame()
    {
        var template = new SceneObject("Root");
        // Must come before the recorders are added, since adding a component to an active object
        // runs Awake inside that call.
        template.SetActive(false);
        var root = new Recorder { Journal = journal, Tag = "root" };
        template.AddComponent(root);
        var child = new SceneObject("Child", template.Transform);
        child.AddComponent(new Recorder { Journal = journal, Tag = "child" });
        var grandChild = new SceneObject("GrandChild", child.Transform);
        grandChild.AddComponent(new Recorder { Journal = journal, Tag = "grand" });
        Assert.Empty(Take()); // an inactive template gets no hooks

        var copy = SceneObject.Instantiate(template);
        // The copy takes over the inactive state, so this call is what wakes it. Each object
        // finishes both Awake and OnEnable before its children begin.
        copy.SetActive(true);
        Assert.Equal(["root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable", "grand.Awake", "grand.OnEnable"], Take());

        host.Step();
        // Each phase runs through the whole tree before the next one begins: every Start, then
        // every Update, then every LateUpdate.
        Assert.Equal(["root.Start", "child.Start", "grand.Start", "root.Update", "child.Update", "grand.Update",
                      "root.LateUpdate", "child.LateUpdate", "grand.LateUpdate"], Take());
    }

    [Fact]
    public void TestStartRunsOnTheFrameAfterActivationEvenWhenActivatedDuringAFrame()
    {
        var activator = new SceneObject("Activator").AddComponent<Spawner>();
        activator.Journal = journal;
        host.Step();
        journal.Clear();

        activator.SpawnOnNextUpdate = true;
        host.Step();
        // The object is spawned during Update, yet its LateUpdate does not run in that same frame:
        // nothing after OnEnable happens until Start has run in the next one.
        Assert.Equal(["spawned.Awake", "spawned.OnEnable"], Take());
        host.Step();
        Assert.Equal(["spawned.Start", "spawned.Update", "spawned.LateUpdate"], Take());
    }

    [Fact]
    public void TestDeactivateAndReactivateCallsOnlyEnableHooks()
    {
        var r = Build.Recorded("obj", journal);
        host.Step();
        journal.Clear();

        r.SceneObject.SetActive(false);
        r.SceneObject.SetActive(false); // same value: nothing
        host.Step();
        Assert.Equal(["obj.OnDisable"], Take());

        r.SceneObject.SetActive(true);
        host.Step();
        Assert.Equal(["obj.OnEnable", "obj.Update", "obj.LateUpdate"], Take()); // Awake and Start only once
    }

    [Fact]
    public void TestDisabledBehaviourGetsNoUpdateAndStartsWhenFirstEnabled()
    {
        var obj = new SceneObject("obj");
        obj.SetActive(false);
        // Disabled before it is attached, so activating the object runs Awake without OnEnable,
        // and Start stays pending until the component is enabled.
        var r = new Recorder { Journal = journal, Enabled = false };
        obj.AddComponent(r);
        obj.SetActive(true);
        host.Step();
        Assert.Equal(["obj.Awake"], Take());

        r.Enabled = true;
        Assert.Equal(["obj.OnEnable"], Take());
        host.Step();
        Assert.Equal(["obj.Start", "obj.Update", "obj.LateUpdate"], Take());
    }

    [Fact]
    public void TestDestroyMarksAtOnceAndRunsHooksAtEndOfFrame()
    {
        var parent = Build.Recorded("parent", journal);
        Build.Recorded("child", journal, parent.Transform);
        host.Step();
        journal.Clear();

        SceneObject.Destroy(parent.SceneObject);
        Assert.True(parent.SceneObject.IsDestroyed);
        // The child was not destroyed by name, so a null result shows that the mark covers the
        // whole subtree.
        Assert.Null(SceneObject.FindObjectOfType<Recorder>());
        Assert.Equal(1, parent.Transform.ChildCount); // still listed until the pass
        Assert.Empty(Take());

        host.Step();
        // The pass disables the whole tree, parent first, before the first OnDestroy, so in
        // OnDisable a component can still count on the others not having had OnDestroy.
        Assert.Equal(["parent.OnDisable", "child.OnDisable", "parent.OnDestroy", "child.OnDestroy"], Take());
        Assert.Empty(host.Loop.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void TestOnDestroyOnlyForComponentsThatHadAwake()
    {
        var obj = new SceneObject("never-active");
        obj.SetActive(false);
        obj.AddComponent(new Recorder { Journal = journal });
        SceneObject.Destroy(obj);
        host.Step();
        Assert.Empty(Take());
    }

    [Fact]
    public void TestAddComponentOnActiveObjectAwakesInsideTheCall()
    {
        var obj = new SceneObject("obj");
        obj.AddComponent(new Recorder { Journal = journal });
        Assert.Equal(["obj.Awake", "obj.OnEnable"], Take());
    }

    [Fact]
    public void TestPauseAndQuitReachEnabledComponents()
    {
        Build.Recorded("on", journal);
        var off = Build.Recorded("off", journal);
        off.Enabled = false;
        host.Step();
        journal.Clear();

        host.SetPaused(true);
        host.Step();
        host.SetPaused(true); // not an edge
        host.Step();
        host.SetPaused(false);
        host.Step();
        // The filter drops the Update lines of the stepped frames. Three SetPaused calls leave two
        // entries, and the disabled recorder adds none.
        Assert.Equal(["on.Pause(True)", "on.Pause(False)"], Take().Where(l => l.Contains("Pause")));

        // Disposing the loop is what raises Quit; the class's own Dispose still runs afterwards on
        // this host.
        host.Loop.Dispose();
        Assert.Contains("on.Quit", journal);
    }

    [Fact]
    public void TestAHookThatThrowsIsLoggedAndOthersStillRun()
    {
        // Created before the good recorder, so its exception comes first and would stop the
        // other's Update if it escaped the hook.
        new SceneObject("bad").AddComponent<Thrower>();
        Build.Recorded("good", journal);
        host.Step();
        Assert.Contains("good.Update", journal);
        Assert.Contains(host.Errors, e => e.Contains("update failed"));
    }

    [Fact]
    public void TestOperationsOnADestroyedObjectLogAndDoNothing()
    {
        var obj = new SceneObject("gone");
        SceneObject.Destroy(obj);
        obj.SetActive(false);
        // ActiveSelf is still true because the call was refused, not carried out and then
        // reported.
        Assert.True(obj.ActiveSelf);
        Assert.Contains(host.Errors, e => e.Contains("destroyed object \"gone\""));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("update failed");
    }

    /// <summary>
    /// Creates an object from inside Update, the case where activation falls in the middle of a
    /// frame. The flag is cleared first, so one request spawns one object.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public List<string>? Journal;
        public bool SpawnOnNextUpdate;

        protected override void Update()
        {
            if (!SpawnOnNextUpdate) return;
            SpawnOnNextUpdate = false;
            new SceneObject("spawned").AddComponent(new Recorder { Journal = Journal });
        }
    }
}
