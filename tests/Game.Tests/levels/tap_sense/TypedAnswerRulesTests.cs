/*
 * Checks the typed-answer levels by calling their methods directly, without tapping keys on
 * screen. Each test has CodeLevel.Show build a level in the session and uses the callback to
 * attach labels, boxes and answers; the callback also hands those objects out to the test through
 * captured variables. The test then feeds in values and compares the shown text with the level's
 * active and finished state. For the weight, frames must be stepped after the press, because the
 * rise and its win take time.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>The rules of the typed-answer levels, case by case: the clock's display, the word match and the weight's label.</summary>
public sealed class TypedAnswerRulesTests : IDisposable
{
    /// <summary>
    /// Each test case has its own instance and so its own session and clock.
    /// </summary>
    private readonly LevelPlay p = LevelPlay.Of("tap_big_button");

    public void Dispose() => p.Dispose();

    /// <summary>
    /// The label's object is placed under the given root, so it belongs to the level being built.
    /// </summary>
    private static TextLabel Label(SceneObject root, string name) => new SceneObject(name, root.Transform).AddComponent<TextLabel>();

    /// <summary>
    /// Digits fill the placeholder from the left and anything after the fourth is dropped. The
    /// value keeps only the digits: after 1, 7, 4 the display reads 17:4_ and the value is 174.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "__:__")]
    [InlineData(new[] { 1 }, "1_:__")]
    [InlineData(new[] { 1, 7 }, "17:__")]
    [InlineData(new[] { 1, 7, 4 }, "17:4_")]
    [InlineData(new[] { 1, 7, 4, 5 }, "17:45")]
    [InlineData(new[] { 1, 7, 4, 5, 9 }, "17:45")]
    [InlineData(new[] { 0, 9, 0, 5, 0, 0 }, "09:05")]
    public void TheClockShowsTheDigitsKeyedOverItsPlaceholder(int[] digits, string shown)
    {
        TextLabel? display = null;
        var level = CodeLevel.Show<GameLevelCurrentTime>(p, (l, root) => l.ValueLabel = display = Label(root, "Display"));
        foreach (var d in digits) level.AppendDigit(d);
        Assert.Equal(shown, display!.Text);
        Assert.Equal(shown.Replace("_", "").Replace(":", ""), level.mValue);
    }

    [Fact]
    public void TheClockTakesNoDigitOutsideNaughtToNineAndNoneOnceWon()
    {
        TextLabel? display = null;
        var level = CodeLevel.Show<GameLevelCurrentTime>(p, (l, root) => l.ValueLabel = display = Label(root, "Display"));
        level.AppendDigit(-1);
        level.AppendDigit(10);
        Assert.Equal("__:__", display!.Text);
        // The time comes from the session's provider, not from the machine, and is read once so
        // that the digits keyed and the text expected at the end belong to the same minute.
        var now = p.Host.Loop.TimeProvider.GetLocalNow();
        // Subtracting '0' turns a character into its digit, so 09:05 is keyed as 0, 9, 0, 5.
        foreach (var c in now.ToString("HHmm", System.Globalization.CultureInfo.InvariantCulture)) level.AppendDigit(c - '0');
        level.CheckValue();
        Assert.True(level.LevelFinished);
        level.AppendDigit(1);
        Assert.Equal(now.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture), display.Text);
    }

    [Theory]
    [InlineData("fish", true)]
    [InlineData("FISH", true)]
    [InlineData("  Fish ", true)]
    [InlineData("\tfish\n", true)]
    [InlineData("fi sh", false)]
    [InlineData("fishy", false)]
    [InlineData("fis", false)]
    [InlineData("", false)]
    public void TheWordMatchesWhateverItsCaseAndTheSpacesAroundIt(string typed, bool wins)
    {
        // The answer is given as a text id, which the level resolves to fish. Outer white space,
        // tabs and line breaks included, is ignored, but a space inside the word counts. A wrong
        // word leaves the level active.
        var level = CodeLevel.Show<GameLevelEnterWord>(p, (l, _) => l.CorrectValueStringId = "level_type_field_word_answer");
        level.OnEndEnterText(typed);
        Assert.Equal(wins, level.LevelFinished);
        Assert.Equal(!wins, level.LevelActive);
    }

    [Fact]
    public void TheWordLevelShowsItsStartTextInTheBoxElseInTheLabel()
    {
        TextLabel? label = null;
        CodeLevel.Show<GameLevelEnterWord>(p, (l, root) =>
        {
            l.ValueLabel = label = Label(root, "Value");
            l.DefaultValueStringId = "level_type_field_word_answer";
        });
        Assert.Equal("fish", label!.Text);

        // With both a box and a label present, the start text must go to the box alone. The
        // variable label now points at the new level's label, which has to stay empty.
        InputField? field = null;
        TextLabel? inBox = null;
        CodeLevel.Show<GameLevelEnterWord>(p, (l, root) =>
        {
            var box = new SceneObject("Box", root.Transform);
            box.AddComponent<Image>();
            field = box.AddComponent<InputField>();
            inBox = Label(box, "Text");
            field._textComponent = inBox;
            l.ValueInputField = field;
            l.ValueLabel = label = Label(root, "Value");
            l.DefaultValueStringId = "level_type_field_word_answer";
        });
        Assert.Equal("fish", field!.Text);
        Assert.Equal("fish", inBox!.Text);
        Assert.Equal("", label.Text);
    }

    /// <summary>
    /// Unlike the word, the weight's answer is compared as it stands: neither a leading zero nor a
    /// trailing space is forgiven.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("01", false)]
    [InlineData("1 ", false)]
    [InlineData("", false)]
    [InlineData("500", false)]
    public void TheWeightRisesOnlyWhenItsLabelReadsTheAnswerExactly(string typed, bool rises)
    {
        TextLabel? text = null;
        RectTransform? weight = null;
        var level = CodeLevel.Show<GameLevel16TonsWeight>(p, (l, root) =>
        {
            var obj = CodeLevel.Child(root, "Weight", Vector2.Zero, new Vector2(200, 200));
            weight = obj.Transform;
            text = Label(obj, "Label");
            text.Text = "500";
            l.WeightText = text;
            l.WeightButton = weight;
            l.CorrectValue = "1";
        });
        // The resting height is read before any press, since the rise of 250 and the reset are
        // both measured from it.
        var floor = weight!.LocalPosition.Y;
        // Entering a value only changes the label; the press on the weight is what puts it to the
        // test.
        level.OnValueEntered(typed);
        Assert.Equal(typed, text!.Text);
        Assert.True(level.LevelActive);
        level.OnWeightPointerDown();
        p.Step(40);
        Assert.Equal(rises ? floor + 250 : floor, weight.LocalPosition.Y, 3);
        Assert.Equal(rises, level.LevelFinished);

        // The reset must restore the first label and height from both outcomes, the risen weight
        // as well as the one that never moved.
        level.ResetLevel();
        Assert.Equal("500", text.Text);
        Assert.Equal(floor, weight.LocalPosition.Y, 3);
        Assert.True(level.LevelActive);
    }

    [Fact]
    public void AResetDuringTheRisePutsTheWeightBackAndNoWinFollows()
    {
        RectTransform? weight = null;
        var level = CodeLevel.Show<GameLevel16TonsWeight>(p, (l, root) =>
        {
            var obj = CodeLevel.Child(root, "Weight", Vector2.Zero, new Vector2(200, 200));
            weight = obj.Transform;
            l.WeightText = Label(obj, "Label");
            l.WeightButton = weight;
            l.CorrectValue = "1";
        });
        var floor = weight!.LocalPosition.Y;
        level.OnValueEntered("1");
        level.OnWeightPointerDown();
        // The press ends play at once, while the win comes only after the rise.
        Assert.False(level.LevelActive);
        p.Step(10);
        Assert.True(weight.LocalPosition.Y > floor);
        level.ResetLevel();
        // Forty frames are enough for a full rise and its win in the test above, so a win left
        // pending by the reset would show within these sixty.
        p.Step(60);
        Assert.Equal(floor, weight.LocalPosition.Y, 3);
        Assert.False(level.LevelFinished);
        Assert.True(level.LevelActive);
    }
}
