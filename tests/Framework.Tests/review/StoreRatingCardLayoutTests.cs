/*
 * Opens the rating card on an engine of the given screen size and steps once so that the layout is
 * done. It then checks containment from the outside in, first the sheet within the screen, then
 * texts, stars and buttons within the sheet. Finally it taps through the card at the positions
 * measured.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.Platform.Review;
using Tamsel.Testing;

namespace Framework.Tests.Review;

/// <summary>The store's rating card on phones other than the 1080 × 1920 reference: its sheet, texts, stars and buttons lie whole on the screen.</summary>
public class StoreRatingCardLayoutTests
{
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    [InlineData(1440, 2560)]
    public void The_cards_sheet_texts_stars_and_buttons_lie_inside_the_screen(int width, int height)
    {
        using var test = TestHost.WithEngine(new Vector2(width, height));
        var loop = test.Engine.Loop;
        // Starts at -1, which is no star count, so a callback that never ran cannot pass for a
        // rating.
        var given = -1;
        var card = StoreRatingCard.Open(loop, stars => given = stars);
        test.Engine.Step();
        var screen = Rect.MinMax(0, 0, width, height);

        // The sheet is reached as the parent of the submit button.
        var sheet = WorldRects.Of(card.SubmitButton.Transform.Parent!);
        Assert.True(LaidOutText.Inside(sheet, screen), $"the sheet {sheet} is cut at {width}x{height}");
        var texts = card.SceneObject.GetComponentsInChildren<TextLabel>();
        Assert.Equal(5, texts.Count);
        foreach (var label in texts)
            Assert.True(LaidOutText.Inside(LaidOutText.Bounds(label), sheet), $"{label.SceneObject.Name}'s text runs out of the sheet at {width}x{height}");
        foreach (var part in card.StarImages.Select(s => s.Transform).Concat([card.NotNowButton.Transform, card.SubmitButton.Transform]))
            Assert.True(LaidOutText.Inside(WorldRects.Of(part), sheet), $"{part.SceneObject.Name} runs out of the sheet at {width}x{height}");

        // The card still answers where the player taps it.
        test.Engine.Tap(WorldRects.Of(card.StarImages[3].Transform).Center);
        // Index 3 is the fourth star, so submitting has to hand 4 to the callback.
        test.Engine.Tap(WorldRects.Of(card.SubmitButton.Transform).Center);
        Assert.Equal(4, given);
    }
}
