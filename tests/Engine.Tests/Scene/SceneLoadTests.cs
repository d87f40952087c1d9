/*
 * Checks when a scene switch happens and what outlives it. The constructor registers two scenes
 * whose callbacks build one recorder each, so the journal shows when the old scene goes and the
 * new one is built.
 */
using Tamsel.Engine;

namespace Engine.Tests.Scene;

public sealed class SceneLoadTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = new();

    public SceneLoadTests()
    {
        host.Loop.Scenes.Register("first", _ => Build.Recorded("loader", journal));
        host.Loop.Scenes.Register("main", _ => Build.Recorded("menu", journal));
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void TestAsyncLoadSwitchesInTheNextFramesDestroyPassAndSurvivorsStay()
    {
        host.Loop.Scenes.LoadScene("first");
        var keeper = Build.Recorded("keeper", journal);
        SceneObject.DontDestroyOnLoad(keeper.SceneObject);
        host.Step();
        journal.Clear();

        var op = host.Loop.Scenes.LoadSceneAsync("main");
        Assert.False(op.IsDone);
        Assert.Empty(journal);

        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        // Skips the ordinary frame lines before the switch. The rest shows the old scene fully
        // destroyed before the new one is built, and no menu.Start yet, as that waits for the next
        // frame.
        var switchAt = journal.SkipWhile(j => j != "loader.OnDisable").ToList();
        Assert.Equal(["loader.OnDisable", "loader.OnDestroy", "menu.Awake", "menu.OnEnable"], switchAt);
        Assert.Equal("main", host.Loop.Scenes.ActiveScene.Name);
        Assert.False(keeper.IsDestroyed);

        journal.Clear();
        host.Step();
        Assert.Contains("menu.Start", journal);
    }

    [Fact]
    public void TestUnknownSceneIsReported()
    {
        var op = host.Loop.Scenes.LoadSceneAsync("nowhere");
        // An unknown name gives a finished operation, so code polling IsDone does not wait
        // forever.
        Assert.True(op.IsDone);
        Assert.Contains(host.Errors, e => e.Contains("\"nowhere\""));
    }
}
