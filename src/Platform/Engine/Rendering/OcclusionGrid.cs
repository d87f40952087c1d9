using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// Finds the primitives that later opaque rectangles hide entirely, so the software renderer does not fill pixels
/// nobody will see (a background under a wall of panels). Works back to front on a coarse grid of 16 px cells: a
/// cell counts as covered only when an opaque, upright, unclipped rectangle contains all of it, and a primitive is
/// hidden only when every cell its bounds touch is covered. Anything unsure is drawn.
/// </summary>
public sealed class OcclusionGrid
{
    private const int cell = 16;
    private bool[] covered = [];
    private int columns, rows;
    private Vector2 screenSize;

    /// <summary>Marks in <paramref name="hidden"/> the commands that need not be drawn.</summary>
    public void Find(IReadOnlyList<DrawCommand> commands, Vector2 screen, bool[] hidden)
    {
        screenSize = screen;
        columns = (int)MathF.Ceiling(screen.X / cell);
        rows = (int)MathF.Ceiling(screen.Y / cell);
        if (covered.Length < columns * rows) covered = new bool[columns * rows];
        Array.Clear(covered, 0, columns * rows);
        for (var i = commands.Count - 1; i >= 0; i--)
        {
            var cmd = commands[i];
            var bounds = Bounds(cmd);
            if (cmd.Clip is { } clip) bounds = Intersect(bounds, clip);
            hidden[i] = AllCovered(bounds);
            if (!hidden[i] && IsOccluder(cmd)) Cover(bounds);
        }
    }

    private static bool IsOccluder(in DrawCommand cmd)
        => cmd.Kind == DrawKind.SolidRect && cmd.Color.A >= 1f && cmd.Clip is null
           && MathF.Abs(cmd.Transform.M12) < 1e-4f && MathF.Abs(cmd.Transform.M21) < 1e-4f;

    private static Rect Bounds(in DrawCommand cmd)
    {
        var r = cmd.LocalRect;
        var m = cmd.Transform;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var xMin = MathF.Max(a.XMin, b.XMin);
        var yMin = MathF.Max(a.YMin, b.YMin);
        return Rect.MinMax(xMin, yMin, MathF.Max(xMin, MathF.Min(a.XMax, b.XMax)), MathF.Max(yMin, MathF.Min(a.YMax, b.YMax)));
    }

    private bool AllCovered(Rect r)
    {
        // Cells the bounds touch, clamped to the screen (what lies off screen is not drawn anyway).
        int x0 = Math.Max(0, (int)MathF.Floor(r.XMin / cell)), x1 = Math.Min(columns - 1, (int)MathF.Ceiling(r.XMax / cell) - 1);
        int y0 = Math.Max(0, (int)MathF.Floor(r.YMin / cell)), y1 = Math.Min(rows - 1, (int)MathF.Ceiling(r.YMax / cell) - 1);
        if (x1 < x0 || y1 < y0) return r.Width > 0 && r.Height > 0; // wholly off screen
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
                if (!covered[y * columns + x]) return false;
        return true;
    }

    private void Cover(Rect r)
    {
        // Only cells lying wholly inside the rectangle.
        int x0 = Math.Max(0, (int)MathF.Ceiling(r.XMin / cell)), x1 = Math.Min(columns, (int)MathF.Floor(r.XMax / cell)) - 1;
        int y0 = Math.Max(0, (int)MathF.Ceiling(r.YMin / cell)), y1 = Math.Min(rows, (int)MathF.Floor(r.YMax / cell)) - 1;
        // The last cells stick out past the screen's edge; a rectangle reaching the edge covers their visible part.
        if (r.XMax >= screenSize.X) x1 = columns - 1;
        if (r.YMax >= screenSize.Y) y1 = rows - 1;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
                covered[y * columns + x] = true;
    }
}
