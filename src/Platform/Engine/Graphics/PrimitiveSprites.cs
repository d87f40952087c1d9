using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// Built-in white shapes for simple art, tinted by the image colour: "square", "rounded_rect" (nine-sliced, so it
/// stretches to any size with round corners), "circle", "ring", "triangle" (pointing up), "line" (a bar with
/// soft long edges, for strokes and dividers) and "star" (five points, one pointing up, for ratings). They live in one atlas of the tag <see cref="SpriteAtlasManager.PrimitivesTag"/>,
/// drawn by code with 4 × 4 supersampled edges, and are always bound.
/// </summary>
public static class PrimitiveSprites
{
    private const int Cell = 128;

    // Transparent columns between the cells: filtering at a shape's edge samples the texel beyond it, which without
    // a gap belongs to the next shape (the line's bar showed as a short stroke beside every triangle).
    private const int Gutter = 2;
    private const int Stride = Cell + Gutter;
    private static readonly Lazy<SpriteAtlas> atlas = new(Build);

    public static readonly string[] Names = ["square", "rounded_rect", "circle", "ring", "triangle", "line", "star"];

    public static SpriteAtlas Atlas => atlas.Value;

    public static Sprite Square => Atlas.GetSprite("square")!;
    public static Sprite RoundedRect => Atlas.GetSprite("rounded_rect")!;
    public static Sprite Circle => Atlas.GetSprite("circle")!;
    public static Sprite Ring => Atlas.GetSprite("ring")!;
    public static Sprite Triangle => Atlas.GetSprite("triangle")!;
    public static Sprite Line => Atlas.GetSprite("line")!;
    public static Sprite Star => Atlas.GetSprite("star")!;

    private static SpriteAtlas Build()
    {
        var texture = new Texture2D(Stride * Names.Length, Cell) { Name = "primitives", FilterMode = FilterMode.Bilinear };
        var result = new SpriteAtlas(SpriteAtlasManager.PrimitivesTag, texture, "primitives");
        Func<Vector2, bool>[] shapes =
        [
            _ => true,
            p => RoundedRectInside(p, 32f),
            p => Vector2.Distance(p, new Vector2(64)) <= 63f,
            p => Vector2.Distance(p, new Vector2(64)) is <= 63f and >= 47f,
            p => p.Y >= 1f && p.Y <= 127f && MathF.Abs(p.X - 64f) <= (127f - p.Y) * 0.5f,
            p => p.Y >= 48f && p.Y <= 80f,
            StarInside,
        ];
        for (var s = 0; s < shapes.Length; s++) Paint(texture, s * Stride, shapes[s]);
        texture.Apply();
        for (var s = 0; s < Names.Length; s++)
        {
            var rect = new Rect(s * Stride, 0, Cell, Cell);
            var border = Names[s] == "rounded_rect" ? new Vector4(40) : default;
            if (Names[s] == "line") rect = new Rect(s * Stride, 44, Cell, 40);
            result.Add(Names[s], rect, null, border);
        }
        return result;
    }

    private static bool RoundedRectInside(Vector2 p, float radius)
    {
        var q = Vector2.Abs(p - new Vector2(64)) - new Vector2(63f - radius);
        return Vector2.Max(q, Vector2.Zero).Length() <= radius;
    }

    private static readonly Vector2[] starCorners = Enumerable.Range(0, 10).Select(i =>
    {
        var angle = MathF.PI / 2 + i * MathF.PI / 5;
        var radius = i % 2 == 0 ? 63f : 63f * 0.42f;
        return new Vector2(64 + radius * MathF.Cos(angle), 64 + radius * MathF.Sin(angle));
    }).ToArray();

    // Even-odd test against the ten corners of the outline.
    private static bool StarInside(Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = starCorners.Length - 1; i < starCorners.Length; j = i++)
        {
            var (a, b) = (starCorners[i], starCorners[j]);
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static void Paint(Texture2D texture, int x0, Func<Vector2, bool> inside)
    {
        for (var y = 0; y < Cell; y++)
        for (var x = 0; x < Cell; x++)
        {
            var hits = 0;
            for (var sy = 0; sy < 4; sy++)
            for (var sx = 0; sx < 4; sx++)
                if (inside(new Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f))) hits++;
            texture.SetPixel(x0 + x, y, new Color(1, 1, 1, hits / 16f));
        }
    }
}
