/*
 * Plays the scratch-off, drawing and rubbing levels with simulated strokes and checks how each
 * attempt ends. A script names a level and an expected win or failure, and its steps work out
 * finger points from the objects on screen and hand them to Stroke. Zigzag, Route and FenceRoute
 * build paths out of short pieces from Line, while Circles places its points itself. The checks
 * then read erased or inked pixels, the wrong sign, the resets and the wins.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Scripts of the scratch-off, drawing and rubbing levels: strokes drawn with the finger, frame by frame.</summary>
public sealed class ScratchDrawScripts : ILevelScripts
{
    /// <summary>
    /// The steps and checks are lambdas, so objects are looked up only when a script runs, not when
    /// the list is built.
    /// </summary>
    public IEnumerable<LevelScript> Scripts =>
    [
        LevelScript.Win("wipe_find_key", "wipe_find_key wins when the sand is wiped around the scorpion")
            .Until("sand whole", p => Share(p, "Sand") < 1, frames: 5)
            .Step("zigzag over the sand", p => Stroke(p, Zigzag(p, "Sand", ["Scorpion"])))
            .UntilWon(),

        LevelScript.Fail("wipe_find_key", "wipe_find_key fails when the stroke touches the scorpion")
            .Step("zigzag over the sand and onto the scorpion", p => Stroke(p, [.. Zigzag(p, "Sand", ["Scorpion"]), .. Line(p.Center("Sand"), p.Center("Scorpion"))]))
            .Check("wrong sign", p => p.WrongSignShown && LevelScript.WinsSinceStart(p) == 0)
            .Check("sand back", p => Share(p, "Sand") < 1 && p.Resets == 1),

        LevelScript.Fail("wipe_find_key", "wipe_find_key fails with too much sand left")
            .Step("one pass across the middle", p => Stroke(p, Line(Edge(p, "Sand", 0, 0.5f) - new Vector2(60, 0), Edge(p, "Sand", 1, 0.5f))))
            .Check("wrong sign", p => p.WrongSignShown && LevelScript.WinsSinceStart(p) == 0 && p.Resets == 1)
            .Check("sand back", p => Share(p, "Sand") < 1),

        LevelScript.Win("draw_connect_stars", "draw_connect_stars wins round the moon")
            .Step("top, left, bottom, right, tail", p => Stroke(p, Route(p, "StarTop", "StarLeft", "StarBottom", "StarRight", "StarTail")))
            .UntilWon(),

        LevelScript.Fail("draw_connect_stars", "draw_connect_stars fails across the moon")
            .Step("top straight to right, over the moon", p => Stroke(p, Route(p, "StarTop", "StarRight", "StarBottom", "StarLeft", "StarBottom", "StarTail")))
            .Check("wrong sign and ink gone", p => p.WrongSignShown && LevelScript.WinsSinceStart(p) == 0 && Inked(p, "Surface") == 0),

        LevelScript.Fail("draw_connect_stars", "draw_connect_stars fails short of the tail")
            .Step("four stars only", p => Stroke(p, Route(p, "StarTop", "StarLeft", "StarBottom", "StarRight")))
            .Check("wrong sign and ink gone", p => p.WrongSignShown && LevelScript.WinsSinceStart(p) == 0 && Inked(p, "Surface") == 0),

        LevelScript.Win("rub_wind_clock", "rub_wind_clock rings once the key is rubbed long enough")
            .Step("three laps round the key", p => Stroke(p, Circles(p.Center("WindKey"), 70, laps: 3)))
            .Check("half wound, not ringing", p => Progress(p) is > 0.3f and < 0.7f && LevelScript.WinsSinceStart(p) == 0 && HandTurned(p))
            .Step("four laps more", p => Stroke(p, Circles(p.Center("WindKey"), 70, laps: 4)))
            .Check("fully wound", p => Progress(p) == 1f)
            .UntilWon(),

        LevelScript.Win("wipe_fog_window", "wipe_fog_window wins when both panes are wiped in one stroke")
            .Step("zigzag over the left pane, then the right one", p => Stroke(p, [.. Zigzag(p, "PaneLeft", ["Crack"]), .. Zigzag(p, "PaneRight", [])]))
            .UntilWon(),

        LevelScript.Fail("wipe_fog_window", "wipe_fog_window fails on the crack")
            .Step("zigzag both panes through the crack", p => Stroke(p, [.. Zigzag(p, "PaneLeft", []), .. Zigzag(p, "PaneRight", [])]))
            .Check("wrong sign, fog back", p => p.WrongSignShown && LevelScript.WinsSinceStart(p) == 0 && Share(p, "PaneLeft") == 0 && Share(p, "PaneRight") == 0),

        LevelScript.Fail("wipe_fog_window", "wipe_fog_window fails with one pane still fogged")
            .Step("left pane only", p => Stroke(p, Zigzag(p, "PaneLeft", ["Crack"])))
            .Check("wrong sign", p => p.WrongSignShown && LevelScript.WinsSinceStart(p) == 0 && p.Resets == 1),

        LevelScript.Win("draw_fence_gap", "draw_fence_gap wins through the three gaps")
            .Step("sheep, three gaps, barn", p => Stroke(p, FenceRoute(p, gaps: 3)))
            .UntilWon(),

        LevelScript.Fail("draw_fence_gap", "draw_fence_gap fails across a fence")
            .Step("straight from the sheep to the barn", p => Stroke(p, Line(p.Center("Sheep"), p.Center("Barn"))))
            .Check("wrong sign and ink gone", p => p.WrongSignShown && LevelScript.WinsSinceStart(p) == 0 && Inked(p, "Surface") == 0),

        LevelScript.Fail("draw_fence_gap", "draw_fence_gap fails when the last gap is missed")
            .Step("two gaps, then lift", p => Stroke(p, FenceRoute(p, gaps: 2)))
            .Check("wrong sign", p => p.WrongSignShown && LevelScript.WinsSinceStart(p) == 0 && p.Resets == 1),
    ];

    // Input

    /// <summary>Presses at the first point, moves through the others one frame each, lifts.</summary>
    public static void Stroke(LevelPlay p, IReadOnlyList<Vector2> points)
    {
        // Needs at least one point. Touch and lift have a frame of their own, so n points take n +
        // 1 frames; input sent without a step between could not be seen one position at a time.
        p.Touch(0, points[0]);
        p.Step();
        for (var i = 1; i < points.Count; i++)
        {
            p.Move(0, points[i]);
            p.Step();
        }
        p.Lift(0);
        p.Step();
    }

    /// <summary>Points from a to b at most <paramref name="step"/> apart, b included.</summary>
    public static List<Vector2> Line(Vector2 a, Vector2 b, float step = 24)
    {
        // Rounds the number of pieces up, so that none exceeds the step: 100 px at 24 gives 5
        // pieces of 20. The minimum of 1 avoids dividing by zero when a and b coincide, and then
        // the point comes out twice.
        var n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / step));
        return Enumerable.Range(0, n + 1).Select(i => Vector2.Lerp(a, b, i / (float)n)).ToList();
    }

    /// <summary>A point of an object's rectangle at fractions (fx, fy) of its width and height.</summary>
    public static Vector2 Edge(LevelPlay p, string name, float fx, float fy)
    {
        var r = WorldRects.Of(p.Find(name).Transform);
        // Fractions run from the rectangle's lower x and y, so (0, 0.5) is the middle of the left
        // side.
        return new Vector2(r.X + r.Width * fx, r.Y + r.Height * fy);
    }

    /// <summary>
    /// Rows across a canvas, 44 px apart for a 64 px brush, each cut short where the finger would come onto an
    /// obstacle's collider (the ink may reach over it), joined end to end into one stroke.
    /// </summary>
    public static List<Vector2> Zigzag(LevelPlay p, string canvas, string[] avoid)
    {
        var r = WorldRects.Of(p.Find(canvas).Transform);
        // The 14 px margin keeps the finger itself clear of the collider, not just off its edge.
        var keepOff = avoid.Select(name => Inflate(ColliderBounds(p.Find(name)), 14)).ToArray();
        var corners = new List<Vector2>();
        var row = 0;
        // Rows 44 px apart overlap by 20 px with a 64 px brush. On a canvas 200 high they lie at
        // 14, 58, 102 and 146, so the last reaches 178 and a strip at the far edge stays covered.
        for (var y = r.Y + 14; y <= r.YMax - 14; y += 44, row++)
        {
            float left = r.X + 14, right = r.XMax - 14;
            foreach (var o in keepOff)
            {
                // Skips an obstacle that this row passes by, or that already lies outside the part
                // of the row still left.
                if (y < o.Y || y > o.YMax || o.XMax < left || o.X > right) continue;
                // The row is cut on the side where the obstacle lies and not resumed beyond it: on
                // a canvas from 0 to 400, a grown box from 300 to 340 ends the row at 300. A box
                // centred exactly counts as left.
                if (o.Center.X > r.Center.X) right = Math.Min(right, o.X);
                else left = Math.Max(left, o.XMax);
            }
            // Even rows run one way and odd rows the other, so the stroke goes on from the side
            // where the last row ended.
            if (row % 2 == 0) { corners.Add(new Vector2(left, y)); corners.Add(new Vector2(right, y)); }
            else { corners.Add(new Vector2(right, y)); corners.Add(new Vector2(left, y)); }
        }
        // The first corner is 14 px inside the canvas, so the press falls 26 px outside it and the
        // stroke enters from there. A canvas less than 28 px high has no rows, and this index
        // would throw.
        var points = new List<Vector2> { corners[0] - new Vector2(0, 40) };
        // Each piece begins where the last one ended; Skip(1) drops that shared point, so the
        // finger does not rest on it for an extra frame.
        for (var i = 0; i < corners.Count; i++) points.AddRange(Line(i == 0 ? points[0] : corners[i - 1], corners[i]).Skip(1));
        return points;
    }

    /// <summary>A stroke through the centres of the named objects in order.</summary>
    public static List<Vector2> Route(LevelPlay p, params string[] names)
    {
        var stops = names.Select(p.Center).ToArray();
        var points = new List<Vector2> { stops[0] };
        // Stops are joined by straight lines, so whatever lies between two of them is crossed; the
        // moon script fails on purpose that way.
        for (var i = 1; i < stops.Length; i++) points.AddRange(Line(stops[i - 1], stops[i]).Skip(1));
        return points;
    }

    /// <summary>Laps round a centre, 24 points a lap, starting on the centre itself.</summary>
    public static List<Vector2> Circles(Vector2 centre, float radius, int laps)
    {
        var points = new List<Vector2> { centre };
        // The bound is inclusive, so the last lap closes: 3 laps give 73 points after the centre.
        // At radius 70 neighbours are about 18 px apart, and the first move jumps a full radius
        // from the centre.
        for (var i = 0; i <= laps * 24; i++)
            points.Add(centre + radius * new Vector2(MathF.Cos(i * MathF.Tau / 24), MathF.Sin(i * MathF.Tau / 24)));
        return points;
    }

    /// <summary>From the sheep down through the first <paramref name="gaps"/> gaps (then on to the barn after all three).</summary>
    public static List<Vector2> FenceRoute(LevelPlay p, int gaps)
    {
        var stops = new List<Vector2> { p.Center("Sheep") };
        for (var i = 1; i <= gaps; i++)
        {
            // The gap objects are numbered from 1 in the scene.
            var gap = p.Center($"Fence{i}Gap");
            // Entering 150 px above the gap and leaving 150 px below it keeps the crossing
            // vertical, so sideways travel happens between the fences and not through them.
            stops.Add(gap + new Vector2(0, 150));
            stops.Add(gap);
            stops.Add(gap - new Vector2(0, 150));
        }
        // With fewer gaps the stroke ends 150 px below the last one, and the finger lifts there.
        if (gaps == 3) stops.Add(p.Center("Barn"));
        var points = new List<Vector2> { stops[0] };
        for (var i = 1; i < stops.Count; i++) points.AddRange(Line(stops[i - 1], stops[i]).Skip(1));
        return points;
    }

    /// <summary>The screen box round an object's box collider, turned as the object is.</summary>
    public static Rect ColliderBounds(SceneObject obj)
    {
        var box = obj.GetComponent<BoxCollider2D>()!;
        // The collider's offset is measured from the object's own centre, so the corners are set
        // out in local space and only then transformed, which brings in rotation and scale.
        var centre = obj.Transform.Rect.Center + box.Offset;
        var half = box.Size / 2;
        var corners = new[] { new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(1, 1), new Vector2(1, -1) }
            .Select(c => obj.Transform.TransformPoint(centre + c * half)).ToArray();
        // An upright box round the turned corners can be larger than the collider: a 100 px square
        // turned by 45 degrees gives about 141 px, which only keeps the finger further away.
        return Rect.MinMax(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }

    /// <summary>
    /// Grows on both sides, so a width of 40 with 14 becomes 68.
    /// </summary>
    private static Rect Inflate(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    // What the player sees

    /// <summary>The share of a canvas's pixels erased, in per cent.</summary>
    public static float Share(LevelPlay p, string canvas)
    {
        // NaN makes both "< 1" and "== 0" false, so a canvas that has no texture yet cannot pass
        // for a whole one.
        if (p.Find(canvas).GetComponent<RawImage>()!.Texture is not { } t) return float.NaN;
        // Only fully transparent pixels count as erased, and the float factor keeps the division
        // from being cut to an integer.
        return t.CountAlpha(0) * 100f / (t.Width * t.Height);
    }

    /// <summary>Pixels of a drawing surface with ink on them.</summary>
    public static int Inked(LevelPlay p, string surface)
    {
        var t = p.Find(surface).GetComponent<RawImage>()!.Texture!;
        // Faint ink counts too: a pixel is blank only at alpha 0, so a result of 0 means the
        // surface is entirely clear.
        return t.Width * t.Height - t.CountAlpha(0);
    }

    /// <summary>
    /// Reads the value that drives the clock's animation; the script expects it between 0.3 and 0.7
    /// after three laps and exactly 1 after seven.
    /// </summary>
    private static float Progress(LevelPlay p) => p.Find("Clock").GetComponent<Animator>()!.GetFloat(ScratchProgressor.ProgressParameter);

    /// <summary>
    /// More than one degree off zero in either direction, so a tiny rounding error does not pass
    /// for movement.
    /// </summary>
    private static bool HandTurned(LevelPlay p) => MathF.Abs(p.Find("HandLong").Transform.LocalEulerAngles.Z) > 1f;
}
