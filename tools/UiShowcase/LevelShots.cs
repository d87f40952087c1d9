/*
 * Plays one level by turning it into a list of pointer positions and feeding them to the host one
 * per frame as a single stroke. Run opens the level, picks a path by its type, presses at the
 * first point, moves through the rest and releases. Zigzag, Route and FenceRoute produce stops
 * that Through fills in, while Circles sets its own spacing. PutFirst edits the level list and has
 * to run before the game reads it.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel.UiShowcase;

/// <summary>
/// One scratch-off, drawing or rubbing level of the game in the window, played with fast strokes of the pointer
/// (60 px a frame), with screenshots at its start, in the middle of the stroke, before the finger lifts and at the
/// end. The level is put first in the packaged list so that PLAY opens it.
/// </summary>
internal static class LevelShots
{
    private const float Speed = 60;

    /// <summary>Rewrites the packaged list so that level 1 (and 2) is <paramref name="bundle"/>.</summary>
    public static void PutFirst(string packaged, string bundle)
    {
        var list = Path.Combine(packaged, LevelContent.Folder, "list_0.txt");
        // The old text is read before the file is opened for writing, so it survives below the two
        // new lines. Calling this again puts the newer bundle on top.
        File.WriteAllText(list, bundle + "\n" + bundle + "\n" + File.ReadAllText(list));
    }

    public static void Run(HeadlessHost host, string bundle, Action<string> shot)
    {
        if (!host.StepUntil(() => host.Loop.Scenes.ActiveScene.Name == GameScenes.Main, 10 * 60))
            throw new InvalidOperationException("the main scene never loaded");
        host.StepSeconds(0.5);
        host.Tap(Centre(host, "Play"));
        host.StepSeconds(0.6);
        shot(bundle + "-start");
        var level = GameScreen.Instance?.mGameLevel ?? throw new InvalidOperationException("no level shown");
        // The level type decides first, then the bundle name; whatever is left is played as the
        // fence level and throws if its named objects are absent. Several wipe canvases are joined
        // into one stroke, with a single-frame jump between them.
        var points = level switch
        {
            GameLevelWipe wipe => wipe.imagesCanvas.Where(c => c is not null).SelectMany(c => Zigzag(host, c!.SceneObject)).ToList(),
            GameLevelClockProgressor => Circles(Centre(host, "WindKey"), 80, laps: 6),
            _ when bundle == "draw_connect_stars" => Route(host, "StarTop", "StarLeft", "StarBottom", "StarRight", "StarTail"),
            _ => FenceRoute(host),
        };
        // The press gets a frame of its own, so the game sees the pointer down before it first
        // moves.
        host.PointerDown(0, points[0]);
        host.Step();
        for (var i = 1; i < points.Count; i++)
        {
            host.PointerMove(0, points[i]);
            host.Step();
            if (i == points.Count / 2) shot(bundle + "-mid-stroke");
        }
        shot(bundle + "-before-release");
        host.PointerUp(0);
        host.Step();
        host.StepSeconds(0.3);
        shot(bundle + "-released");
        host.StepSeconds(1.5);
        shot(bundle + "-end");
    }

    private static List<Vector2> Zigzag(HeadlessHost host, SceneObject canvas)
    {
        var r = WorldRects.Of(canvas.Transform);
        var keepOff = SceneObject.FindObjectsOfType<DrawObstacle>().Select(o => Bounds(o.SceneObject)).ToArray();
        var corners = new List<Vector2>();
        var row = 0;
        // Rows are 44 apart and keep 14 from the rim: a canvas 100 high gets rows at 14 and 58, as
        // 102 would pass the limit of 86.
        for (var y = r.Y + 14; y <= r.YMax - 14; y += 44, row++)
        {
            float left = r.X + 14, right = r.XMax - 14;
            foreach (var o in keepOff)
            {
                if (y < o.Y || y > o.YMax || o.XMax < left || o.X > right) continue;
                // An obstacle right of the canvas centre cuts the row's right end, any other its
                // left end. On a canvas from 0 to 400, one spanning 300 to 350 ends the row at
                // 300, and the part beyond it stays unrubbed.
                if (o.Center.X > r.Center.X) right = Math.Min(right, o.X);
                else left = Math.Max(left, o.XMax);
            }
            corners.AddRange(row % 2 == 0 ? [new Vector2(left, y), new Vector2(right, y)] : [new Vector2(right, y), new Vector2(left, y)]);
        }
        return Through(corners);
    }

    /// <summary>
    /// Takes the collider's box, or the object's own rectangle without one, and transforms its four
    /// corners, so rotation and scale count. The result is the upright rectangle around them,
    /// widened by 14 to keep the stroke clear.
    /// </summary>
    private static Rect Bounds(SceneObject obj)
    {
        var box = obj.GetComponent<BoxCollider2D>();
        var size = box?.Size ?? obj.Transform.Rect.Size;
        var centre = obj.Transform.Rect.Center + (box?.Offset ?? Vector2.Zero);
        var corners = new[] { new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(1, 1), new Vector2(1, -1) }
            .Select(c => obj.Transform.TransformPoint(centre + c * size / 2)).ToArray();
        return Rect.MinMax(corners.Min(c => c.X) - 14, corners.Min(c => c.Y) - 14, corners.Max(c => c.X) + 14, corners.Max(c => c.Y) + 14);
    }

    private static List<Vector2> Route(HeadlessHost host, params string[] names) => Through(names.Select(n => Centre(host, n)).ToList());

    private static List<Vector2> FenceRoute(HeadlessHost host)
    {
        var stops = new List<Vector2> { Centre(host, "Sheep") };
        for (var i = 1; i <= 3; i++)
        {
            var gap = Centre(host, $"Fence{i}Gap");
            // Stops 150 either side of the gap make the stroke cross it vertically instead of
            // cutting in at an angle from the previous stop.
            stops.AddRange([gap + new Vector2(0, 150), gap, gap - new Vector2(0, 150)]);
        }
        stops.Add(Centre(host, "Barn"));
        return Through(stops);
    }

    private static List<Vector2> Circles(Vector2 centre, float radius, int laps)
    {
        var points = new List<Vector2> { centre };
        // Twelve points a lap at radius 80 lie about 41 px apart, within Speed. The inclusive
        // bound closes the last lap: 6 laps give 73 rim points plus the centre.
        for (var i = 0; i <= laps * 12; i++)
            points.Add(centre + radius * new Vector2(MathF.Cos(i * MathF.Tau / 12), MathF.Sin(i * MathF.Tau / 12)));
        return points;
    }

    /// <summary>The stops joined by points at most <see cref="Speed"/> apart: one pointer position a frame.</summary>
    private static List<Vector2> Through(List<Vector2> stops)
    {
        var points = new List<Vector2> { stops[0] };
        for (var i = 1; i < stops.Count; i++)
        {
            // Rounding up keeps steps within Speed: 150 px becomes 3 steps of 50. The minimum of 1
            // still emits a stop that equals the one before it.
            var n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(stops[i - 1], stops[i]) / Speed));
            for (var k = 1; k <= n; k++) points.Add(Vector2.Lerp(stops[i - 1], stops[i], k / (float)n));
        }
        return points;
    }

    private static Vector2 Centre(HeadlessHost host, string name)
    {
        var target = host.Loop.Scenes.ActiveScene.Roots.Select(r => Find(r, name)).FirstOrDefault(o => o is not null)
                     ?? throw new InvalidOperationException($"no active object \"{name}\" on screen");
        return WorldRects.Of(target.Transform).Center;
    }

    private static SceneObject? Find(SceneObject root, string name)
    {
        // Parents are tested before their children. An inactive object with the right name does
        // not end the search, which goes on below it and through its siblings.
        if (root.Name == name && root.ActiveInHierarchy) return root;
        foreach (var child in root.Transform.Children)
            if (Find(child.SceneObject, name) is { } found) return found;
        return null;
    }
}
