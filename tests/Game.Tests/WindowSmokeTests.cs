/*
 * Starts the real game as a process with a window, lets it run a fixed number of frames, and
 * judges it by its exit code, its printed text and the files it leaves. Two attributes decide
 * whether such tests run at all, depending on the environment variables for a display and for CI.
 * Each test case gets its own temporary folder for data and screenshots, made in the constructor
 * and deleted in Dispose.
 */
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests;

/// <summary>
/// Runs when a display is there (CI provides one with xvfb-run). Without one it is skipped, except under CI=true,
/// where a missing display is a failure rather than a silent skip.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip stays null when a display variable is set or CI is "true" in any letter case, and a
    /// null Skip lets the test run. Another value, such as CI=1, does not count as CI.
    /// </summary>
    public DisplayFactAttribute()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                         || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!hasDisplay && !ci) Skip = "no display (run under xvfb-run -a, as .ci/run does)";
    }
}

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Borrows the fact attribute's decision, null included, so both kinds of test follow one rule.
    /// </summary>
    public DisplayTheoryAttribute() => Skip = new DisplayFactAttribute().Skip;
}

public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance for each case, so the random name keeps cases and
    /// parallel runs apart.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tamsel-smoke-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [DisplayTheory]
    [InlineData(null, 1080, 1920)]
    [InlineData("1080x2160", 1080, 2160)]
    public void TestTheRealWindowRunsAndItsLastFrameIsTheLogicalScreen(string? screen, int width, int height)
    {
        var shot = Path.Combine(folder, "last.png");
        var args = new List<string> { "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data") };
        // Without the option the game must come up at 1080 × 1920 by itself, which is what the
        // null case checks.
        if (screen is not null) args.AddRange(["--screen", screen]);

        var (exit, output) = RunGame(args);
        // The game's own output goes into the message, as a failed run leaves little else to go
        // by.
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.True(File.Exists(shot), $"no screenshot was written:\n{output}");

        var (w, h, rgba) = Png.Read(File.ReadAllBytes(shot));
        Assert.Equal((width, height), (w, h));
        // Catches a window that opens but draws nothing: at 1080 × 1920 more than 20,736 of the
        // 2,073,600 pixels must differ from the commonest colour.
        Assert.True(ShareOfMostCommonColour(rgba) < 0.99, "the screenshot is one flat colour");
        Assert.Contains("120 frames", output);
    }

    /// <summary>
    /// Each fault is paired with a piece of the text the game must print about it; the run must
    /// still end normally after its 5 frames.
    /// </summary>
    [DisplayTheory]
    [InlineData("unwritable data folder", "Data folder \"/sys\" cannot be written")]
    [InlineData("missing font", "texts use the built-in font")]
    [InlineData("unreadable settings", "is unreadable")]
    [InlineData("corrupt preferences", "is corrupt")]
    public void TestBadInputIsReportedAndTheGameStillRuns(string fault, string message)
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        var args = new List<string> { "--frames", "5", "--data-dir", data };
        var env = new Dictionary<string, string>();
        switch (fault)
        {
            // Index 3 is the value after "--data-dir", so the order of the list above must stay as
            // it is.
            case "unwritable data folder": args[3] = "/sys"; break;   // there even for an administrator
            case "missing font": env["TAMSEL_FONT_PATH"] = Path.Combine(folder, "no-such-font.ttf"); break;
            // The JSON here and in the next case breaks off in the middle, so it cannot be parsed.
            case "unreadable settings": File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"fontPath\": "); break;
            case "corrupt preferences": File.WriteAllText(Path.Combine(data, "prefs.json"), "{ \"coins\": {\"int\": "); break;
        }
        var (exit, output) = RunGame(args, env);
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.Contains(message, output);
        Assert.Contains("5 frames", output);
        // The corrupt preferences must be found under a new name beside the old one, exactly once.
        if (fault == "corrupt preferences") Assert.Single(Directory.GetFiles(data, "prefs.json.corrupt-*"));
    }

    private static double ShareOfMostCommonColour(byte[] rgba)
    {
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < rgba.Length; i += 4)
        {
            // Packs red, green and blue into one number and leaves alpha out: 255, 128, 0 becomes
            // 16,744,448.
            var key = rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // The cast makes this a fraction; whole-number division would give 0 for any picture of
        // more than one colour.
        return counts.Values.Max() / (double)(rgba.Length / 4);
    }

    private static (int Exit, string Output) RunGame(IEnumerable<string> args, Dictionary<string, string>? env = null)
    {
        // Without extra variables null is passed on, not an empty dictionary.
        var (exit, output, _) = GameProcess.Run(args, env?.ToDictionary(e => e.Key, e => (string?)e.Value));
        return (exit, output);
    }
}
