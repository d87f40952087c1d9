/*
 * Checks when ObservableValue tells its subscribers of a change and when it stays silent or
 * refuses a write. The host is there for the subscription test, whose owner is a component on a
 * scene object.
 */
using Tamsel.Engine;

namespace Engine.Tests.Core;

public sealed class ObservableValueTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Watcher : Behaviour { }

    [Fact]
    public void TestChangesFireOnlyOnRealChangesWithOldAndNew()
    {
        var v = new ObservableValue<string>("en");
        var seen = new List<string>();
        v.Changed += (o, n) => seen.Add($"{o}>{n}");
        v.Value = "en";
        v.Value = "ru";
        v.Value = "ru";
        // Goes back to the constructor's value, "en", and notifies like an ordinary write.
        v.SetDefault();
        Assert.Equal(["en>ru", "ru>en"], seen);
    }

    [Fact]
    public void TestLockedWritesThrowAndLeaveTheValue()
    {
        // The initializer sets Locked after the constructor has stored 1, so the starting value is
        // not refused.
        var v = new ObservableValue<int>(1) { Locked = true };
        Assert.Throws<InvalidOperationException>(() => v.Value = 2);
        Assert.Equal(1, v.Value);
    }

    [Fact]
    public void TestOwnedSubscriptionDiesWithItsOwnerAndRunNowDrawsTheFirstState()
    {
        var v = new ObservableValue<bool>();
        var owner = new SceneObject("w").AddComponent<Watcher>();
        var calls = new List<(bool, bool)>();
        // runNow calls the handler at once, with the current value as both old and new.
        v.BindChanged((o, n) => calls.Add((o, n)), runNow: true, owner: owner);
        Assert.Equal([(false, false)], calls);

        SceneObject.Destroy(owner.SceneObject);
        // A real change after the owner's destruction: the call list must stay at its one entry.
        v.Value = true;
        Assert.Single(calls);
        Assert.Equal(0, v.SubscriberCount);
    }
}
