using System.Numerics;
using System.Runtime.InteropServices;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The stroke painter of the scratch-off and drawing levels: a round brush of a whole diameter, stamped along a
/// line every third of that diameter.
/// <para>
/// The disc of a stamp at (cx, cy) is the set of (cx + dx, cy + dy) with dx and dy running from −a to
/// <c>size</c> − 1 − a (a = size / 2, whole) and dx² + dy² &lt; (a − 0.5)², so for an even size it sits half a pixel
/// off centre. Each row of that disc is one run of pixels, worked out once here; a stamp writes the runs straight
/// into the texture's bytes, off-texture pixels landing on the nearest edge pixel (the texture's clamped addressing).
/// </para>
/// </summary>
public sealed class StrokeBrush
{
    private readonly int[] rowFrom;
    private readonly int[] rowTo;

    /// <param name="size">Brush diameter in texture pixels; below 3 the stamp step would be 0 and a line would never end.</param>
    public StrokeBrush(int size)
    {
        if (size < 3) throw new ArgumentOutOfRangeException(nameof(size), size, "a brush is at least 3 pixels across");
        Size = size;
        Half = size / 2;
        Step = size / 3;
        rowFrom = new int[size];
        rowTo = new int[size];
        var radius = (Half - 0.5f) * (Half - 0.5f);
        for (var i = 0; i < size; i++)
        {
            int dy = i - Half, from = int.MaxValue, to = int.MinValue;
            for (var j = 0; j < size; j++)
            {
                var dx = j - Half;
                if (dx * dx + dy * dy < radius)
                {
                    from = Math.Min(from, dx);
                    to = Math.Max(to, dx);
                }
            }
            rowFrom[i] = from;
            rowTo[i] = to;
        }
    }

    public int Size { get; }

    /// <summary>a: the disc's offsets run from −a to <see cref="Size"/> − 1 − a.</summary>
    public int Half { get; }

    /// <summary>Distance between two stamps of a line, in pixels.</summary>
    public float Step { get; }

    /// <summary>The stamp centres of a line from <paramref name="from"/> to <paramref name="to"/>, in order.</summary>
    public LineStamps Line(Vector2 from, Vector2 to) => new(from, to, Step);

    /// <summary>Whether the disc of a stamp at the origin holds the offset (dx, dy).</summary>
    public bool Covers(int dx, int dy)
    {
        var i = dy + Half;
        return i >= 0 && i < Size && dx >= rowFrom[i] && dx <= rowTo[i];
    }

    /// <summary>The pixels a stamp at (cx, cy) may write, before clamping to the texture.</summary>
    public PixelRect Bounds(int cx, int cy) => new(cx - Half, cy - Half, Size, Size);

    /// <summary>
    /// Sets every pixel of the disc at (cx, cy) to <paramref name="rgba"/> (the four bytes as they lie in memory,
    /// see <see cref="Pack"/>). Returns how many pixels took the colour's alpha that did not have it before, so a
    /// caller can keep a count of erased (or inked) pixels without reading the texture again.
    /// </summary>
    public int Stamp(Texture2D texture, int cx, int cy, uint rgba)
    {
        var words = MemoryMarshal.Cast<byte, uint>(texture.Pixels.AsSpan());
        int width = texture.Width, lastX = width - 1, lastY = texture.Height - 1;
        var alpha = AlphaMask;
        var changed = 0;
        for (var i = 0; i < Size; i++)
        {
            if (rowFrom[i] > rowTo[i]) continue;
            var row = Math.Clamp(cy + i - Half, 0, lastY) * width;
            int from = Math.Clamp(cx + rowFrom[i], 0, lastX), to = Math.Clamp(cx + rowTo[i], 0, lastX);
            var run = words.Slice(row + from, to - from + 1);
            for (var k = 0; k < run.Length; k++)
            {
                if (((run[k] ^ rgba) & alpha) != 0) changed++;
                run[k] = rgba;
            }
        }
        return changed;
    }

    /// <summary>A colour as the four bytes R, G, B, A of a pixel, read as one word in memory order.</summary>
    public static uint Pack(Color color)
    {
        Span<byte> bytes = [Color.ToByte(color.R), Color.ToByte(color.G), Color.ToByte(color.B), Color.ToByte(color.A)];
        return MemoryMarshal.Read<uint>(bytes);
    }

    private static uint AlphaMask => BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;

    /// <summary>
    /// Stamp centres along a line: t = 0, dt, 2dt, … while t ≤ 1, with dt = 1 / (length / step), each point truncated
    /// toward zero. A zero-length line gives one stamp (dt is infinite); the last stamp may fall short of the end by
    /// less than a step.
    /// </summary>
    public readonly struct LineStamps(Vector2 from, Vector2 to, float step)
    {
        public Enumerator GetEnumerator() => new(from, to, 1f / (Vector2.Distance(from, to) / step));

        public struct Enumerator(Vector2 from, Vector2 to, float dt)
        {
            private float t = float.NaN;

            public (int X, int Y) Current { get; private set; }

            public bool MoveNext()
            {
                t = float.IsNaN(t) ? 0f : t + dt;
                if (!(t <= 1f)) return false;
                var p = from + (to - from) * Math.Clamp(t, 0f, 1f);
                Current = ((int)p.X, (int)p.Y);
                return true;
            }
        }
    }
}
