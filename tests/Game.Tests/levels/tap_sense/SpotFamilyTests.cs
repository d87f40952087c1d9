/*
 * Tests several tap levels by filling a minimal level in a callback, showing it through
 * CodeLevel.Show and then tapping or stroking its items. xUnit creates a new instance for each
 * test case, so the LevelPlay in p is not shared between cases and is disposed after each. Prop
 * and Spot build the items and TapOn aims at them, while the tests step the frames themselves and
 * then read the signs, the reset count and the state of level and items.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>
/// The rules of the spot, ordered-tap, link and pair levels on small levels made in code, shown by the real play
/// screen and played with taps and strokes through the event system.
/// </summary>
public sealed class SpotFamilyTests : IDisposable
{
    private readonly LevelPlay p = LevelPlay.Of("tap_big_button");

    public void Dispose() => p.Dispose();

    /// <summary>
    /// The Image goes on before T, so it is there when T is added, and the pair test reads its
    /// alpha back. Without a size, items 300 apart keep a gap of 150.
    /// </summary>
    private static T Prop<T>(SceneObject parent, string name, Vector2 at, Vector2? size = null) where T : Component, new()
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.Transform.SizeDelta = size ?? new Vector2(150, 150);
        obj.Transform.AnchoredPosition = at;
        obj.AddComponent<Image>();
        return obj.AddComponent<T>();
    }

    private static SpotableItem Spot(SceneObject level, string name, Vector2 at, bool correct = true)
    {
        var item = Prop<SpotableItem>(level, name, at);
        item.Correct = correct;
        // Looked up once, so the level component must already be on the object when an item is
        // built.
        item.LevelController = level.GetComponent<GameLevel>();
        item.SceneObject.AddComponent<Button>().OnClick.AddListener(item.OnClick);
        return item;
    }

    private void TapOn(Component c) => p.Tap(WorldRects.Of(c.Transform).Center);

    private bool Won => p.Won;

    /// <summary>
    /// A blank format shows the bare number, as "{0}" does. The correct item b stays untapped and c
    /// is wrong, so a count of 2 after tapping a and c shows that the label counts selected items,
    /// not right answers.
    /// </summary>
    [Theory]
    [InlineData("", "2")]
    [InlineData("   ", "2")]
    [InlineData("{0}", "2")]
    [InlineData("{0} of 3 found", "2 of 3 found")]
    public void TestTheCountLabelShowsTheSelectedItemsInItsFormat(string format, string shown)
    {
        SpotableItem[] items = [];
        TextLabel label = null!;
        CodeLevel.Show<GameLevelSpotItems>(p, (level, obj) =>
        {
            level.SelectedCountFormat = format;
            label = new SceneObject("Count", obj.Transform).AddComponent<TextLabel>();
            level.SelectedCountLabel = label;
            items = [Spot(obj, "a", new Vector2(-300, 0)), Spot(obj, "b", new Vector2(0, 0)), Spot(obj, "c", new Vector2(300, 0), correct: false)];
        });
        Assert.Equal(format.Trim().Length == 0 || format == "{0}" ? "0" : "0 of 3 found", label.Text);
        TapOn(items[0]);
        TapOn(items[2]);
        Assert.Equal(shown, label.Text);
    }

    /// <summary>
    /// The frames are the timeout at 60 a second: 0.25 × 60 = 15. With a timeout of 0 the item acts
    /// within the tap, so the waiting parts are skipped.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.25f, 15)]
    public void TestAWrongItemFailsOrLetsGoAfterItsTimeout(float timeout, int frames)
    {
        SpotableItem failing = null!, letting = null!;
        var level = CodeLevel.Show<GameLevelSpotItems>(p, (level, obj) =>
        {
            Spot(obj, "right", new Vector2(0, 300));
            failing = Spot(obj, "fails", new Vector2(-300, 0), correct: false);
            failing.FailLevelOnIncorrect = true;
            failing.IncorrectLevelActionTimeout = timeout;
            letting = Spot(obj, "lets go", new Vector2(300, 0), correct: false);
            // Despite its name, this flag only makes the item lose its selection: the asserts want
            // the reset count unchanged and the level still active.
            letting.ResetLevelOnIncorrect = true;
            letting.IncorrectLevelActionTimeout = timeout;
        });
        var resets = p.Resets;
        TapOn(letting);
        if (frames > 0)
        {
            Assert.True(letting.Selected);
            // The item must still be selected after 15 - 2 = 13 frames and released after 2 more,
            // so both an early and a late release fail.
            p.Step(frames - 2);
            Assert.True(letting.Selected);
            p.Step(2);
        }
        Assert.False(letting.Selected);
        Assert.Equal(resets, p.Resets);
        Assert.True(level.LevelActive);

        // This item comes second because it resets the level. The count was read before both taps,
        // so resets + 1 means one reset in total.
        TapOn(failing);
        if (frames > 0)
        {
            Assert.True(level.LevelActive && !p.WrongSignShown);
            p.Step(frames);
        }
        Assert.True(p.WrongSignShown);
        Assert.Equal(resets + 1, p.Resets);
        Assert.False(failing.Selected);
    }

    /// <summary>
    /// "Every correct item is selected" also holds when there are none, so a careless check would
    /// give the win away. The 30 frames leave time for a delayed one.
    /// </summary>
    [Fact]
    public void TestALevelWithoutAnyCorrectItemIsNeverWonByTaps()
    {
        SpotableItem wrong = null!;
        CodeLevel.Show<GameLevelSpotItems>(p, (_, obj) => wrong = Spot(obj, "wrong", Vector2.Zero, correct: false));
        TapOn(wrong);
        TapOn(wrong);
        p.Step(30);
        Assert.False(Won);
        Assert.False(p.CorrectSignShown);
    }

    [Fact]
    public void TestTheOrderedTapsSkipMissingEntries()
    {
        SpotableItem first = null!, second = null!;
        var level = CodeLevel.Show<GameLevelClickItemsConsequently>(p, (level, obj) =>
        {
            first = Spot(obj, "first", new Vector2(-200, 0));
            second = Spot(obj, "second", new Vector2(200, 0));
            // The nulls stand before, between and after the items, so they must be passed over at
            // the start, after the first tap and before the win.
            level.Items = [null, first, null, second, null];
        });
        // Spot marks both items as correct, so false on the second shows that the level has taken
        // over the flag and gives it to the item whose turn it is.
        Assert.True(first.Correct);
        Assert.False(second.Correct);
        TapOn(first);
        Assert.True(second.Correct);
        Assert.Equal(1, level.mCorrectClicksCount);
        TapOn(second);
        Assert.True(p.CorrectSignShown);
    }

    [Fact]
    public void TestAReplayedLevelDropsTheComparisonOfTheLastAttempt()
    {
        FindPairItem a = null!, b = null!, c = null!;
        var level = CodeLevel.Show<GameLevelFindPairs>(p, (level, obj) =>
        {
            FindPairItem Card(string name, float x, int pair)
            {
                var card = Prop<FindPairItem>(obj, name, new Vector2(x, 0), new Vector2(200, 260));
                card.PairId = pair;
                card.Flipable = true;
                card.LevelController = level;
                card.SelectedState = new SceneObject("face", card.Transform);
                return card;
            }
            a = Card("a", -300, 1);
            b = Card("b", 0, 1);
            c = Card("c", 300, 2);
            Card("d", 600, 2);
        });
        TapOn(a);
        p.Step(40);
        TapOn(b);
        // LevelActive being false shows that the comparison is still pending after 20 frames. The
        // restart has to fall in this window, or the test would prove nothing.
        p.Step(20);
        Assert.False(level.LevelActive);
        p.Restart();
        Assert.True(level.LevelActive);
        TapOn(c);
        p.StepSeconds(2);
        // The old comparison would have compared the first card of the new attempt with the old second card.
        Assert.False(p.WrongSignShown);
        Assert.Same(c, level.mSelectedItem);
        Assert.True(c.mSelected);
        // The cards a and b match, so a comparison that outlived the restart might also take them
        // away, which the sign alone would not show.
        Assert.True(a.Active && b.Active);
        Assert.Equal(1f, a.GetComponent<Image>()!.Color.A);
        Assert.False(a.mSelected || b.mSelected);
    }

    [Fact]
    public void TestAStrokeCompletesOnlyTheChainOfTheEmojiItCrossed()
    {
        GameLevelEmojiLinkButton stray = null!, first = null!, second = null!;
        var level = CodeLevel.Show<GameLevelEmojiLink>(p, (level, obj) =>
        {
            GameLevelEmojiLinkButton Emoji(string name, float x)
            {
                var emoji = Prop<GameLevelEmojiLinkButton>(obj, name, new Vector2(x, 0));
                emoji.SceneObject.AddComponent<Button>();
                emoji.AllowSliding = true;
                emoji.mLevelController = level;
                emoji.FrameImage = new SceneObject("frame", emoji.Transform).AddComponent<Image>();
                return emoji;
            }
            stray = Emoji("stray", -300);
            first = Emoji("first", 0);
            second = Emoji("second", 300);
            // The stray button is built like the others but left out of the chain, so a stroke can
            // frame it without bringing the chain nearer to its end.
            level.EmojiButtons = [new GameLevelEmojiLink.EmojiButtonsList { Items = [first.SceneObject, second.SceneObject] }];
        });
        var from = WorldRects.Of(stray.Transform).Center;
        var over = WorldRects.Of(first.Transform).Center;
        var last = WorldRects.Of(second.Transform).Center;
        p.Touch(0, from);
        p.Step();
        // The buttons are half as wide as the distance between them, so moves of a tenth of that
        // distance cannot jump over one.
        for (var k = 1; k <= 10; k++)
        {
            p.Move(0, Vector2.Lerp(from, over, k / 10f));
            p.Step();
        }
        // Two framed, as many as the chain holds, but only one of them is the chain's.
        Assert.Equal(2, level.GetFramedButtonsCount());
        Assert.False(p.CorrectSignShown);
        for (var k = 1; k <= 10; k++)
        {
            p.Move(0, Vector2.Lerp(over, last, k / 10f));
            p.Step();
        }
        // The win comes while the finger is still down, and the lift must not then judge the
        // stroke as wrong for having crossed stray.
        Assert.True(p.CorrectSignShown);
        p.Lift(0);
        p.Step();
        Assert.False(p.WrongSignShown);
    }

    [Fact]
    public void TestTwoChainsOfThreeAndTwoAreWonOnTheFifthLink()
    {
        var emoji = new Dictionary<string, GameLevelEmojiLinkButton>();
        CodeLevel.Show<GameLevelEmojiLink>(p, (level, obj) =>
        {
            var x = -400f;
            foreach (var name in new[] { "a1", "a2", "a3", "b1", "b2" })
            {
                var e = Prop<GameLevelEmojiLinkButton>(obj, name, new Vector2(x, 0), new Vector2(140, 140));
                e.SceneObject.AddComponent<Button>();
                e.mLevelController = level;
                emoji[name] = e;
                x += 200;
            }
            level.EmojiButtons =
            [
                new GameLevelEmojiLink.EmojiButtonsList { Items = [emoji["a1"].SceneObject, emoji["a2"].SceneObject, emoji["a3"].SceneObject] },
                null,
                new GameLevelEmojiLink.EmojiButtonsList { Items = [emoji["b1"].SceneObject, emoji["b2"].SceneObject] },
            ];
        });
        // The null entry between the chains must be skipped. The taps start at the end of the
        // short chain, so the order does not count, and after four of the 3 + 2 links the sign
        // must still be off.
        foreach (var name in new[] { "b2", "b1", "a1", "a2" })
        {
            TapOn(emoji[name]);
            Assert.False(p.CorrectSignShown);
        }
        TapOn(emoji["a3"]);
        Assert.True(p.CorrectSignShown);
    }

    [Fact]
    public void TestTheBallLevelStopsListeningWhenItIsGone()
    {
        var level = CodeLevel.Show<GameLevelBallNotIntoBox>(p, (_, obj) => Spot(obj, "plank", Vector2.Zero));
        p.Send("LevelFailAnimationFinished");
        Assert.True(p.WrongSignShown);
        // These frames let the first wrong sign go away, otherwise the last assert would see it
        // and not the answer to the second message.
        p.Step(70);
        p.Screen.DisposeLevel();
        p.Step();
        Assert.False(SceneObject.Exists(level));
        p.Send("LevelFailAnimationFinished");
        p.Step();
        Assert.False(p.WrongSignShown);
    }
}
