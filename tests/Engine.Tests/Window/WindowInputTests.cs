using System.Numerics;
using Tamsel.Engine;
using Tamsel.Engine.Raylib;

namespace Engine.Tests.Window;

/// <summary>The real window's hold on the input while the game is paused or the F1 table is shown.</summary>
public sealed class WindowInputTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tamsel-window-input-" + Guid.NewGuid().ToString("N"));

    // The display is shared with whatever else runs on it (other test runs open windows there too and take the
    // focus), so the window reads the real mouse and keys through a desk whose focus the test holds: it has the
    // focus until the test says otherwise.
    private readonly DeskWithHeldFocus desk = new();

    private sealed class DeskWithHeldFocus : DesktopEvents
    {
        private readonly DesktopEvents real = Real;
        public bool HasFocus { get; set; } = true;
        public override void BeginFrame() => real.BeginFrame();
        public override void Sample() => real.Sample();
        public override void EndFrame() => real.EndFrame();
        public override bool LeftButtonPressed => real.LeftButtonPressed;
        public override bool LeftButtonReleased => real.LeftButtonReleased;
        public override Vector2 MousePosition => real.MousePosition;
        public override bool LeftButtonDown => real.LeftButtonDown;
        public override bool RightButtonPressed => real.RightButtonPressed;
        public override bool IsKeyDown(Key key) => real.IsKeyDown(key);
        public override bool IsKeyPressed(Key key) => real.IsKeyPressed(key);
        public override string TypedText() => real.TypedText();
        public override bool Focused => HasFocus;
        public override bool CountsEveryClick => real.CountsEveryClick;
    }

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
        using var window = new DesktopWindow(host.Loop, new WindowOptions { ScreenshotFolder = folder, Unpaced = true, Events = desk });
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

    // The store's rating card pauses the game on a phone, yet the player answers it: while such a sheet is up, a
    // tap on it clicks, and the paused game beneath it still gets nothing.
    [WindowFact]
    public void TestWhilePausedUnderTheStoresSheetTheSheetAloneTakesTheTaps()
    {
        using var host = new HeadlessHost(new Vector2(320, 240));
        var game = new SceneObject("game");
        game.Transform.SizeDelta = new Vector2(320, 240);
        game.AddComponent<Image>();
        var gameClicks = 0;
        game.AddComponent<Button>().OnClick.AddListener(() => gameClicks++);
        using var window = new DesktopWindow(host.Loop, new WindowOptions { ScreenshotFolder = folder, Unpaced = true, Events = desk });
        host.Step(2);

        var sheet = new SceneObject("sheet");
        var answer = new SceneObject("answer");
        answer.Transform.SetParent(sheet.Transform, false);
        answer.Transform.SizeDelta = new Vector2(100, 60);
        answer.AddComponent<Image>();
        var answers = 0;
        answer.AddComponent<Button>().OnClick.AddListener(() => answers++);
        host.Loop.Events.SystemSheet = sheet;
        host.Device.RequestPause(true);
        host.Step();
        Assert.True(Application.IsPaused);

        var centre = new Vector2(160, 120);
        var beside = new Vector2(40, 40);
        host.Tap(beside);
        Assert.Null(host.Loop.Events.Raycast(beside));
        host.Tap(centre);
        Assert.Equal((1, 0), (answers, gameClicks));

        // Once the sheet is gone the pause holds everything again, until the game resumes.
        SceneObject.Destroy(sheet);
        host.Step();
        Assert.Null(host.Loop.Events.SystemSheet);
        host.Tap(centre);
        Assert.Equal((1, 0), (answers, gameClicks));
        host.Device.RequestPause(false);
        host.Step();
        host.Tap(centre);
        Assert.Equal((1, 1), (answers, gameClicks));
    }

    // Leaving the window pauses the game and coming back resumes it, but only a pause the leaving made: a game the
    // platform paused under its sheet stays paused when the focus returns, and its taps still wait.
    [WindowTheory]
    [InlineData("running")]
    [InlineData("paused under the store's sheet")]
    public void TestTheFocusComingBackUndoesOnlyThePauseItsLeavingMade(string before)
    {
        using var host = new HeadlessHost(new Vector2(320, 240));
        var game = new SceneObject("game");
        game.Transform.SizeDelta = new Vector2(320, 240);
        game.AddComponent<Image>();
        var clicks = 0;
        game.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        using var window = new DesktopWindow(host.Loop, new WindowOptions { ScreenshotFolder = folder, Unpaced = true, Events = desk });
        host.Step(2);
        var platformPaused = before != "running";
        var sheet = new SceneObject("sheet");
        if (platformPaused)
        {
            host.Loop.Events.SystemSheet = sheet;
            host.Device.RequestPause(true);
            host.Step();
            SceneObject.Destroy(sheet);
            host.Step();
            Assert.Null(host.Loop.Events.SystemSheet);
        }
        var centre = new Vector2(160, 120);

        desk.HasFocus = false;
        host.Step();
        Assert.True(Application.IsPaused);
        host.Tap(centre);
        Assert.Equal(0, clicks);

        desk.HasFocus = true;
        host.Step();
        Assert.Equal(platformPaused, Application.IsPaused);
        host.Tap(centre);
        Assert.Equal(platformPaused ? 0 : 1, clicks);

        // However the pause came, once nothing holds it any more the game takes the taps again.
        if (platformPaused) host.Device.RequestPause(false);
        host.Step();
        Assert.False(Application.IsPaused);
        host.Tap(centre);
        Assert.Equal(platformPaused ? 1 : 2, clicks);
    }
}
