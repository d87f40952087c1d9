/*
 * Runs the showcase's scripts in process on a headless game and, for the missing display, as a
 * separate program. Each script reports the names of its pictures through a callback; the tests
 * collect them in a list, and the last name shows that the script got to its end. The process test
 * reads the exit code and the printed text instead.
 */
using Tamsel.GameTests.Harness;
using Showcase = Tamsel.UiShowcase.Program;

namespace Tamsel.GameTests;

/// <summary>
/// The interface showcase, the developer tool that plays scripted runs through the game in the window. Its scripts
/// stop at the first step that no longer matches the game (a control missing, a view that never shows), so each
/// run is played here headless on virtual time, through its last step, without an error logged.
/// </summary>
public sealed class UiShowcaseTests
{
    [Theory]
    [InlineData("game", "start-screen-returning-player")]
    [InlineData("tips", "first-skipped-to-win-view")]
    [InlineData("tips-new", "second-skipped-to-win-view")]
    [InlineData("map", "avatar-arrived-fx")]
    [InlineData("meta", "final")]
    [InlineData("review", "store-rating-card")]
    public void TestEachGameRunOfTheShowcasePlaysThroughItsLastStep(string run, string last)
    {
        using var f = new GameFixture(packagedRoot: Path.Combine(AppContext.BaseDirectory, "content"));
        var shots = new List<string>();

        // The run's name sets the switches: "game" leaves them all off, and tips has three states,
        // false for "tips", true for "tips-new" and null for the rest.
        Assert.True(Showcase.PlayGame(f.Host, f.Host.DataFolder, shots.Add, review: run == "review",
            tips: run switch { "tips" => false, "tips-new" => true, _ => null }, mapShow: run == "map", meta: run == "meta" ? "" : null));

        Assert.Equal(last, shots[^1]);
        // Picture names must not repeat within a run; a second use of one makes the distinct count
        // smaller.
        Assert.Equal(shots.Count, shots.Distinct().Count());
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void TestTheDemoAndTheAdvertRunsOfTheShowcasePlayThroughTheirLastStep()
    {
        // The lists live outside the using blocks because their names are checked after both games
        // are disposed; the error logs are read inside, while each host is still there.
        var demo = new List<string>();
        using (var f = new GameFixture())
        {
            var keys = new Showcase.ScriptedKeys(null);
            // The same keys object drives the loop and goes to the script, so what the script
            // presses reaches the game. It must be in place before the demo starts.
            f.Host.Loop.Driver = keys;
            Showcase.PlayDemo(f.Host, keys, demo.Add);
            Assert.Empty(f.Host.Errors);
        }
        var ads = new List<string>();
        using (var f = new GameFixture())
        {
            Tamsel.UiShowcase.AdsScript.Run(f.Host, ads.Add);
            Assert.Empty(f.Host.Errors);
        }

        Assert.Equal("back-to-start", demo[^1]);
        Assert.Contains("popup-first-1-queued", demo);
        Assert.Equal("rewarded-closed-early-no-reward", ads[^1]);
    }

    [Theory]
    [InlineData(null, new string[0], "No display (neither DISPLAY nor WAYLAND_DISPLAY is set)")]
    [InlineData(":987", new[] { "--game" }, "No display: the X server \":987\" cannot be reached")]
    [InlineData(null, new[] { "--ads" }, "No display (neither DISPLAY nor WAYLAND_DISPLAY is set)")]
    public void TestWithoutADisplayTheShowcaseSaysSoInOneLineAndFails(string? display, string[] args, string message)
    {
        // Elsewhere the case returns at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var output = Path.Combine(Path.GetTempPath(), "tamsel-showcase-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both variables are given, so a display on the machine running the tests does not
            // decide the result; null stands for one that is not set.
            var (code, printed, _) = GameProcess.Run([.. args, "--out", output],
                new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, program: "ui-showcase.dll");

            Assert.True(code == 2, $"exit {code}:\n{printed}");
            // Other lines may be printed, but exactly one may carry the program's prefix.
            var line = Assert.Single(printed.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("ui-showcase: ", StringComparison.Ordinal));
            Assert.StartsWith("ui-showcase: " + message, line);
            Assert.Contains("xvfb-run -a", line);
            // The run may create its output folder or not; either way it must leave no files
            // directly in it.
            Assert.Empty(Directory.Exists(output) ? Directory.GetFiles(output) : []);
        }
        finally
        {
            // Runs after a failed assertion too. The folder may never have been made, and deleting
            // a missing one throws.
            if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        }
    }
}
