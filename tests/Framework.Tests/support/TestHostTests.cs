using Tamsel.Testing;

namespace Framework.Tests.Support;

public sealed class TestHostTests
{
    private static int resets;

    [Fact]
    public void TestTheHostRunsEveryRegisteredResetWhenItStartsAndWhenItEnds()
    {
        TestResets.Register("test-host-probe", () => resets++);
        var before = resets;

        var host = TestHost.Bare();
        Assert.Equal(before + 1, resets);
        host.Dispose();
        Assert.Equal(before + 2, resets);
        Assert.Contains("EventDispatcher", TestResets.Names);
        Assert.Contains("VarnoServices", TestResets.Names);
    }

    [Fact]
    public void TestAStepRunsTheWorkersFirstAndLeavesWhatTheyPostForTheNextStep()
    {
        using var host = TestHost.Bare();
        var order = new List<string>();
        SynchronizationContext.Current!.Post(_ => order.Add("main"), null);
        host.RunOnWorker(() =>
        {
            order.Add("worker");
            host.Context.Post(_ => order.Add("posted by worker"), null);
        });

        Assert.True(host.Step());
        Assert.Equal(["worker", "main"], order);
        Assert.True(host.Step());
        Assert.Equal(["worker", "main", "posted by worker"], order);
        Assert.False(host.Step());
    }

    [Fact]
    public void TestAFailureOfMainThreadWorkIsThrownFromTheStep()
    {
        using var host = TestHost.Bare();
        host.Context.Post(_ => throw new InvalidOperationException("boom"), null);

        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => host.Step()).Message);
    }

    [Fact]
    public void TestAdvanceMovesTheVirtualClockFrameByFrameAndFiresTimersOnTheWay()
    {
        using var host = TestHost.Bare();
        var firedAt = new List<long>();
        using var timer = host.Clock.CreateTimer(_ => firedAt.Add(host.NowMs), null, TimeSpan.FromMilliseconds(25), TimeSpan.FromMilliseconds(30));

        host.Advance(TimeSpan.FromMilliseconds(100));

        Assert.Equal([25L, 55L, 85L], firedAt);
        Assert.Equal(100, host.NowMs);
    }
}
