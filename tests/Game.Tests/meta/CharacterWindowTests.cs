/*
 * Drives a bare CharacterWindow, wired by hand to a container and two labels, through a repeated
 * level, a level without a portrait and a call without a level. After each change a frame is
 * stepped, and the live children of the container are compared with the portrait expected.
 */
using Tamsel.Engine;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests;

/// <summary>The base of the screens that show the character: the portrait is rebuilt only when the level shown changes.</summary>
public sealed class CharacterWindowTests : IDisposable
{
    private readonly GameFixture f = new(packagedRoot: Path.Combine(AppContext.BaseDirectory, "content"));

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The template is inactive, so the later check on ActiveSelf shows that the window turns on
    /// the portrait it displays.
    /// </summary>
    private static SceneObject Portrait(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        return o;
    }

    [Fact]
    public void TestTheSameLevelTwiceBuildsThePortraitOnceAndAMissingPortraitLeavesOnlyTheTexts()
    {
        f.FetchedConfig();
        // Level 2 has no portrait here, which sets up the missing case below.
        GameState.Assets = new AssetsDatabase { Characters = new CharactersDatabase { Characters = [Portrait("Character1"), Portrait("Character3")] } };
        var window = new SceneObject("Window").AddComponent<CharacterWindow>();
        window.CharacterContainer = new SceneObject("Container", window.Transform).Transform;
        window.CharacterLevelLabel = new SceneObject("Level", window.Transform).AddComponent<TextLabel>();
        window.CharacterLevelNameLabel = new SceneObject("Name", window.Transform).AddComponent<TextLabel>();
        // Destroyed children are filtered out, so a portrait on its way out does not count as
        // shown.
        List<string> Shown() => window.CharacterContainer.Children.Where(c => !c.SceneObject.IsDestroyed).Select(c => c.Name).ToList();

        window.RefreshCharacter(3);
        var first = window.CharacterContainer.Children.Single().SceneObject;
        window.RefreshCharacter(3);
        f.Host.Step();
        Assert.Equal(["Character3"], Shown());
        // Compares identity, because a rebuilt portrait would carry the same name and pass the
        // check by name.
        Assert.Same(first, window.CharacterContainer.Children.Single().SceneObject);
        Assert.True(first.ActiveSelf);
        Assert.Equal(("Level 3", "Trickster"), (window.CharacterLevelLabel.Text, window.CharacterLevelNameLabel.Text));

        // The old portrait must go even though nothing replaces it, while both labels still move
        // on to level 2.
        window.RefreshCharacter(2);
        f.Host.Step();
        Assert.Empty(Shown());
        Assert.Equal(("Level 2", "Thinker"), (window.CharacterLevelLabel.Text, window.CharacterLevelNameLabel.Text));

        // Without an argument: the character of the highest level reached (level 1 of the game: the first character).
        GameState.MaxLevel = 1;
        window.RefreshCharacter();
        f.Host.Step();
        Assert.Equal(["Character1"], Shown());
    }
}
