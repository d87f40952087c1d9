using Corvane.Framework;
using Framework.Tests.Support;

namespace Framework.Tests.Review;

public class ATTInitializerTests
{
    private sealed class SceneObject : IGateSceneObject
    {
        public bool Active { get; private set; } = true;
        public bool Destroyed { get; private set; }
        public void SetActive(bool active) => Active = active;
        public void Destroy() => Destroyed = true;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void The_gate_opens_when_it_wakes_and_removes_the_popup_objects(bool withPopup, bool withEventSystem)
    {
        using var world = new World();
        var popup = withPopup ? new SceneObject() : null;
        var events = withEventSystem ? new SceneObject() : null;
        var gate = new ATTInitializer { popup = popup, eventSystem = events };
        Assert.False(ATTInitializer.Ready);

        gate.Awake();

        Assert.True(ATTInitializer.Ready);
        Assert.True(popup?.Destroyed ?? true);
        Assert.True(events is null || events is { Destroyed: true, Active: false });
        Assert.Null(gate.popup);
        Assert.Null(gate.eventSystem);
        Assert.Single(world.Log.Containing("[ATTInit] SetReady"));
    }
}
