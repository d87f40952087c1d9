/*
 * Checks how log calls turn into engine console entries: the text layout, the kind of entry for
 * each level, and the special cases of an exception and of level None. A World supplies both the
 * clock that stamps the lines and the log in which they are caught. Loggers come either from the
 * factory or straight from the constructor, with the same clock passed in.
 */
using Corvane.Logging;
using Corvane.Logging.Engine;
using Framework.Tests.Support;
using Tamsel.Engine;

namespace Framework.Tests.Services.Logging;

public class EngineLoggerTests
{
    /// <summary>
    /// The formatter handed to Log. It leaves the exception out, so any exception text found in an
    /// entry was put there by the logger.
    /// </summary>
    private static string Text(string state, Exception? exception) => state;

    /// <summary>
    /// With an empty category the brackets go too, along with the space after them.
    /// </summary>
    [Theory]
    [InlineData("VarnoClient", "<i>18.12.2026 01:02:03 UTC</i> [VarnoClient] connected")]
    [InlineData("", "<i>18.12.2026 01:02:03 UTC</i> connected")]
    public void Writes_the_UTC_time_stamp_and_category_before_the_message(string category, string expected)
    {
        using var world = new World(); // its clock stands at 01:02:03 UTC on 18 December 2026
        var logger = new EngineLoggerFactory(world.Loop.Clock).CreateLogger(category);

        logger.Log(LogLevel.Information, default, "connected", null, Text);

        Assert.Equal(expected, Assert.Single(world.Log.Entries).Text);
    }

    /// <summary>
    /// The mapping does not follow severity: Critical is expected as a Warning entry, while Error
    /// gives an Error entry. A simple "at or above" comparison would break it.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Trace, LogKind.Log)]
    [InlineData(LogLevel.Debug, LogKind.Log)]
    [InlineData(LogLevel.Information, LogKind.Log)]
    [InlineData(LogLevel.Warning, LogKind.Warning)]
    [InlineData(LogLevel.Critical, LogKind.Warning)]
    [InlineData(LogLevel.Error, LogKind.Error)]
    public void Each_level_becomes_its_console_entry(LogLevel level, LogKind kind)
    {
        using var world = new World();
        var logger = new EngineLogger("C", world.Loop.Clock);

        logger.Log(level, default, "m", null, Text);

        var entry = Assert.Single(world.Log.Entries);
        Assert.Equal(kind, entry.Kind);
        // The time stamp stands in front, so just the end of the line is compared.
        Assert.EndsWith("[C] m", entry.Text);
        Assert.True(logger.IsEnabled(level));
    }

    [Fact]
    public void Error_with_an_exception_writes_only_the_exception_entry_and_None_writes_nothing()
    {
        using var world = new World();
        var logger = new EngineLogger("C", world.Loop.Clock);

        logger.Log(LogLevel.Error, default, "not written", new InvalidOperationException("boom"), Text);
        logger.Log(LogLevel.None, default, "not written either", null, Text);

        // One entry for the two calls: the exception replaces the message of the first, and None
        // drops the second. Had the exception entry carried its message, the "not written" check
        // below would fail.
        var entry = Assert.Single(world.Log.Entries);
        Assert.Equal(LogKind.Exception, entry.Kind);
        Assert.Contains("boom", entry.Text);
        Assert.DoesNotContain("not written", entry.Text);
        Assert.False(logger.IsEnabled(LogLevel.None));
    }

    [Fact]
    public void The_factory_gives_a_new_logger_at_every_call()
    {
        using var factory = new EngineLoggerFactory();
        // The same category is asked for twice, so a cache by name in the factory would fail here.
        Assert.NotSame(factory.CreateLogger("A"), factory.CreateLogger("A"));
    }
}
