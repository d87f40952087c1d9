/*
 * Opens the placeholder consent form at four portrait screen sizes and checks, in world
 * rectangles, that the card fits the screen and that its labels and both buttons fit the card. The
 * form is reached through ConsentService with an Eea region, then tapped to prove that the layout
 * still takes input.
 */
using System.Numerics;
using Corvane.Framework.Ads;
using Tamsel.Engine;
using Tamsel.Platform;
using Tamsel.Platform.Consent;
using Tamsel.Testing;

namespace Framework.Tests.Ads;

/// <summary>The consent form on phones other than the 1080 × 1920 reference: its texts and buttons lie whole inside its card, and the card inside the screen.</summary>
public class ConsentFormLayoutTests
{
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    [InlineData(1440, 2560)]
    public void The_forms_texts_and_buttons_lie_inside_its_card_on_the_screen(int width, int height)
    {
        using var ads = new AdsHost();
        var screen = Rect.MinMax(0, 0, width, height);
        ads.Loop.ScreenSize = new Vector2(width, height);
        var platform = ads.Consent(new ConsentKnobs { Region = ConsentRegion.Eea });
        new ConsentService(null, platform).RequestConsentInformation(null);
        ads.Advance(300);
        // The form opens after simulated time has passed, not within the request, so a null here
        // means that the 300 ms were not enough or that no form was needed.
        var form = platform.Form ?? throw new InvalidOperationException("the consent form did not show");

        var card = WorldRects.Of(form.ConsentButton.Transform.Parent!);
        Assert.True(LaidOutText.Inside(card, screen), $"the card {card} is cut at {width}x{height}");
        var texts = form.ConsentButton.Transform.Parent!.SceneObject.GetComponentsInChildren<TextLabel>().ToList();
        // The fixed count keeps the loop below from passing on an empty or partial list; adding a
        // label to the card means changing this number.
        Assert.Equal(5, texts.Count);
        foreach (var label in texts)
        {
            var text = LaidOutText.Bounds(label);
            Assert.True(LaidOutText.Inside(text, card), $"{label.SceneObject.Name}'s text at {text} runs out of the card {card} at {width}x{height}");
        }
        foreach (var button in new[] { form.ConsentButton, form.DeclineButton })
            Assert.True(LaidOutText.Inside(WorldRects.Of(button.Transform), card), $"{button.SceneObject.Name} runs out of the card at {width}x{height}");

        // The form still answers where the player taps it.
        ads.Host.Tap(PlaceholderUi.CentreOf(form.ConsentButton.SceneObject));
        // Closing the form takes some loop time after the tap, hence the short advance before the
        // check.
        ads.Advance(50);
        Assert.Null(platform.Form);
    }
}
