namespace Tamsel.Engine;

/// <summary>
/// One drawing the renderer plans: a command drawn with a texture (null: drawn glyph by glyph or otherwise not
/// known, so nothing is moved across it), limited to a scissor (null: none), touching at most the pixels of
/// <see cref="Touched"/> (rounded outwards, so it never colours a pixel outside).
/// </summary>
public readonly record struct PlannedDraw(int Command, object? Texture, PixelRect? Scissor, PixelRect Touched)
{
    /// <summary>The pixels the drawing may change.</summary>
    public PixelRect Pixels => Scissor is { } s ? Touched.Intersect(s) : Touched;

    /// <summary>Whether its scissor cuts nothing off it, so any scissor holding what it touches draws it the same.</summary>
    public bool Unclipped => Scissor is not { } s || s.Contains(Touched);

    /// <summary>Whether drawing it under <paramref name="scissor"/> (null: none) colours the very pixels its own scissor lets it.</summary>
    public bool SameUnder(PixelRect? scissor)
    {
        if (!Unclipped) return scissor == Scissor;
        return scissor is not { } s || s.Contains(Touched);
    }
}

/// <summary>
/// The order a frame's drawings go out in. A software renderer pays for every change of texture or scissor (each
/// ends a batch), so a drawing is moved back, past drawings none of whose pixels it shares, to where it adds the
/// fewest changes: beside drawings with the same texture under a scissor serving both. Where two drawings touch no
/// common pixel the order between them cannot change the picture, and any two that might share one keep their
/// order. Only the last <see cref="Reach"/> drawings are looked through, and nothing moves past a drawing of
/// unknown texture.
/// </summary>
public sealed class BatchOrder
{
    /// <summary>How many drawings back a drawing may be moved.</summary>
    public const int Reach = 48;

    private PlannedDraw[] draws = new PlannedDraw[256];
    private int[] previous = new int[256], next = new int[256];
    private int head = -1, tail = -1;

    /// <summary>Drawings planned.</summary>
    public int Count { get; private set; }

    /// <summary>The slot of the first drawing in order, or -1.</summary>
    public int First => head;

    /// <summary>The slot after <paramref name="slot"/> in order, or -1.</summary>
    public int After(int slot) => next[slot];

    public ref readonly PlannedDraw this[int slot] => ref draws[slot];

    public void Clear()
    {
        Count = 0;
        head = tail = -1;
    }

    /// <summary>Adds a drawing at the end, or with <paramref name="regroup"/> where it joins a batch of its own kind.</summary>
    public void Add(in PlannedDraw draw, bool regroup = true)
    {
        if (Count == draws.Length)
        {
            Array.Resize(ref draws, Count * 2);
            Array.Resize(ref previous, Count * 2);
            Array.Resize(ref next, Count * 2);
        }
        var slot = Count++;
        draws[slot] = draw;
        var after = regroup && draw.Texture is not null ? Joins(draw) : tail;
        previous[slot] = after;
        next[slot] = after < 0 ? head : next[after];
        if (after < 0) head = slot;
        else next[after] = slot;
        if (next[slot] < 0) tail = slot;
        else previous[next[slot]] = slot;
    }

    /// <summary>
    /// The drawing the new one is best placed after (-1: first of all): among the places it may go, where none of
    /// the drawings after it shares a pixel with the new one, the one adding the fewest changes of texture or
    /// scissor. The last drawing when nothing does better.
    /// </summary>
    private int Joins(in PlannedDraw draw)
    {
        if (tail < 0) return -1;
        var pixels = draw.Pixels;
        var best = tail;
        var least = Changes(draws[tail], draw);
        var steps = 0;
        // Of equal places the earliest right after a drawing of its own kind is taken, which leaves the most room
        // for the drawings after it; else it stays last.
        for (var p = tail; steps < Reach; p = previous[p], steps++)
        {
            // Here every drawing after p shares no pixel with the new one, so it may go right after p.
            var n = p < 0 ? head : next[p];
            var added = (p < 0 ? 0 : Changes(draws[p], draw)) + (n < 0 ? 0 : Changes(draw, draws[n]) - (p < 0 ? 0 : Changes(draws[p], draws[n])));
            if (added < least || (added == least && p >= 0 && Changes(draws[p], draw) == 0))
            {
                least = added;
                best = p;
            }
            if (p < 0) break;
            ref readonly var earlier = ref draws[p];
            if (earlier.Texture is null || !earlier.Pixels.Intersect(pixels).IsEmpty) break;
        }
        return best;
    }

    /// <summary>The changes of state between drawing one and then the other: of texture, of scissor.</summary>
    private static int Changes(in PlannedDraw a, in PlannedDraw b)
        => (ReferenceEquals(a.Texture, b.Texture) ? 0 : 1) + (OneScissor(a, b) ? 0 : 1);

    /// <summary>Whether one scissor (or none) draws both as their own would.</summary>
    private static bool OneScissor(in PlannedDraw a, in PlannedDraw b)
    {
        if (!a.Unclipped) return b.SameUnder(a.Scissor);
        if (!b.Unclipped) return a.SameUnder(b.Scissor);
        return true;
    }
}
