/*
 * Tests SceneSingleton through a small Probe component: creation on first access, the handling of
 * a duplicate, and what survives destruction. The instance record is static and outlives a test,
 * so each test calls ResetInstance before it touches Probe.
 */
using Tamsel.Engine;

namespace Tamsel.GameTests;

public sealed class SceneSingletonTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    public sealed class Probe : SceneSingleton<Probe>
    {
        /// <summary>
        /// Counts InitSingleton calls, so a repeated initialisation shows up as 2.
        /// </summary>
        public int Inits;
        protected override void InitSingleton() => Inits++;
    }

    [Fact]
    public void TestAccessWithoutAComponentCreatesOneObjectNamedAfterTheTypeOnce()
    {
        SceneSingleton<Probe>.ResetInstance();
        var a = Probe.Instance;
        var b = Probe.Instance;

        Assert.Same(a, b);
        Assert.Equal("Probe", a.SceneObject.Name);
        Assert.Single(SceneObject.FindObjectsOfType<Probe>());
        Assert.Equal(1, a.Inits);
    }

    [Fact]
    public void TestASecondComponentReportsAndSwitchesItselfOff()
    {
        SceneSingleton<Probe>.ResetInstance();
        var first = new SceneObject("one").AddComponent<Probe>();
        var second = new SceneObject("two").AddComponent<Probe>();

        Assert.Same(first, Probe.Instance);
        Assert.False(second.Enabled);
        Assert.Contains("There is more than one objects of singletone type 'Probe on the scene'", f.Host.Errors);
    }

    [Fact]
    public void TestDestroyingTheDisabledDuplicateKeepsTheLiveRecord()
    {
        SceneSingleton<Probe>.ResetInstance();
        var first = new SceneObject("one").AddComponent<Probe>();
        var second = new SceneObject("two").AddComponent<Probe>();

        // The duplicate goes first, and a frame is stepped to carry the destruction out. Its
        // removal must not clear the record that points to the first component.
        SceneObject.Destroy(second.SceneObject);
        f.Host.Step();

        Assert.Same(first, Probe.Instance);
        SceneObject.Destroy(first.SceneObject);
        f.Host.Step();
        // Once the recorded component is destroyed, the next access has to yield another one and
        // not the dead reference.
        Assert.NotSame(first, Probe.Instance);
    }
}
