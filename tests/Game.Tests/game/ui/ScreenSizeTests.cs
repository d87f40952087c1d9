/*
 * Lays out the start, play and win screens and the popups in the ui/popups folder at several phone
 * sizes and measures them in screen pixels. Each test starts its own LevelPlay, sets the loop's
 * ScreenSize, opens what it needs and steps frames before it reads rectangles. AssertWhole does
 * the edge check for views and popups, fed by the Shown walk. The other tests compare a popup
 * panel, the consent texts and the Menu object with worked-out positions or sizes.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using Tamsel.Testing;

namespace Tamsel.GameTests;

/// <summary>
/// The shipped screens laid out on phones other than the 1080 × 1920 reference: the views scale as a phone
/// game's canvas does, so every control and every text of the start screen, the play screen with level 1 and
/// the win screen lies whole inside the screen, and a screen of the reference's shape looks the same at any size.
/// </summary>
public sealed class ScreenSizeTests
{
    public static TheoryData<int, int> Sizes() => new() { { 720, 1280 }, { 1080, 1920 }, { 1080, 2400 }, { 1440, 2560 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TestEveryShippedScreenIsWholeOnTheScreen(int width, int height)
    {
        // Two levels: winning the last one would show the final popup instead of the win screen.
        using var p = LevelPlay.Of("tap_big_button", "tap_big_button");
        var screen = new Vector2(width, height);
        // The size is set before the step, so the frame that follows already runs at it.
        p.Host.Loop.ScreenSize = screen;
        p.Step();

        AssertWhole(p, screen, "start screen", p.Scene.StartView);
        var play = p.Center("Play");
        // The centre must lie strictly inside the screen, without the half pixel that AssertWhole
        // allows.
        Assert.True(play.X is > 0 && play.X < width && play.Y > 0 && play.Y < height);

        p.Open(1);
        p.Step();
        Assert.True(p.PlayViewShown && p.Level is not null, "level 1 did not open");
        AssertWhole(p, screen, "level 1", p.Scene.PlayView);

        p.Tap("RealButton");
        // The win view follows the tap only after some frames, so the test steps until it shows,
        // for 120 frames at most.
        Assert.True(p.Host.StepUntil(() => p.WinViewShown, 120), "the win screen did not show");
        AssertWhole(p, screen, "win screen", p.Scene.WinView);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TestAPopupIsWholeOnTheScreenAndScaledLikeTheViews(int width, int height)
    {
        using var p = LevelPlay.Of("tap_big_button");
        var screen = new Vector2(width, height);
        p.Host.Loop.ScreenSize = screen;
        var popups = UserInterface.Of(p.Host.Loop).Popups;
        popups.Sources.Add(new BundlePopupSource(Bundle.LoadFromFolder(Path.Combine(ContentPaths.Root, "ui", "popups"))!));

        var popup = popups.Show("PopupDemo")!;
        // Half a second lets the popup finish opening; the state check below fails if it is still
        // on its way.
        p.StepSeconds(0.5);

        Assert.Equal(PopupState.Shown, popup.State);
        var panel = WorldRects.Of(popup.SceneObject.Transform.Find("Panel")!);
        // The smaller ratio wins, so the popup fits both ways. At 720x1280 both ratios are 0.667
        // and the 800 unit panel is about 533 px wide; at 1080x2400 the ratios are 1 and 1.25, so
        // it stays 800 px.
        var s = MathF.Min(width / 1080f, height / 1920f);
        Assert.Equal(800 * s, panel.Width, 0.5f);
        Assert.True(panel.XMin >= 0 && panel.XMax <= width && panel.YMin >= 0 && panel.YMax <= height, $"the popup's panel is cut at {width}x{height}");
        Assert.Empty(p.Host.Errors);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TestEveryShippedPopupIsWholeOnTheScreen(int width, int height)
    {
        using var p = LevelPlay.Of("tap_big_button", "tap_big_button");
        var screen = new Vector2(width, height);
        p.Host.Loop.ScreenSize = screen;
        p.Step();
        var popups = UserInterface.Of(p.Host.Loop).Popups;
        // The names come from the folder, so a prefab added there is tested without a change here.
        var names = Directory.GetFiles(Path.Combine(ContentPaths.Root, "ui", "popups"), "*.prefab").Select(Path.GetFileNameWithoutExtension).ToList();
        // Guards the scan: with an empty list the loop below would check nothing and pass.
        Assert.Contains("PopupPolicy", names);
        foreach (var name in names)
        {
            var popup = popups.Show(name!) ?? throw new InvalidOperationException($"\"{name}\" did not open");
            p.StepSeconds(0.5);
            AssertWhole(p, screen, name!, popup.SceneObject);
            // Each popup is closed without its animation and given two frames, so it is gone
            // before the next one is opened and measured.
            popup.Hide(instant: true);
            p.Step(2);
        }
    }

    /// <summary>
    /// One case for each language name the localization folder yields, so a new language joins the
    /// test by itself.
    /// </summary>
    public static TheoryData<string> Languages() => new(new LocalizationService(Path.Combine(ContentPaths.Root, "localization"), null).LanguageNames);

    [Theory]
    [MemberData(nameof(Languages))]
    public void TestTheConsentPopupsTextsLieInsideItsPanelOnASmallScreenInEveryLanguage(string language)
    {
        using var p = LevelPlay.Of("tap_big_button");
        var screen = new Vector2(720, 1280);
        p.Host.Loop.ScreenSize = screen;
        // The language is switched before the popup is shown, so its labels come up in that
        // language.
        Assert.True(UserInterface.Of(p.Host.Loop).Localization.SetCurrentLanguage(language));
        var popup = UserInterface.Of(p.Host.Loop).Popups.Show("PopupPolicy")!;
        p.StepSeconds(0.5);

        var panel = WorldRects.Of(popup.SceneObject.Transform.Find("Panel")!);
        Assert.True(LaidOutText.Inside(panel, Rect.MinMax(0, 0, screen.X, screen.Y)), $"the panel {panel} is cut");
        var labels = popup.SceneObject.GetComponentsInChildren<TextLabel>().Where(l => l.Text.Trim().Length > 0).ToList();
        // Blank labels were filtered out above, so a language that leaves one of the four texts
        // empty fails here and not unnoticed.
        Assert.Equal(4, labels.Count);
        foreach (var label in labels)
        {
            // Measures the text as laid out, not the label's box, since a long translation can run
            // past a box that itself fits the panel.
            var text = LaidOutText.Bounds(label);
            Assert.True(LaidOutText.Inside(text, panel), $"{label.SceneObject.Name} \"{label.Text}\" at {text} runs out of the panel {panel}");
        }
        Assert.Empty(p.Host.Errors);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1440, 2560)]
    public void TestAScreenOfTheReferenceShapeShowsTheSameLayoutScaled(int width, int height)
    {
        // Plays a session of its own for each size, so no layout carries over from one measurement
        // to the other.
        Rect Menu(int w, int h)
        {
            using var p = LevelPlay.Of("tap_big_button");
            p.Host.Loop.ScreenSize = new Vector2(w, h);
            p.Open(1);
            p.Step();
            return WorldRects.Of(p.Find("Menu").Transform);
        }
        var reference = Menu(1080, 1920);
        var scaled = Menu(width, height);
        // Width alone gives the scale because both sizes keep the 9:16 shape: 720/1080 and
        // 1280/1920 are both 0.667, and 1440/1080 and 2560/1920 are both 1.333.
        var s = width / 1080f;
        Assert.Equal(reference.XMin * s, scaled.XMin, 0.5f);
        Assert.Equal(reference.YMax * s, scaled.YMax, 0.5f);
        Assert.Equal(reference.Width * s, scaled.Width, 0.5f);
    }

    /// <summary>Every shown control (button) and non-empty text under the view lies inside the screen.</summary>
    private static void AssertWhole(LevelPlay p, Vector2 screen, string what, View view)
    {
        Assert.True(view.IsVisible, $"the {what} is not shown");
        AssertWhole(p, screen, what, view.SceneObject);
    }

    /// <summary>Every shown control (button) and non-empty text under the object lies inside the screen; a text as laid out.</summary>
    private static void AssertWhole(LevelPlay p, Vector2 screen, string what, SceneObject root)
    {
        var outside = new List<string>();
        var checkedCount = 0;
        foreach (var obj in Shown(root))
        {
            var control = obj.GetComponent<Button>() is { Enabled: true };
            // Stays null for a disabled or blank label, which then counts only if the object is
            // also a button.
            var label = obj.GetComponent<TextLabel>() is { Enabled: true } l && l.Text.Trim().Length > 0 ? l : null;
            if (!control && label is null) continue;
            checkedCount++;
            var r = WorldRects.Of(obj.Transform);
            // A button is measured by its own rectangle only. For a plain text the rectangle grows
            // to take in the laid-out text: on a 720 px screen, a box ending at 700 whose text
            // runs to 730 is reported.
            if (label is not null && !control)
            {
                var laid = LaidOutText.Bounds(label);
                r = Rect.MinMax(MathF.Min(r.XMin, laid.XMin), MathF.Min(r.YMin, laid.YMin), MathF.Max(r.XMax, laid.XMax), MathF.Max(r.YMax, laid.YMax));
            }
            const float edge = 0.5f;
            if (r.XMin < -edge || r.YMin < -edge || r.XMax > screen.X + edge || r.YMax > screen.Y + edge)
                outside.Add($"{obj.Name} at ({r.XMin:0}, {r.YMin:0})-({r.XMax:0}, {r.YMax:0})");
        }
        // A root that shows no button and no text would otherwise pass without a single
        // measurement.
        Assert.True(checkedCount > 0, $"nothing to check on the {what}");
        Assert.True(outside.Count == 0, $"on the {what} at {screen.X}x{screen.Y} outside the screen: {string.Join("; ", outside)}");
        Assert.Empty(p.Host.Errors);
    }

    /// <summary>
    /// Depth first, the root before its children; an inactive object ends its whole branch, so
    /// hidden controls are not measured.
    /// </summary>
    private static IEnumerable<SceneObject> Shown(SceneObject root)
    {
        if (!root.ActiveInHierarchy) yield break;
        yield return root;
        foreach (var child in root.Transform.Children)
            foreach (var o in Shown(child.SceneObject)) yield return o;
    }
}
