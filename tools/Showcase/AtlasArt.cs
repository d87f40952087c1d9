/*
 * Computes a texture from shape functions. Draw gives Paint a square region and a function that
 * maps a region-local point to a colour, or to null outside the shape; Paint samples it and writes
 * the pixels, and Apply follows once the regions are filled.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel.Tools.Showcase;

/// <summary>Draws the showcase atlas page: a star, a gem and a framed panel, with 4 × 4 supersampled edges.</summary>
internal static class AtlasArt
{
    public static Texture2D Draw()
    {
        var page = new Texture2D(256, 128) { Name = "showcase" };
        Paint(page, 0, 0, 128, p => Star(p - new Vector2(64), 60, 26, 5) ? new Color(1f, 0.8f, 0.15f) : null);
        Paint(page, 128, 0, 64, p =>
        {
            var q = p - new Vector2(32);
            if (MathF.Abs(q.X) + MathF.Abs(q.Y) > 30) return null;
            return q.Y > 0 ? new Color(0.4f, 0.9f, 1f) : new Color(0.1f, 0.55f, 0.85f);
        });
        Paint(page, 192, 0, 64, p =>
        {
            // Distance from a 38 × 38 core, 0 inside it: measuring outwards rounds the corners,
            // and 8 to 12 is the white border.
            var q = Vector2.Abs(p - new Vector2(32)) - new Vector2(19);
            var d = Vector2.Max(q, Vector2.Zero).Length();
            if (d > 12) return null;
            return d > 8 ? new Color(1f, 1f, 1f) : new Color(0.22f, 0.25f, 0.4f);
        });
        page.Apply();
        return page;
    }

    private static bool Star(Vector2 p, float outer, float inner, int points)
    {
        var angle = MathF.Atan2(p.Y, p.X) - MathF.PI / 2;
        var sector = MathF.PI / points;
        // Folds the angle to 1 at a tip and 0 at a notch; the second modulo is there because C#
        // remainders can be negative. With 5 points, +Y gives 1 and edge 60, and 36° further gives
        // 0 and edge 26.
        var a = MathF.Abs(((angle % (2 * sector)) + 2 * sector) % (2 * sector) - sector) / sector;
        var edge = inner + (outer - inner) * a;
        return p.Length() <= edge;
    }

    private static void Paint(Texture2D page, int x0, int y0, int size, Func<Vector2, Color?> shade)
    {
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            float r = 0, g = 0, b = 0, hits = 0;
            for (var sy = 0; sy < 4; sy++)
            for (var sx = 0; sx < 4; sx++)
            {
                if (shade(new Vector2(x + (sx + 0.5f) / 4, y + (sy + 0.5f) / 4)) is not { } c) continue;
                r += c.R; g += c.G; b += c.B; hits++;
            }
            // Dividing by the hits keeps edge colours undimmed, while alpha carries the coverage:
            // 4 hits of 16 give 0.25.
            if (hits > 0) page.SetPixel(x0 + x, y0 + y, new Color(r / hits, g / hits, b / hits, hits / 16f));
        }
    }
}
