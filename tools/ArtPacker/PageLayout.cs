namespace Tamsel.Tools.ArtPacker;

/// <summary>Where a sprite sits: its page and its rectangle on it (pixels, rows top-down).</summary>
public readonly record struct Placement(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// Lays sprites out on pages in shelves. Each sprite takes a cell of its size plus the extruded edge on every
/// side, and cells are <c>padding</c> apart, so a filtered sample at a sprite's edge only ever reads its own
/// repeated edge. Sprites go tallest first (then widest, then by name), so the same set always gives the same
/// layout. A set that fits one page gets the smallest power-of-two page that holds it; a larger set fills pages
/// of the largest size one after another.
/// </summary>
public static class PageLayout
{
    public sealed record Result(Placement[] Placements, (int Width, int Height)[] Pages);

    public static Result Place(IReadOnlyList<(string Name, int Width, int Height)> sprites, AtlasSettings settings, Func<int, string> describe)
    {
        var max = settings.MaxPageSize;
        var cell = settings.Extrude * 2;
        for (var i = 0; i < sprites.Count; i++)
            if (sprites[i].Width + cell > max || sprites[i].Height + cell > max)
                throw new InvalidOperationException($"{describe(i)} is {sprites[i].Width} × {sprites[i].Height}: with its extruded edge it does not fit a {max} × {max} page");
        var order = Enumerable.Range(0, sprites.Count)
            .OrderByDescending(i => sprites[i].Height).ThenByDescending(i => sprites[i].Width)
            .ThenBy(i => sprites[i].Name, StringComparer.Ordinal).ToArray();

        Result? best = null;
        long bestArea = long.MaxValue;
        for (var width = 16; width <= max; width *= 2)
        {
            if (Shelves(sprites, order, settings, width, max, onePage: true) is not { } single) continue;
            var page = single.Pages[0];
            var area = (long)page.Width * page.Height;
            if (area < bestArea || (area == bestArea && Math.Max(page.Width, page.Height) < Math.Max(best!.Pages[0].Width, best.Pages[0].Height)))
            {
                best = single;
                bestArea = area;
            }
        }
        return best ?? Shelves(sprites, order, settings, max, max, onePage: false)!;
    }

    private static Result? Shelves(IReadOnlyList<(string Name, int Width, int Height)> sprites, int[] order, AtlasSettings settings, int pageWidth, int max, bool onePage)
    {
        var placements = new Placement[sprites.Count];
        var pages = new List<(int, int)>();
        int page = 0, x = 0, y = 0, shelf = 0, usedWidth = 0;
        var e = settings.Extrude;
        var gap = settings.Padding;
        void ClosePage() => pages.Add((PowerOfTwo(usedWidth), PowerOfTwo(y + shelf)));
        foreach (var i in order)
        {
            var (_, w, h) = sprites[i];
            var cw = w + 2 * e;
            var ch = h + 2 * e;
            if (cw > pageWidth) return null;
            if (x > 0 && x + cw > pageWidth)
            {
                y += shelf + gap;
                x = 0;
                shelf = 0;
            }
            if (y + ch > max)
            {
                if (onePage) return null;
                ClosePage();
                page++;
                x = y = shelf = usedWidth = 0;
            }
            placements[i] = new Placement(page, x + e, y + e, w, h);
            x += cw + gap;
            shelf = Math.Max(shelf, ch);
            usedWidth = Math.Max(usedWidth, x - gap);
        }
        ClosePage();
        return new Result(placements, pages.ToArray());
    }

    private static int PowerOfTwo(int n)
    {
        var p = 16;
        while (p < n) p *= 2;
        return p;
    }
}
