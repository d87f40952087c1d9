/*
 * Opens level 1 at each listed screen size, brings up the tip window with two tips and measures
 * what the popup shows. The walk starts at the Popup above the window, so the popup's own controls
 * are measured along with the tips. Rectangles that cross the screen edge are collected first and
 * reported together.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests;

/// <summary>
/// The game's own popups on phones other than the 1080 × 1920 reference: they scale with the screen as the views
/// do, so the tip window with both tips bought, its close button and its texts lie whole inside the screen.
/// </summary>
public sealed class PopupScreenSizeTests
{
    public static TheoryData<int, int> Sizes() => new() { { 720, 1280 }, { 1080, 1920 }, { 1080, 2400 }, { 1440, 2560 } };

    /// <summary>
    /// Walks depth first and stops at an inactive object, so nothing below a hidden parent is
    /// yielded.
    /// </summary>
    private static IEnumerable<SceneObject> Shown(SceneObject root)
    {
        if (!root.ActiveInHierarchy) yield break;
        yield return root;
        foreach (var child in root.Transform.Children)
            foreach (var o in Shown(child.SceneObject)) yield return o;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TestTheTipWindowIsWholeOnTheScreen(int width, int height)
    {
        using var p = LevelPlay.Of("tap_map_tools", "tap_map_tools");
        var screen = new Vector2(width, height);
        p.Host.Loop.ScreenSize = screen;
        p.Open(1);
        Assert.True(p.Host.StepUntil(() => p.Level is not null && !p.PreloaderShown, 120), "the level did not load");

        var window = p.ShowTips(2);

        var popup = window.GetComponentInParent<Popup>() ?? throw new InvalidOperationException("the tip window sits on no popup");
        var outside = new List<string>();
        var texts = 0;
        foreach (var obj in Shown(popup.SceneObject))
        {
            var control = obj.GetComponent<Button>() is { Enabled: true };
            var text = obj.GetComponent<TextLabel>() is { Enabled: true } label && label.Text.Trim().Length > 0;
            // Plain graphics are skipped, so a backdrop larger than the screen does not fail the
            // test.
            if (!control && !text) continue;
            if (text) texts++;
            var r = WorldRects.Of(obj.Transform);
            // Half a pixel of slack absorbs float rounding: at width 720 a right edge of 720.4
            // passes and 720.6 fails.
            const float edge = 0.5f;
            if (r.XMin < -edge || r.YMin < -edge || r.XMax > screen.X + edge || r.YMax > screen.Y + edge)
                outside.Add($"{obj.Name} at ({r.XMin:0}, {r.YMin:0})-({r.XMax:0}, {r.YMax:0})");
        }
        // Without this count, a window that came up empty would pass the edge check.
        Assert.True(texts >= 3, $"the tip window shows {texts} texts; its title and two tips were expected");
        Assert.True(outside.Count == 0, $"on the tip window at {width}x{height} outside the screen: {string.Join("; ", outside)}");
        Assert.Empty(p.Host.Errors);
    }
}
