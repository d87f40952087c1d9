/*
 * Turns the registered script titles into test cases, and compares the shipped level list with the
 * win scripts, so that a level added without one fails by name.
 */
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Every registered level script is played through the real play screen, each in a fresh session.</summary>
public sealed class LevelPlaythroughTests
{
    public static IEnumerable<object[]> Titles => LevelScripts.ByTitle.Keys.Select(t => new object[] { t });

    [Theory]
    [MemberData(nameof(Titles))]
    public void TestPlaythrough(string title)
    {
        // The whole play list is loaded, which gives a win a following level to lead to.
        using var play = LevelPlay.Of([.. LevelScripts.PlayList]);
        LevelScripts.ByTitle[title].Run(play);
        Assert.Empty(play.Host.Errors);
    }

    [Fact]
    public void TestEveryShippedLevelHasItsScriptsRegistered()
    {
        var shipped = LevelContent.ParseLevelsList(File.ReadAllBytes(Path.Combine(ContentPaths.Root, LevelContent.ListFile(0)))).Skip(1);
        Assert.All(shipped, bundle => Assert.True(LevelScripts.WinOf(bundle) is not null, $"no win script plays \"{bundle}\""));
    }
}
