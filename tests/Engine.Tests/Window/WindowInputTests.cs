using System.Numerics;
using Tamsel.Engine;
using Tamsel.Engine.Raylib;

namespace Engine.Tests.Window;

/// <summary>The real window's hold on the input while the game is paused or the F1 table is shown.</summary>
public sealed class WindowInputTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tamsel-window-input-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    [WindowTheory]
    [InlineData("paused")]
    [InlineData("F1 table")]
    public void TestWhileHeldATapReachesNothingAndAfterwardsItClicks(string hold)
    {
        using var host = new HeadlessHost(new Vector2(320, 240));
        var button = new SceneObject("button");
        button.Transform.SizeDelta = new Vector2(200, 200);
        button.AddComponent<Image>();
        var clicks = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        using var window = new DesktopWindow(host.Loop, new WindowOptions { ScreenshotFolder = folder, Unpaced = true });
        host.Step(2);
        var centre = new Vector2(160, 120);

        if (hold == "paused") host.Device.RequestPause(true);
        else window.HelpShown = true;
        host.Step();
        Assert.Equal(hold == "paused", Application.IsPaused);
        host.Tap(centre);
        Assert.Equal(0, clicks);
        Assert.Null(host.Loop.Events.Raycast(centre));

        if (hold == "paused") host.Device.RequestPause(false);
        else window.HelpShown = false;
        host.Step();
        Assert.False(Application.IsPaused);
        Assert.NotNull(host.Loop.Events.Raycast(centre));
        host.Tap(centre);
        Assert.Equal(1, clicks);
    }
}
