/*
 * Measures the rectangles of laid-out screens against the banner strip at several screen sizes.
 * WithBanner starts a session whose advert service is built on an IronSourceSdk and waits for
 * consent, ShowWithBanner brings one screen to rest with the banner up, and the tests then walk
 * the active objects through Shown and compare their edges. The last test swaps in a
 * FakeAdService, so it can hide and show the banner by hand and check how far named buttons move.
 * Comparisons of edges allow half a unit for rounding, and y grows upwards from the bottom of the
 * screen.
 */
using System.Numerics;
using Corvane.Framework;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using Tamsel.Platform.Consent;
using Tamsel.Platform.Mediation;

namespace Tamsel.GameTests;

/// <summary>
/// The placeholder banner along the bottom of the screen covers no button a player needs: with the banner shown,
/// every shown button of the play screen, the win screen and the start screen (classic and map, both bottom
/// panels, both win button sets) lies above the strip as drawn and above the band the layout keeps for it; when
/// the banner hides, the screens take the band back.
/// </summary>
public sealed class BannerBandTests
{
    private static readonly string[] Levels = ["tap_big_button", "tap_big_button", "tap_big_button"];

    /// <summary>
    /// Six screens by three sizes give 18 cases. 1080x1920 and 720x1280 share one shape and differ
    /// in scale, while 1080x2160 is taller for its width.
    /// </summary>
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in new[] { "play", "win", "win-new-buttons", "start", "start-levels-selector", "map" })
            foreach (var (w, h) in new[] { (1080, 1920), (720, 1280), (1080, 2160) })
                data.Add(screen, w, h);
        return data;
    }

    // The buttons each screen must show (so the check below has them in hand), beside every other shown button.
    private static readonly Dictionary<string, string[]> Named = new()
    {
        ["play"] = ["TipButton", "SkipButton", "Menu"],
        ["win"] = ["Next", "AdTipButton", "Home"],
        ["win-new-buttons"] = ["Next", "AdTipButtonAB", "Home"],
        ["start"] = ["Play", "CharactersButton", "OptionsButton"],
        ["start-levels-selector"] = ["Play", "LevelsButton", "CharactersButton"],
        ["map"] = ["MapPlay", "CharactersButton", "OptionsButton"],
    };

    /// <summary>A session with the real advert stand-ins, consent given, and the mediation started.</summary>
    private static LevelPlay WithBanner(IReadOnlyList<string> levels, Action<GameFixture> configure, bool startScreen, int width, int height, out Func<IronSourceSdk> sdk)
    {
        // A lambda cannot capture an out parameter, so the SDK lands in this local when the
        // factory runs, and the caller gets a function that reads it.
        IronSourceSdk? made = null;
        var p = new LevelPlay(levels, f =>
        {
            // The approval is stored before configure runs, so a test's own settings are applied
            // on top of it.
            f.Prefs.SetInt(Prefs.PolicyApproved, 1);
            configure(f);
            // The factory is a static of AdController, so it is replaced here, in the fixture's
            // set-up callback, to be in place when the session asks for its advert service.
            AdController.serviceFactory = loop =>
            {
                made = new IronSourceSdk(new IronSourceKnobs(), loop, f.Host.DataFolder);
                // Consent is answered by itself after 100 ms, so it is not yet given when the
                // service is created; the wait below covers the delay.
                var consent = new ConsentPlatform(new ConsentKnobs { AutoAnswer = ConsentAutoAnswer.Consent, AutoAnswerDelay = TimeSpan.FromMilliseconds(100) }, loop, f.Host.DataFolder);
                return new IronSourceAdService(new IronSourceAdServiceConfig("c3a8d1b6", "key", true, true, true, false), AnalyticsTracker.Instance, made, consent);
            };
        }, startScreen: startScreen, screenSize: new Vector2(width, height));
        new SceneObject("ATT").AddComponent<ATTInitializer>();
        // Both conditions are needed: the SDK can exist without being initialized, and the banner
        // depends on consent as well. The wait gives up after 600 frames.
        Assert.True(p.Host.StepUntil(() => made is { Initialized: true } && AdController.AdService!.Consent.ConsentGranted, 600), "the mediation did not start");
        sdk = () => made!;
        return p;
    }

    /// <summary>The screen shown with the banner up, at rest.</summary>
    private static View ShowWithBanner(LevelPlay p, string screen, IronSourceSdk sdk)
    {
        View view;
        if (screen is "start" or "start-levels-selector" or "map")
        {
            // The consent came after the service's own request: the way back from a level asks again.
            AdController.TryShowBanner();
            view = p.Scene.StartView;
        }
        else
        {
            // The play screen and the win screens both begin in the first level; for a win the
            // view is replaced further down.
            p.Open(1);
            view = p.Scene.PlayView;
        }
        // The banner must be up before the level is won, so that the win screen is laid out with
        // the band already taken.
        Assert.True(p.Host.StepUntil(() => sdk.Banner is { Visible: true }, 300), "no banner");
        // The prefix test takes in both "win" and "win-new-buttons"; which button set appears was
        // settled earlier by the remote value.
        if (screen.StartsWith("win", StringComparison.Ordinal))
        {
            p.StepSeconds(0.5);
            p.Tap("RealButton");
            Assert.True(p.Host.StepUntil(() => p.WinViewShown, 180), "the win screen did not show");
            view = p.Scene.WinView;
        }
        // A second of frames lets movement end before anything is measured. The banner is then
        // checked again, because it could have gone away since the first wait.
        p.StepSeconds(1);
        Assert.True(view.IsVisible);
        Assert.True(sdk.Banner!.Visible, "the banner went away");
        return view;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TestNoShownButtonMeetsTheBannerBand(string screen, int width, int height)
    {
        // These three cases open on the start screen, and the others go straight to a level.
        // ShowWithBanner makes the same split, so the two lists of names must stay equal.
        var onStart = screen is "start" or "start-levels-selector" or "map";
        using var p = WithBanner(Levels, f =>
        {
            if (onStart) f.Prefs.SetInt("MaxLevel", 3);
            f.Prefs.SetInt("DailyBonusEnabled", 0);
            // The three remote switches are written in every case, true or false, so a case turns
            // on at most one variant and does not lean on the defaults.
            f.Remote["mapEnabled"] = screen == "map";
            f.Remote["levelsSelector"] = screen == "start-levels-selector";
            f.Remote["gameoverNewButtons"] = screen == "win-new-buttons";
        }, onStart, width, height, out var sdk);
        var view = ShowWithBanner(p, screen, sdk());

        var strip = WorldRects.Of(sdk().Banner!.Root.Transform);
        // Guards the measurement itself: a strip with no height, floating above the bottom edge or
        // narrower than the screen would make the button check below meaningless.
        Assert.True(strip.Height > 0 && strip.YMin <= 0.5f && strip.Width >= width - 0.5f, $"the strip is at {strip}");
        // BannerBand is multiplied by this factor to bring it from the 1080x1920 reference layout
        // to screen units. At 720x1280 both sides give the same ratio, 2/3.
        var scale = CanvasScaler.Factor(new Vector2(width, height), new Vector2(1080, 1920), ScreenMatch.Smaller);
        // The higher of the drawn strip and the reserved band counts, so a button fails when it
        // meets either one.
        var bandTop = MathF.Max(strip.YMax, AdController.BannerBand(width, height) * scale);

        // Offending buttons are collected rather than asserted one at a time, so a failure lists
        // them together with their rectangles.
        var covered = new List<string>();
        var seen = new HashSet<string>();
        foreach (var obj in Shown(view.SceneObject))
        {
            // Objects without a Button, or with a disabled one, are passed over. The name is noted
            // before the position is judged, so a covered button still counts as seen.
            if (obj.GetComponent<Button>() is not { Enabled: true }) continue;
            seen.Add(obj.Name);
            var r = WorldRects.Of(obj.Transform);
            if (r.YMin < bandTop - 0.5f) covered.Add($"{obj.Name} at ({r.XMin:0}, {r.YMin:0})-({r.XMax:0}, {r.YMax:0})");
        }
        // The first argument is the superset: every name in Named must be among the buttons seen.
        // Without this, a screen that showed no buttons would pass the check that follows.
        Assert.Subset(seen, Named[screen].ToHashSet());
        Assert.True(covered.Count == 0, $"on the {screen} screen at {width}x{height} the banner band (up to {bandTop:0}) meets: {string.Join("; ", covered)}");
        Assert.Empty(p.Host.Errors);
    }

    /// <summary>
    /// The "win-progress" cases differ from "win" in the remote value alone; ShowWithBanner is
    /// given "win" for both, since the way to the screen is the same.
    /// </summary>
    [Theory]
    [InlineData("win", 1080, 1920)]
    [InlineData("win", 720, 1280)]
    [InlineData("win", 1080, 2160)]
    [InlineData("win-progress", 1080, 1920)]
    [InlineData("win-progress", 720, 1280)]
    public void TestTheWinScreensPicturesStayWholeOnTheScreenWhileItMakesRoomForTheBanner(string screen, int width, int height)
    {
        using var p = WithBanner(Levels, f => f.Remote["gameoverLevelupProgress"] = screen == "win-progress", false, width, height, out var sdk);
        var view = ShowWithBanner(p, "win", sdk());

        var cut = new List<string>();
        var pictures = 0;
        foreach (var obj in Shown(view.SceneObject))
        {
            // An Image without a sprite is not counted as a picture, so plain areas may reach past
            // the screen.
            if (obj.GetComponent<Image>() is not { Enabled: true, Sprite: not null }) continue;
            pictures++;
            var r = WorldRects.Of(obj.Transform);
            // The top, left and right edges are tested, as making room at the bottom pushes
            // content up or resizes it.
            if (r.YMax > height + 0.5f || r.XMin < -0.5f || r.XMax > width + 0.5f) cut.Add($"{obj.Name} at ({r.XMin:0}, {r.YMin:0})-({r.XMax:0}, {r.YMax:0})");
        }
        // Keeps the test from passing on a walk that found next to nothing.
        Assert.True(pictures > 3, $"only {pictures} pictures on the win screen");
        Assert.True(cut.Count == 0, $"on the win screen at {width}x{height} these run off the screen: {string.Join("; ", cut)}");
        Assert.Empty(p.Host.Errors);
    }

    /// <summary>
    /// Nine levels, with MaxLevel at 9, fill the list. The viewport must end above the strip and
    /// the last row must lie inside the viewport, which together put the row above the banner.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    [InlineData(1080, 2160)]
    public void TestTheLevelsListShowsItsLastRowAboveTheBannerAndStaysOnTheScreen(int width, int height)
    {
        using var p = WithBanner(Enumerable.Repeat("tap_big_button", 9).ToArray(), f => f.Prefs.SetInt("MaxLevel", 9), false, width, height, out var made);
        var sdk = made();
        // The session's consent came late, so the banner is asked for again here, as
        // ShowWithBanner does for the start screens.
        AdController.TryShowBanner();
        Assert.True(p.Host.StepUntil(() => sdk.Banner is { Visible: true }, 300), "no banner");

        var popups = UserInterface.Of(p.Host.Loop).Popups;
        popups.Show("PopupLevelsList");
        p.StepSeconds(1);
        var window = popups.Find("PopupLevelsList")!.SceneObject.GetComponent<LevelsListWindow>()!;
        var list = window.Scroller!;
        // Data indexes start at zero, so the last row is NumberOfCells - 1. The second of frames
        // after it lets the list settle.
        list.JumpToDataIndex(list.NumberOfCells - 1);
        p.StepSeconds(1);

        var stripTop = WorldRects.Of(sdk.Banner!.Root.Transform).YMax;
        var viewport = WorldRects.Of(list.Scroller.Viewport);
        var panel = WorldRects.Of(list.Transform.Parent!);
        // A visible cell may hold no active item, so such cells are skipped and the highest key
        // among the rest is taken as the last row.
        var lastRow = list.VisibleCells.Where(c => ((CellView)c.Value).ListItem.Any(i => i!.SceneObject.ActiveSelf)).MaxBy(c => c.Key).Value;
        var row = WorldRects.Of(lastRow.Transform);
        Assert.True(viewport.YMin >= stripTop - 0.5f, $"the list's lower edge ({viewport.YMin:0}) is under the banner (up to {stripTop:0})");
        Assert.True(row.YMin >= viewport.YMin - 0.5f && row.YMax <= viewport.YMax + 0.5f, $"the last row ({row.YMin:0}-{row.YMax:0}) is not whole in the list ({viewport.YMin:0}-{viewport.YMax:0})");
        Assert.True(panel.YMin >= stripTop - 0.5f && panel.YMax <= height + 0.5f, $"the panel ({panel.YMin:0}-{panel.YMax:0}) leaves the space above the banner ({stripTop:0}-{height})");
        Assert.Empty(p.Host.Errors);
    }

    /// <summary>
    /// The band is the expected rise of the bottom buttons: 150 at 1080x1920 and 240 at 1080x2160.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 150f)]
    [InlineData(1080, 2160, 240f)]
    public void TestTheStartAndWinScreensGiveTheBandBackWhenTheBannerHidesAndTakeItOnceWhenItShowsAgain(int width, int height, float band)
    {
        var ads = new FakeAdService();
        using var p = new LevelPlay(Levels, f => AdController.serviceFactory = _ => ads, screenSize: new Vector2(width, height));
        p.Step();
        // The object is looked up and measured afresh on each call, so values taken before and
        // after a change can be compared.
        float Bottom(string name) => WorldRects.Of(p.Find(name).Transform).YMin;
        // These positions are taken before the banner shows and serve as the baseline for the rest
        // of the test.
        var heroes = Bottom("CharactersButton");
        var play = Bottom("Play");

        p.StepSeconds(2.2);
        Assert.True(ads.BannerAd.IsShowing);
        Assert.Equal(heroes + band, Bottom("CharactersButton"), 1);
        // Play rises by an eighth of the band: 18.75 for a band of 150, 30 for 240. Positions are
        // compared to one decimal.
        Assert.Equal(play + 0.25f * band / 2, Bottom("Play"), 1);

        // Hidden and shown again while the start screen is away: it comes back lifted once, not twice.
        p.Open(1);
        p.Step(2);
        ads.BannerAd.Hide();
        p.Step(2);
        ads.BannerAd.Show();
        p.Step(2);
        p.Quit();
        p.StepSeconds(0.5);
        Assert.True(p.StartViewShown);
        Assert.Equal(heroes + band, Bottom("CharactersButton"), 1);

        // With the banner gone, both buttons must return to the baseline exactly, with no lift
        // left over from the earlier hide and show.
        ads.BannerAd.Hide();
        p.Step();
        Assert.Equal(heroes, Bottom("CharactersButton"), 1);
        Assert.Equal(play, Bottom("Play"), 1);

        // The win screen: its Menu button rises by half the band (its content gives the band up from below).
        ads.BannerAd.Show();
        p.Open(1);
        p.Step();
        p.Tap("RealButton");
        Assert.True(p.Host.StepUntil(() => p.WinViewShown, 180), "the win screen did not show");
        // Measured with the banner up, so hiding it must lower the button by half the band: 75 or
        // 120.
        var home = Bottom("Home");
        ads.BannerAd.Hide();
        p.Step();
        Assert.Equal(home - band / 2, Bottom("Home"), 1);
        Assert.Empty(p.Host.Errors);
    }

    /// <summary>
    /// Walks depth first and yields the root itself. An inactive object ends its branch, so its
    /// children are not visited even if they are active themselves.
    /// </summary>
    private static IEnumerable<SceneObject> Shown(SceneObject root)
    {
        if (!root.ActiveInHierarchy) yield break;
        yield return root;
        foreach (var child in root.Transform.Children)
            foreach (var o in Shown(child.SceneObject)) yield return o;
    }
}
