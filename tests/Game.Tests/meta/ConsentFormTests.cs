using Corvane.Framework;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using Tamsel.Platform;
using Tamsel.Platform.Consent;
using Tamsel.Platform.Mediation;

namespace Tamsel.GameTests;

/// <summary>
/// The advert consent form as a player meets it in the game: it stays over the game's own popups until it is
/// answered, and it keeps what it says: after "Do not consent" the adverts still load (the mediation starts told
/// there is no consent), but none is shown, and the form asks again at the next start.
/// </summary>
public sealed class ConsentFormTests
{
    private static readonly string[] Levels = Enumerable.Repeat("tap_big_button", 7).ToArray();

    private sealed class Rig
    {
        public IronSourceSdk? Sdk;
        public ConsentPlatform? Consent;

        public void Install(GameFixture f)
        {
            AdController.serviceFactory = loop =>
            {
                Sdk = new IronSourceSdk(new IronSourceKnobs { InterstitialCloseDelay = TimeSpan.FromSeconds(1) }, loop, f.Host.DataFolder);
                Consent = new ConsentPlatform(new ConsentKnobs(), loop, f.Host.DataFolder);
                return new IronSourceAdService(new IronSourceAdServiceConfig("c3a8d1b6", "key", true, true, true, false), AnalyticsTracker.Instance, Sdk, Consent);
            };
        }

        public ConsentForm WaitForForm(LevelPlay p)
        {
            new SceneObject("ATT").AddComponent<ATTInitializer>();
            Assert.True(p.Host.StepUntil(() => Consent?.Form is { Visible: true }, 10 * 60), "the consent form never came up");
            return Consent!.Form!;
        }
    }

    [Fact]
    public void TestTheFormStaysOverAPopupOpenedWhileItWaitsAndTakesTheTap()
    {
        var rig = new Rig();
        using var p = new LevelPlay(Levels, f =>
        {
            f.Prefs.SetInt("MaxLevel", 3);
            rig.Install(f);
        }, startScreen: true);
        var form = rig.WaitForForm(p);
        var popups = UserInterface.Of(p.Host.Loop).Popups;
        // The start screen's consent gate gives up waiting for the answer and opens the game's own policy popup.
        Assert.True(p.Host.StepUntil(() => popups.Find(PolicyWindow.PolicyPopup) is not null, 5 * 60), "the policy popup did not open");
        popups.Show("PopupOptions");
        p.StepSeconds(1);

        var formRoot = form.ConsentButton.SceneObject.Transform.Root;
        Assert.True(formRoot.GetSiblingIndex() > popups.Layer.GetSiblingIndex(), "a popup is drawn over the consent form");
        p.Tap(PlaceholderUi.CentreOf(form.ConsentButton.SceneObject));
        Assert.True(p.Host.StepUntil(() => rig.Consent!.Form is null, 60), "the tap on the form's button did not reach the form");
        Assert.True(p.Host.StepUntil(() => AdController.AdService!.Consent.ConsentGranted, 60), "the consent was not taken");
        Assert.Empty(p.Host.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TestAfterTheAnswerAdvertsLoadAndOnlyAConsentLetsThemShow(bool consent)
    {
        var rig = new Rig();
        using var p = new LevelPlay(Levels, f =>
        {
            f.Prefs.SetInt("MaxLevel", 5);
            f.Prefs.SetInt(Prefs.PolicyApproved, 1);
            rig.Install(f);
        });
        var form = rig.WaitForForm(p);
        p.Tap(PlaceholderUi.CentreOf((consent ? form.ConsentButton : form.DeclineButton).SceneObject));
        Assert.True(p.Host.StepUntil(() => rig.Consent!.Form is null, 60), "the form stayed after its answer");
        var sdk = rig.Sdk!;
        Assert.True(p.Host.StepUntil(() => sdk is { Initialized: true, InterstitialReady: true, RewardedAvailable: true, BannerLoaded: true }, 10 * 60),
            "the adverts did not load");
        Assert.Equal(consent, sdk.Consent);

        var cards = 0;
        var bannerFrames = 0;
        void Watch(double seconds)
        {
            for (var frame = 0; frame < seconds * 60; frame++)
            {
                p.Step();
                if (sdk.Card is { } card)
                {
                    cards++;
                    p.StepSeconds(1.1);
                    card.PressClose();
                }
                if (sdk.BannerDisplayed) bannerFrames++;
            }
        }

        // A level start, a won level (the post-level interstitial), a rewarded advert asked for, the banner asked for.
        p.Open(5);
        Watch(1.5);
        p.Tap("RealButton");
        Assert.True(p.Host.StepUntil(() => p.WinViewShown, 180), "no win view");
        Watch(3);
        AdController.ShowRewardedVideo("level", null);
        AdController.TryShowBanner();
        Watch(8);

        if (consent)
        {
            Assert.True(cards > 0, "no advert showed with consent");
            Assert.True(bannerFrames > 0, "no banner showed with consent");
        }
        else
        {
            Assert.Equal(0, cards);
            Assert.Equal(0, bannerFrames);
        }

        // The next start asks again only when the answer was no.
        rig.Sdk = null;
        rig.Consent = null;
        p.RestartGame();
        new SceneObject("ATT").AddComponent<ATTInitializer>();
        Assert.True(p.Host.StepUntil(() => rig.Sdk is { Initialized: true } || rig.Consent?.Form is { Visible: true }, 10 * 60),
            "the advert service did not start again");
        Assert.Equal(!consent, rig.Consent!.Form is { Visible: true });
    }
}
