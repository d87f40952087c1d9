using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests;

/// <summary>The interface showcase, the developer tool that plays scripted runs through the game in the window.</summary>
public sealed class UiShowcaseTests
{
    [Theory]
    [InlineData(null, new string[0], "No display (neither DISPLAY nor WAYLAND_DISPLAY is set)")]
    [InlineData(":987", new[] { "--game" }, "No display: the X server \":987\" cannot be reached")]
    [InlineData(null, new[] { "--ads" }, "No display (neither DISPLAY nor WAYLAND_DISPLAY is set)")]
    public void TestWithoutADisplayTheShowcaseSaysSoInOneLineAndFails(string? display, string[] args, string message)
    {
        if (!OperatingSystem.IsLinux()) return;
        var output = Path.Combine(Path.GetTempPath(), "tamsel-showcase-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, printed, _) = GameProcess.Run([.. args, "--out", output],
                new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, program: "ui-showcase.dll");

            Assert.True(code == 2, $"exit {code}:\n{printed}");
            var line = Assert.Single(printed.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("ui-showcase: ", StringComparison.Ordinal));
            Assert.StartsWith("ui-showcase: " + message, line);
            Assert.Contains("xvfb-run -a", line);
            Assert.Empty(Directory.Exists(output) ? Directory.GetFiles(output) : []);
        }
        finally
        {
            if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        }
    }
}
