using System.Numerics;
using Corvane.Framework;
using Tamsel.Engine;
using Tamsel.Platform;
using Tamsel.Platform.Consent;
using Tamsel.Platform.Mediation;
using Tamsel.Testing;

namespace Framework.Tests.Ads;

/// <summary>The placeholder fullscreen advert on phones other than the 1080 × 1920 reference: its card, texts, picture and close button lie whole on the screen.</summary>
public class AdCardLayoutTests
{
    [Theory]
    [InlineData(720, 1280, true)]
    [InlineData(720, 1280, false)]
    [InlineData(1080, 1920, true)]
    [InlineData(1080, 2400, false)]
    [InlineData(1440, 2560, true)]
    public void The_adverts_card_lies_inside_the_screen_with_its_texts_and_buttons_inside_it(int width, int height, bool rewarded)
    {
        using var ads = new AdsHost();
        // Set before the advert is shown, so the card is laid out for this size from the start.
        ads.Loop.ScreenSize = new Vector2(width, height);
        ads.OpenTrackingGate();
        var sdk = ads.Mediation(new IronSourceKnobs());
        var service = new IronSourceAdService(new IronSourceAdServiceConfig("app-key", "", true, true, false, false), null, sdk,
            ads.Consent(new ConsentKnobs { Region = ConsentRegion.Other }));
        // Advance moves in 10 ms steps, so this runs 300 frames for the service to get an advert
        // ready; Show must then return true.
        ads.Advance(3000);
        Assert.True(rewarded ? service.Rewarded.Show("tips", "Tips window", null) : service.Interstitial.Show("Game level", null));
        ads.Advance(6000);
        var card = sdk.Card ?? throw new InvalidOperationException("no advert card");
        var screen = Rect.MinMax(0, 0, width, height);

        var panel = card.SceneObject.Transform.Find("Panel")!;
        var panelRect = WorldRects.Of(panel);
        Assert.True(LaidOutText.Inside(panelRect, screen), $"the card {panelRect} is cut at {width}x{height}");
        var texts = panel.SceneObject.GetComponentsInChildren<TextLabel>().Where(l => l.Text.Length > 0).ToList();
        // Without a minimum count, a card with no texts would pass the loop below unchecked.
        Assert.True(texts.Count >= 4, $"{texts.Count} texts");
        foreach (var label in texts)
            Assert.True(LaidOutText.Inside(LaidOutText.Bounds(label), panelRect), $"{label.SceneObject.Name}'s text runs out of the card at {width}x{height}");
        foreach (var part in new[] { panel.Find("Art")!, card.CloseButton.Transform })
            Assert.True(LaidOutText.Inside(WorldRects.Of(part), panelRect), $"{part.SceneObject.Name} runs out of the card at {width}x{height}");

        // Tapping the centre sends a real press through the engine's input, so a covered or
        // misplaced button would leave the card open.
        ads.Host.Tap(PlaceholderUi.CentreOf(card.CloseButton.SceneObject));
        ads.Advance(500);
        Assert.Null(sdk.Card);
    }
}
