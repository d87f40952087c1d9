/*
 * Plays one prefab from a content bundle in a desktop window for a set number of frames. Main
 * loads the two bundles, subscribes the atlas handler, instantiates the template, queues the
 * tweens and then hands the loop to the window. It returns 1 when a bundle or the template is
 * missing.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.Engine.Raylib;

namespace Tamsel.Tools.Showcase;

/// <summary>
/// showcase [--frames N] [--screenshot FILE]
///                                   opens the window on the showcase bundle's template, tweens its ball and runs
/// Without a display it says so in one line and exits with code 2.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // An absent option, or one with nothing after it, gives 240; text that is not an integer
        // makes int.Parse throw.
        var frames = Option(args, "--frames") is { } f ? int.Parse(f) : 240;
        var shot = Option(args, "--screenshot") ?? Path.GetFullPath("showcase.png");

        using var loop = new EngineLoop(new EngineLoopOptions { RandomSeed = 7 });
        var bundle = Bundle.LoadFromFile(Path.Combine(Application.StreamingAssetsPath, "levels", "showcase"));
        var art = Bundle.LoadFromFile(Path.Combine(Application.StreamingAssetsPath, "levels", "showcase_art"));
        if (bundle is null || art is null) return 1;
        // Subscribed before the prefab is loaded, so atlas requests raised from then on are
        // answered from the art bundle by tag. A tag without a match gets no answer.
        SpriteAtlasManager.AtlasRequested += (tag, answer) =>
        {
            foreach (var atlas in art.LoadAllAssets<SpriteAtlas>())
                if (atlas.Tag == tag) answer(atlas);
        };
        var template = bundle.LoadAsset<SceneObject>("showcase.prefab");
        if (template is null) return 1;
        var root = SceneObject.Instantiate(template);
        var ball = root.Transform.Find("Stage/Ball")!;
        Tweens.Sequence(ball)
            .Append(ball.TweenAnchorPos(new Vector2(300, 420), 1.2f).SetEase(Ease.InOutSine))
            .Join(ball.TweenRotateZ(180, 1.2f))
            .Append(ball.TweenScale(1.6f, 0.6f).SetEase(Ease.OutBack));

        DesktopWindow window;
        // The catch covers construction alone, so a NoDisplayException thrown later by Run would
        // not become exit code 2.
        try { window = new DesktopWindow(loop, new WindowOptions { Frames = frames, Screenshot = Path.GetFullPath(shot), Title = "Tamsel showcase" }); }
        catch (NoDisplayException ex)
        {
            Console.Error.WriteLine("showcase: " + ex.Message);
            return 2;
        }
        using (window)
        {
            window.Run();
            Debug.Log($"{window.FramesRun} frames, {window.TextureUploads} texture uploads");
        }
        return 0;
    }

    private static string? Option(string[] args, string name)
    {
        // The match is exact and case-sensitive, and the first occurrence counts.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
