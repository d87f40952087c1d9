using Corvane.Framework;
using Tamsel.Engine;
using Tamsel.Platform.Review;

namespace Tamsel.UiShowcase;

/// <summary>
/// The store-review prompt over the game's start screen: the star pre-prompt as it opens, four stars set on its
/// slider by a drag, and the store's rating card that the submit opens, with a screenshot at each step.
/// </summary>
internal static class ReviewScript
{
    public static void Run(HeadlessHost host, Action<string> shot)
    {
        if (!host.StepUntil(() => host.Loop.Scenes.ActiveScene.Name == GameScenes.Main, 10 * 60))
            throw new InvalidOperationException("the main scene never loaded");
        // The advert consent form comes first, over the start screen.
        GameScript.AnswerConsent(host, consent: true);
        host.StepSeconds(0.5);

        new StoreReviewService(null, null).ShowReviewDialog(true);
        host.StepSeconds(0.5);
        var popup = SceneObject.FindObjectOfType<StoreReviewPopup>() ?? throw new InvalidOperationException("no pre-prompt in the first scene");
        if (!popup.IsShown) throw new InvalidOperationException("the pre-prompt did not open");
        shot("review-pre-prompt");

        var stars = WorldRects.Of(popup._starsSlider!.Transform);
        host.Drag(new(stars.XMin + 20, stars.Center.Y), new(stars.XMin + stars.Width * 0.7f, stars.Center.Y), frames: 8);
        host.Step(2);
        shot($"review-{popup.RatingValue}-stars");

        host.Tap(WorldRects.Of(popup._submitButton!.Transform).Center);
        if (!host.StepUntil(() => SceneObject.FindObjectOfType<StoreRatingCard>() is not null, 120)) throw new InvalidOperationException("the store's card never came up");
        host.StepSeconds(0.3);
        shot("store-rating-card");
    }
}
