/*
 * Checks how LaunchOptions turns command-line words into typed options. A bad or unknown argument
 * does not throw: it is added to Problems and its option stays unset, so the tests compare the
 * values and the number of problems together.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Engine.Tests.Hosting;

public sealed class LaunchOptionsTests
{
    [Theory]
    [InlineData("--frames 120 --screenshot /tmp/out.png", 120, "/tmp/out.png", null, 0)]
    [InlineData("--screen 1080x2160", null, null, "1080x2160", 0)]
    [InlineData("--frames -3", null, null, null, 1)]
    [InlineData("--frames", null, null, null, 1)]
    [InlineData("--screen 5x5 --bogus", null, null, null, 2)]
    [InlineData("--bogus --frames 2", 2, null, null, 1)]
    public void TestOptionsAndProblems(string line, int? frames, string? shot, string? screen, int problems)
    {
        // Parsing goes on after a problem: "--bogus --frames 2" reports one and still reads 2
        // frames, while "--screen 5x5 --bogus" collects two, one for the refused size and one for
        // the unknown option.
        var o = LaunchOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(frames, o.Frames);
        Assert.Equal(shot, o.Screenshot);
        Assert.Equal(screen is null ? null : LaunchOptions.ParseSize(screen), o.Screen);
        Assert.Equal(problems, o.Problems.Count);
    }

    [Theory]
    [InlineData("--help", true, 0)]
    [InlineData("-h --frames 3", true, 0)]
    [InlineData("--frames 3", false, 0)]
    [InlineData("--help --screen abc", true, 1)]
    public void TestHelpIsAnOptionOfItsOwn(string line, bool help, int problems)
    {
        var o = LaunchOptions.Parse(line.Split(' '));
        // A bad value beside --help is still reported, but does not cancel the help.
        Assert.Equal((help, problems), (o.Help, o.Problems.Count));
        Assert.Contains("--help", LaunchOptions.Usage);
    }

    [Fact]
    public void TestDataDirIsMadeAbsolute()
    {
        var o = LaunchOptions.Parse(["--data-dir", "rel/dir"]);
        Assert.True(Path.IsPathRooted(o.DataDir));
        // The size separator may also be a capital X.
        Assert.Equal(new Vector2(1080, 2160), LaunchOptions.ParseSize("1080X2160"));
    }
}
