/*
 * Builds the start-up screen in code: a stretched background holds the title, the caption and a
 * track, and the track holds the bar. Build runs through once; afterwards only LoadingBar.Update
 * changes anything, widening the bar from elapsed time. The bar measures no loading progress.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>The first scene for now: the game's name and a moving bar while start-up runs.</summary>
public static class LoadingScene
{
    public const string Name = "first";

    public static void Build(Scene scene)
    {
        var background = new SceneObject("Background");
        background.Transform.Stretch();
        background.AddComponent<Image>().Color = new Color(0.13f, 0.15f, 0.25f);

        var title = new SceneObject("Title", background.Transform);
        Place(title.Transform, new Vector2(0, 160), new Vector2(900, 220));
        var titleText = title.AddComponent<TextLabel>();
        titleText.Text = "Tamsel";
        titleText.FontSize = 160;
        titleText.Color = new Color(1f, 0.85f, 0.35f);

        var caption = new SceneObject("Caption", background.Transform);
        Place(caption.Transform, new Vector2(0, -40), new Vector2(900, 100));
        var captionText = caption.AddComponent<TextLabel>();
        captionText.Text = "Loading…";
        captionText.FontSize = 56;

        var track = new SceneObject("Track", background.Transform);
        Place(track.Transform, new Vector2(0, -160), new Vector2(700, 28));
        track.AddComponent<Image>().Color = new Color(1, 1, 1, 0.15f);

        var bar = new SceneObject("Bar", track.Transform);
        // Both horizontal anchors sit at the track's left edge, so SizeDelta.X is the bar's whole
        // width, while the vertical ones span the track's height. The left pivot makes it grow
        // rightwards.
        bar.Transform.AnchorMin = Vector2.Zero;
        bar.Transform.AnchorMax = new Vector2(0, 1);
        bar.Transform.Pivot = new Vector2(0, 0.5f);
        bar.Transform.SizeDelta = new Vector2(0, 0);
        bar.AddComponent<Image>().Color = new Color(1f, 0.85f, 0.35f);
        bar.AddComponent<LoadingBar>();
    }

    private static void Place(RectTransform t, Vector2 position, Vector2 size)
    {
        t.AnchoredPosition = position;
        t.SizeDelta = size;
    }

    /// <summary>Fills its track over two seconds and starts again, so the screen visibly runs.</summary>
    private sealed class LoadingBar : Behaviour
    {
        private float elapsed;

        protected override void Update()
        {
            // The remainder carries the overshoot into the next sweep: 1.9 s plus a 0.3 s frame
            // gives 0.2 s. Unscaled time keeps the bar moving at time scale 0.
            elapsed = (elapsed + Loop.Timing.UnscaledDeltaTime) % 2f;
            // Needs a parent, here the track: at 700 wide and 0.5 s elapsed the bar is 175 wide.
            var width = Transform.Parent!.Rect.Width;
            Transform.SizeDelta = new Vector2(width * elapsed / 2f, 0);
        }
    }
}
