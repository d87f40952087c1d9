using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>
/// The traced-word level in every language: its tiles carry that language's letters, the same stroke over the
/// same tiles spells that language's word and wins, and the answer tip spells the word too.
/// </summary>
public sealed class WordByLettersTests
{
    private const string Bundle = "trace_word_letters";

    [Theory]
    [InlineData("English", "ROSE", "OTERSL")]
    [InlineData("German", "ROSE", "ONERST")]
    [InlineData("French", "ROSE", "OUERSL")]
    [InlineData("Spanish", "ROSA", "OEARSL")]
    [InlineData("Italian", "ROSA", "OIARSE")]
    [InlineData("Portuguese", "ROSA", "OUARSE")]
    [InlineData("Russian", "РОЗА", "ОЕАРЗС")]
    public void TestTheStrokeSpellsTheWordOfEachLanguage(string language, string word, string tiles)
    {
        using var play = LevelPlay.Of(Bundle);
        Assert.True(UserInterface.Of(play.Host.Loop).Localization.SetCurrentLanguage(language));
        play.Open(Bundle);
        Assert.True(play.Host.StepUntil(() => play.Level is not null && !play.PreloaderShown, 30));
        play.Step(2);
        var level = (GameLevelWordByLetters)play.Level!;
        Assert.Equal(word, level.CorrectValue);
        Assert.Equal(tiles, string.Concat(Enumerable.Range(1, 6).Select(i => level.SceneObject.Transform.Find($"Wheel/Letter{i}")!.SceneObject.GetComponent<LevelLetterButton>()!.Value)));

        // The answer tip as the tip window shows it: a live copy of the level's tip.
        var tip = SceneObject.Instantiate(level.Tips[1]!, level.Transform, worldPositionStays: false);
        tip.SetActive(true);
        play.Step(2);
        var shown = tip.GetComponentInChildren<TextLabel>()!.Text;
        Assert.Contains(word, shown);
        Assert.DoesNotContain("{0}", shown);
        SceneObject.Destroy(tip);

        SumsMelodyWordScripts.Trace(play, SumsMelodyWordScripts.WordTiles, lift: false);
        Assert.Equal(word, SumsMelodyWordScripts.Traced(play));
        Assert.True(play.CorrectSignShown && level.LevelFinished, $"no win in {language}");
    }
}
