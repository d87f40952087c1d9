using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests;

/// <summary>
/// The game's command line as a shell user meets it: help and mistakes end at once with the usage and the usual
/// exit codes, before anything starts; without a display the game says so in one line instead of crashing.
/// </summary>
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--help", 0, null)]
    [InlineData("-h", 0, null)]
    [InlineData("--screen 10x10", 2, "tamsel: --screen wants WIDTHxHEIGHT between 16 and 8192, not \"10x10\"")]
    [InlineData("--screen abc", 2, "tamsel: --screen wants WIDTHxHEIGHT between 16 and 8192, not \"abc\"")]
    [InlineData("--frames 0", 2, "tamsel: --frames wants a positive whole number, not \"0\"")]
    [InlineData("--frames", 2, "tamsel: Option --frames needs a value")]
    [InlineData("--no-such-option --frames 5", 2, "tamsel: Unknown option \"--no-such-option\"")]
    [InlineData("--help --frames x", 2, "tamsel: --frames wants a positive whole number, not \"x\"")]
    public void TestHelpAndMistakesPrintTheUsageAndExitBeforeTheGameStarts(string line, int exit, string? problem)
    {
        var (code, output, stdout) = GameProcess.Run(line.Split(' '));

        Assert.True(code == exit, $"exit {code}:\n{output}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (problem is null)
        {
            Assert.StartsWith("Usage: tamsel [options]", stdout);
            foreach (var option in new[] { "--screen WxH", "--data-dir DIR", "--frames N", "--screenshot FILE", "--help" })
                Assert.Contains(option, stdout);
        }
        else
        {
            Assert.StartsWith(problem, lines[0]);
            Assert.Single(lines, l => l.StartsWith("tamsel: ", StringComparison.Ordinal));
            Assert.Contains("Usage: tamsel [options]", output);
            Assert.Equal("", stdout);
        }
        // Nothing of the game ran: no start-up line, no window.
        Assert.DoesNotContain("[ATTInit]", output);
    }

    [Theory]
    [InlineData(null, "No display (neither DISPLAY nor WAYLAND_DISPLAY is set)")]
    [InlineData(":987", "No display: the X server \":987\" cannot be reached")]
    public void TestWithoutADisplayTheGameSaysSoInOneLineAndFails(string? display, string message)
    {
        if (!OperatingSystem.IsLinux()) return;
        var (code, output, _) = GameProcess.Run(["--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.True(code == 1, $"exit {code}:\n{output}");
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tamsel: " + message, line);
        Assert.Contains("xvfb-run -a", line);
    }
}
