/*
 * Checks which draw commands, or which of their pixels, OcclusionGrid lets a renderer skip. Small
 * helpers build commands and texture pages, and Find takes the commands in draw order and writes
 * its answers at the same index into hidden, holes and trims. The grid remembers textures between
 * calls, so a texture counts only from the second Find that sees it unchanged, and most tests call
 * Find twice on one grid. Plain relies on that same memory and is asked after Find.
 * TextureOpacity, which measures opaque and visible areas of a page, is also tested directly,
 * without a grid.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Engine.Tests.Rendering;

public sealed class OcclusionGridTests
{
    /// <summary>
    /// Static field initialisers run in textual order, so this must stay above window, which reads
    /// it.
    /// </summary>
    private static readonly Vector2 screen = new(1080, 1920);

    /// <summary>The screen as the window shows it: 506 px wide with the status strip above.</summary>
    private static readonly PixelView window = new(screen, 506f / 1080, new Vector2(0, 26));

    /// <summary>A solid rectangle from (x0, y0) to (x1, y1) in screen px.</summary>
    private static DrawCommand Solid(float x0, float y0, float x1, float y1, float alpha = 1f, float rotate = 0f, Rect? clip = null) => new()
    {
        Kind = DrawKind.SolidRect,
        Transform = Matrix3x2.CreateRotation(rotate) * Matrix3x2.CreateTranslation(x0, y0),
        LocalRect = new Rect(0, 0, x1 - x0, y1 - y0),
        Color = new Color(1, 1, 1, alpha),
        Clip = clip,
    };

    /// <summary>
    /// A text block of 50 × 20 px; as it is small, a case can move it a few pixels to cross a rim
    /// or a clip edge.
    /// </summary>
    private static DrawCommand Label(float x0, float y0) => Solid(x0, y0, x0 + 50, y0 + 20) with { Kind = DrawKind.Text, Text = "x" };

    /// <summary>A 64 × 64 sprite between two transparent gutter columns of its page, as the packer lays sprites out.</summary>
    private static Texture2D Page(Func<int, int, byte> alpha)
    {
        // Sprite texel x lies in page column x + 2. Columns 0, 1, 66 and 67 are left unset and so
        // transparent, which is what filtering at the sprite's left and right edges reads.
        var page = new Texture2D(68, 64);
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
                page.SetPixel(x + 2, y, new Color(0.2f, 0.6f, 0.3f, alpha(x, y) / 255f));
        return page;
    }

    private static readonly Texture2D opaque = Page((_, _) => 255);
    /// <summary>
    /// A single texel at 254 of 255 is enough to keep the sprite from counting as opaque.
    /// </summary>
    private static readonly Texture2D speck = Page((x, y) => x == 32 && y == 32 ? (byte)254 : (byte)255);
    /// <summary>
    /// A texel is clear when its centre lies more than 8 from the nearest point of the square 8 to
    /// 56. Texel (0, 0) has its centre 7.5 from (8, 8) on both axes, 10.6 away, so it is clear;
    /// texel (0, 8) is 7.5 away and opaque.
    /// </summary>
    private static readonly Texture2D rounded = Page((x, y) => Vector2.Distance(new Vector2(Math.Clamp(x + 0.5f, 8, 56), Math.Clamp(y + 0.5f, 8, 56)), new Vector2(x + 0.5f, y + 0.5f)) > 8 ? (byte)0 : (byte)255);

    /// <summary>A sprite of a page drawn from (x0, y0) to (x1, y1); a negative width mirrors it.</summary>
    private static DrawCommand Sprite(Texture2D page, float x0, float y0, float x1, float y1, float alpha = 1f, float rotate = 0f, Rect? clip = null, bool mirrored = false) => new()
    {
        Kind = DrawKind.TextureQuad,
        Transform = mirrored
            ? Matrix3x2.CreateScale(-1, 1) * Matrix3x2.CreateTranslation(x1, y0)
            : Matrix3x2.CreateRotation(rotate) * Matrix3x2.CreateTranslation(x0, y0),
        LocalRect = new Rect(0, 0, x1 - x0, y1 - y0),
        Color = new Color(1, 0.5f, 1, alpha),
        Texture = page,
        Source = new Rect(2, 0, 64, 64),
        Clip = clip,
    };

    /// <summary>Which commands are hidden on the second look (the first only notes the textures' versions).</summary>
    private static bool[] Hidden(PixelView view, DrawCommand[] commands, PixelRect[]? holes = null)
    {
        // Both calls write to the same array, so the caller gets the answers of the second. The
        // grid is new each time, which keeps one case from lending its texture memory to the next.
        var hidden = new bool[commands.Length];
        var grid = new OcclusionGrid();
        grid.Find(commands, view, hidden, holes, null);
        grid.Find(commands, view, hidden, holes, null);
        return hidden;
    }

    /// <summary>
    /// Forty strips of 48 px add up to the screen's 1920, so a full-screen background is hidden
    /// only if the grid joins the cover of separate panels.
    /// </summary>
    private static DrawCommand[] Wall(float alpha = 1f, float rotate = 0f)
        => Enumerable.Range(0, 40).Select(i => Solid(0, i * 48, 1080, i * 48 + 48, alpha, rotate)).ToArray();

    // At the window's scale a texel of a full-screen 64 × 64 sprite is 7.9 px wide, so the half texel where filtering
    // reads the gutter is 8.4 logical px deep at the left and right.
    public static TheoryData<string, DrawCommand[], bool> Cases => new()
    {
        { "background under a wall of opaque panels", [Solid(0, 0, 1080, 1920), .. Wall()], true },
        { "label under a wall", [Label(100, 100), .. Wall()], true },
        { "translucent panels hide nothing", [Solid(0, 0, 1080, 1920), .. Wall(alpha: 0.99f)], false },
        { "rotated panels hide nothing", [Label(500, 500), .. Wall(rotate: 0.01f)], false },
        { "partly covered stays", [Solid(0, 0, 1080, 1920), Solid(0, 0, 1080, 1900)], false },
        { "a panel drawn before does not hide what follows", [.. Wall(), Label(100, 100)], false },
        { "a clipped panel hides nothing outside its clip", [Label(100, 100), Solid(0, 0, 1080, 1920, clip: new Rect(0, 0, 1080, 110))], false },
        { "a clipped panel hides what lies inside its clip", [Label(100, 100), Solid(0, 0, 1080, 1920, clip: new Rect(0, 0, 1080, 200))], true },
        { "off screen", [Solid(-500, -500, -100, -100)], true },
        { "clipped to nothing", [Solid(100, 100, 300, 300, clip: new Rect(200, 100, 0, 200))], true },
        { "label under an opaque full-screen sprite", [Label(100, 100), Sprite(opaque, 0, 0, 1080, 1920)], true },
        { "label under a mirrored opaque sprite", [Label(100, 100), Sprite(opaque, 0, 0, 1080, 1920, mirrored: true)], true },
        { "label reaching into the sprite's filtered rim", [Label(4, 100), Sprite(opaque, 0, 0, 1080, 1920)], false },
        { "label just inside the filtered rim", [Label(24, 100), Sprite(opaque, 0, 0, 1080, 1920)], true },
        { "label under a faded sprite", [Label(100, 100), Sprite(opaque, 0, 0, 1080, 1920, alpha: 0.99f)], false },
        { "label under a turned sprite", [Label(500, 500), Sprite(opaque, 0, 0, 1080, 1920, rotate: 0.01f)], false },
        { "label under a sprite with one pixel not quite opaque", [Label(100, 100), Sprite(speck, 0, 0, 1080, 1920)], false },
        { "label in the middle of a sprite with round corners", [Label(500, 900), Sprite(rounded, 0, 0, 1080, 1920)], true },
        { "label in a round corner of a sprite", [Label(30, 30), Sprite(rounded, 0, 0, 1080, 1920)], false },
        { "a clipped sprite hides nothing outside its clip", [Label(100, 100), Sprite(opaque, 0, 0, 1080, 1920, clip: new Rect(0, 0, 1080, 110))], false },
        { "a clipped sprite hides what lies inside its clip", [Label(100, 100), Sprite(opaque, 0, 0, 1080, 1920, clip: new Rect(0, 0, 1080, 200))], true },
    };

    /// <summary>
    /// The clip cases turn on the label's rows, 100 to 120: a clip ending at 110 leaves its lower
    /// half open, one ending at 200 covers it. The rim cases turn on its left edge: 4 is inside the
    /// 8.4 px rim, 24 is past it.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void TestOnlyWhatLaterOpaqueLayersFullyCoverIsHidden(string name, DrawCommand[] commands, bool firstHidden)
    {
        // The window's scale of 506 / 1080 puts logical edges between pixels, a panel edge at 48
        // falling at 22.49 px before the offset, so the answers must also survive rounding.
        foreach (var view in new[] { PixelView.Logical(screen), window })
        {
            var hidden = Hidden(view, commands);
            Assert.True(firstHidden == hidden[0], $"{name} at scale {view.Scale}");
            // The cases of one command are left out because there the first is also the last and
            // is expected to be hidden.
            if (commands.Length > 1) Assert.False(hidden[^1], "the topmost primitive is always drawn");
        }
    }

    [Fact]
    public void TestAFullScreenLayerUnderAnOpaqueSpriteIsDrawnOnlyInTheSpritesFilteredRim()
    {
        // The background's pixels outside the hole: strips no deeper than the rim where the sprite reads its gutter.
        DrawCommand[] commands = [Solid(0, 0, 1080, 1920), Sprite(opaque, 0, 0, 1080, 1920)];
        // Room for one strip on each side of a hole; just the first n entries are read after each
        // call.
        var strips = new PixelRect[4];
        foreach (var view in new[] { PixelView.Logical(screen), window })
        {
            var holes = new PixelRect[2];
            var hidden = Hidden(view, commands, holes);
            Assert.False(hidden[0]);
            var whole = view.Target;
            // The hole must be real and stay within the target, or the strip arithmetic below
            // would prove nothing.
            Assert.True(whole.Contains(holes[0]) && !holes[0].IsEmpty, $"hole {holes[0]} at scale {view.Scale}");
            var n = OcclusionGrid.Around(whole, holes[0], strips);
            Assert.Equal(4, n);
            // Half a texel of the sprite's height: 1920 / 64 = 30 logical px, so 15, or about 7 px
            // in the window. The half texel across is smaller, 8.4, so this one bound serves all
            // four strips; the 2 added below leaves room for rounding to whole pixels.
            var rim = 0.5f * 1920f / 64 * view.Scale;
            long area = 0;
            for (var k = 0; k < n; k++)
            {
                Assert.True(Math.Min(strips[k].Width, strips[k].Height) <= rim + 2, $"strip {strips[k]} at scale {view.Scale}");
                area += strips[k].Area;
            }
            // A gap between the strips would make the sum fall short and an overlap would make it
            // too large.
            Assert.Equal(whole.Area, area + holes[0].Area);
            Assert.True(holes[1].IsEmpty, "the topmost primitive is drawn whole");
        }
    }

    [Theory]
    [InlineData(200, false)]
    [InlineData(400, true)]
    public void TestALayerIsDrawnAroundALargeCoverOnlyWhenAnEighthOfItLiesUnder(float coverHeight, bool around)
    {
        // The layer is 1920 high, so an eighth is 240: a cover of 200 is about 0.10 of it and one
        // of 400 about 0.21, either side of the limit.
        DrawCommand[] commands = [Solid(0, 0, 1080, 1920), Sprite(opaque, 0, 0, 1080, coverHeight)];
        var holes = new PixelRect[2];
        // The answer wanted here is in holes; the returned flags are of no use, as the cover
        // leaves part of the layer open in both cases.
        Hidden(window, commands, holes);
        Assert.True(around == !holes[0].IsEmpty, $"hole {holes[0]}");
    }

    [Fact]
    public void TestATextureChangedSinceTheLastLookCoversNothingUntilItStaysTheSame()
    {
        // A page of its own, because the test paints on it and the static pages are shared with
        // other tests.
        var page = Page((_, _) => 255);
        DrawCommand[] commands = [Label(100, 100), Sprite(page, 0, 0, 1080, 1920)];
        var hidden = new bool[2];
        var grid = new OcclusionGrid();
        grid.Find(commands, window, hidden, null, null);
        Assert.False(hidden[0], "a texture not seen before");
        grid.Find(commands, window, hidden, null, null);
        Assert.True(hidden[0]);

        // Rubbed through in the middle: while it changes it hides nothing, and once it stays, its hole shows.
        page.SetPixel(34, 32, new Color(0, 0, 0, 0));
        page.Apply();
        grid.Find(commands, window, hidden, null, null);
        Assert.False(hidden[0]);
        // The label at (100, 100) is far from the clear texel, which is drawn near (540, 960). It
        // still shows, since a hole in the middle leaves no opaque rectangle large enough and the
        // whole sprite stops being a cover.
        grid.Find(commands, window, hidden, null, null);
        Assert.False(hidden[0]);

        // Painted opaque again, it hides the label from the look after.
        page.SetPixel(34, 32, Color.White);
        page.Apply();
        grid.Find(commands, window, hidden, null, null);
        Assert.False(hidden[0]);
        grid.Find(commands, window, hidden, null, null);
        Assert.True(hidden[0]);
    }

    [Fact]
    public void TestATextIsJudgedByThePixelsItsBlockCovers()
    {
        // The label's own rectangle lies well inside the sprite, so the differing answers come
        // from the pixels the callback gives.
        DrawCommand[] commands = [Label(500, 900), Sprite(opaque, 0, 0, 1080, 1920)];
        var hidden = new bool[2];
        var grid = new OcclusionGrid();
        var inside = new PixelRect(200, 400, 40, 20);
        var spilling = new PixelRect(-20, 400, 400, 20);
        // Null means the pixels are unknown, and the text is kept; an empty rectangle means it
        // touches none, and it is hidden. The cast matters: a bare default here would be a null
        // PixelRect?, not an empty one.
        foreach (var (pixels, expected) in new (PixelRect?, bool)[] { (inside, true), (spilling, false), (null, false), (default(PixelRect), true) })
        {
            grid.Find(commands, window, hidden, null, i => pixels);
            grid.Find(commands, window, hidden, null, i => pixels);
            Assert.True(expected == hidden[0], $"text on {pixels?.ToString() ?? "unknown pixels"}");
        }
    }

    /// <summary>A transparent 200 × 100 surface with one pixel of ink at (x, y), drawn over the whole screen.</summary>
    private static DrawCommand Surface(Texture2D surface) => new()
    {
        Kind = DrawKind.TextureQuad,
        Transform = Matrix3x2.Identity,
        LocalRect = new Rect(0, 0, 1080, 1920),
        Color = Color.White,
        Texture = surface,
        Source = new Rect(0, 0, 200, 100),
    };

    [Fact]
    public void TestAMostlyTransparentSurfaceIsDrawnOnlyWhereItsInkShowsAndAnEmptyOneNotAtAll()
    {
        var surface = new Texture2D(200, 100);
        DrawCommand[] commands = [Solid(0, 0, 1080, 1920), Surface(surface)];
        var hidden = new bool[2];
        var trims = new PixelRect[2];
        var grid = new OcclusionGrid();
        // An empty trim stands for drawing the command whole, so a test for trimming must look at
        // hidden and trims together.
        grid.Find(commands, window, hidden, null, null, trims);
        Assert.False(hidden[1] || !trims[1].IsEmpty, "a texture not seen before is drawn whole");
        grid.Find(commands, window, hidden, null, null, trims);
        // It is the last command and nothing lies over it: here the cause is that its texture has
        // no visible texel.
        Assert.True(hidden[1], "an empty surface");

        // Ink at (50, 20): a texel is 2.53 × 9 px at the window's scale.
        surface.SetPixel(50, 20, Color.White);
        surface.Apply();
        grid.Find(commands, window, hidden, null, null, trims);
        Assert.False(hidden[1] || !trims[1].IsEmpty, "a surface drawn on since the last look is drawn whole");
        grid.Find(commands, window, hidden, null, null, trims);
        Assert.False(hidden[1]);
        // The size of one surface texel in window pixels, and below it the centre of the inked
        // texel, found from its middle at (50.5, 20.5).
        var texel = new Vector2(1080f / 200, 1920f / 100) * window.Scale;
        var ink = window.ToPixels(new Vector2(50.5f * 1080 / 200, 20.5f * 1920 / 100));
        // Every pixel whose centre lies within a texel of the ink's centre reads it.
        Assert.True(trims[1].X <= MathF.Ceiling(ink.X - texel.X - 0.5f) && trims[1].XMax >= MathF.Floor(ink.X + texel.X - 0.5f) + 1, $"trim {trims[1]} round the ink at {ink}");
        Assert.True(trims[1].Y <= MathF.Ceiling(ink.Y - texel.Y - 0.5f) && trims[1].YMax >= MathF.Floor(ink.Y + texel.Y - 0.5f) + 1, $"trim {trims[1]} round the ink at {ink}");
        // The upper bound keeps a trim that is merely large from passing: under about 14 × 40 px
        // here.
        Assert.True(trims[1].Width < 4 * texel.X + 4 && trims[1].Height < 4 * texel.Y + 4, $"trim {trims[1]}");
        Assert.True(trims[0].IsEmpty, "an opaque layer is drawn whole");

        // Turned or mirrored, a surface is drawn whole.
        foreach (var m in new[] { Matrix3x2.CreateRotation(0.01f), Matrix3x2.CreateScale(-1, 1) * Matrix3x2.CreateTranslation(1080, 0) })
        {
            // The texture is unchanged and already known to the grid, so the transform alone is
            // why nothing is trimmed, and one Find is enough.
            DrawCommand[] turned = [commands[0], commands[1] with { Transform = m }];
            grid.Find(turned, window, hidden, null, null, trims);
            Assert.False(hidden[1] || !trims[1].IsEmpty, $"{m}");
        }
    }

    [Fact]
    public void TestTheVisiblePartReachesAPixelPastTheSourceForFiltering()
    {
        var page = new Texture2D(40, 20);
        // Nothing has been painted yet, so there is no visible part and the result is the default,
        // empty rectangle.
        Assert.Equal(default, TextureOpacity.Visible(page, new Rect(10, 5, 10, 10)));
        // Ink just outside the source is read by filtering at its edge; ink two pixels out is not.
        page.SetPixel(9, 7, new Color(1, 1, 1, 1f / 255));
        page.SetPixel(22, 8, Color.White);
        Assert.Equal(new PixelRect(9, 7, 1, 1), TextureOpacity.Visible(page, new Rect(10, 5, 10, 10)));
        page.SetPixel(15, 14, Color.White);
        // The result is the box round both counted pixels, (9, 7) and (15, 14), with its far edges
        // exclusive: 16 and 15.
        Assert.Equal(PixelRect.MinMax(9, 7, 16, 15), TextureOpacity.Visible(page, new Rect(10, 5, 10, 10)));
    }

    /// <summary>
    /// The rows are in sprite texels, and the 2 added to x steps over the gutter. Even at full
    /// width the inset is 0: Measure looks at the rectangle it is given, not at the clear columns
    /// beside it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 64, 64, 0)]
    [InlineData(0, 0, 64, 32, 0)]
    [InlineData(4, 4, 8, 8, 0)]
    public void TestAnOpaqueRectangleNeedsNoInset(int x, int y, int w, int h, int inset)
        => Assert.Equal(inset, TextureOpacity.Measure(opaque, new Rect(x + 2, y, w, h)));

    [Fact]
    public void TestTheInsetStepsPastTheDeepestTransparentPixel()
    {
        // Round corners of radius 8: the transparent corner pixels nearest the middle lie 1 deep from the nearest side.
        var inset = TextureOpacity.Measure(rounded, new Rect(2, 0, 64, 64));
        // Texel (1, 2) is 8.5 from its corner's centre and clear, while (2, 2) is 7.8 away and
        // opaque, so an inset of 2 is the least that works.
        Assert.InRange(inset, 2, 3);
        var r = new Rect(2 + inset, inset, 64 - 2 * inset, 64 - 2 * inset);
        // Goes by the pixels themselves: whatever inset was returned, the rectangle left after it
        // must be wholly opaque.
        for (var y = (int)r.YMin; y < r.YMax; y++)
            for (var x = (int)r.XMin; x < r.XMax; x++)
                Assert.Equal(1f, rounded.GetPixel(x, y).A);
        // The gutter around a sprite is transparent; a hole in the middle leaves too little.
        Assert.Equal(-1, TextureOpacity.Measure(speck, new Rect(2, 0, 64, 64)));
        // This rectangle takes in one gutter column on either side, 1 and 66, so one step inwards
        // clears both. The -1 above means that no usable inset exists.
        Assert.Equal(1, TextureOpacity.Measure(opaque, new Rect(1, 0, 66, 64)));
    }

    /// <summary>
    /// Laid out like Page, but the callback gives the whole colour, since these cases turn on the
    /// texels being white and not just opaque.
    /// </summary>
    private static Texture2D WhitePage(Func<int, int, Color> at)
    {
        var page = new Texture2D(68, 64);
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
                page.SetPixel(x + 2, y, at(x, y));
        return page;
    }

    private static readonly Texture2D white = WhitePage((_, _) => Color.White);
    private static readonly Texture2D offWhite = WhitePage((x, y) => x == 40 && y == 20 ? new Color(254 / 255f, 1, 1, 1) : Color.White);
    /// <summary>
    /// Borrows its shape from rounded, which is read while this field is being set and so must stay
    /// above it.
    /// </summary>
    private static readonly Texture2D roundedWhite = WhitePage((x, y) => rounded.GetPixel(x + 2, y).A == 1f ? Color.White : new Color(0, 0, 0, 0));

    /// <summary>
    /// A white texel times the tint is the tint itself, which is why white sprites pass and
    /// coloured or faded ones do not. Round corners pass too, because an inner rectangle free of
    /// them remains.
    /// </summary>
    public static TheoryData<string, DrawCommand, bool> PlainCases => new()
    {
        { "solid", Solid(100, 100, 900, 1500), true },
        { "white sprite", Sprite(white, 100, 100, 900, 1500), true },
        { "white sprite of round corners", Sprite(roundedWhite, 100, 100, 900, 1500), true },
        { "mirrored white sprite", Sprite(white, 100, 100, 900, 1500, mirrored: true), true },
        { "opaque but coloured texels", Sprite(opaque, 100, 100, 900, 1500), false },
        { "one texel off white", Sprite(offWhite, 100, 100, 900, 1500), false },
        { "faded", Sprite(white, 100, 100, 900, 1500, alpha: 0.99f), false },
        { "turned", Solid(100, 100, 900, 1500, rotate: 0.1f), false },
        { "text", Label(100, 100), false },
    };

    /// <summary>Only pixels a command colours with exactly its tint whatever lies under them may be left to a clear of that colour.</summary>
    [Theory, MemberData(nameof(PlainCases))]
    public void TestOnlySolidsAndPureWhiteOpaqueQuadsColourTheirPixelsWithExactlyTheirTint(string name, DrawCommand command, bool plain)
    {
        // Find runs twice before Plain is asked, so that the sprite's texture is already known as
        // unchanged.
        var grid = new OcclusionGrid();
        var hidden = new bool[1];
        grid.Find([command], window, hidden, null, null);
        grid.Find([command], window, hidden, null, null);
        var pixels = grid.Plain(command, window);
        // An empty rectangle is the answer for a command with no plain pixels, so plain and
        // IsEmpty must differ.
        Assert.True(plain != pixels.IsEmpty, $"{name}: {pixels}");
        // Inside the quad (filtering keeps its rim out), and most of it.
        if (plain) Assert.True(window.Touched(command.WorldBounds()).Contains(pixels) && pixels.Area * 2 > window.Touched(command.WorldBounds()).Area, $"{name}: {pixels}");
    }

    [Fact]
    public void TestAWhiteTextureRepaintedSinceTheLastLookIsNotPlainUntilItStaysTheSame()
    {
        var page = WhitePage((_, _) => Color.White);
        var command = Sprite(page, 0, 0, 1080, 1920);
        var grid = new OcclusionGrid();
        var hidden = new bool[1];
        grid.Find([command], window, hidden, null, null);
        grid.Find([command], window, hidden, null, null);
        Assert.False(grid.Plain(command, window).IsEmpty);
        page.SetPixel(30, 30, new Color(1, 1, 1, 0.5f));
        page.Apply();
        // One look after the repaint is not enough for the page to count, whatever its texels are.
        // Once it is white again two looks are made, and the plain area returns.
        grid.Find([command], window, hidden, null, null);
        Assert.True(grid.Plain(command, window).IsEmpty);
        page.SetPixel(30, 30, Color.White);
        page.Apply();
        grid.Find([command], window, hidden, null, null);
        grid.Find([command], window, hidden, null, null);
        Assert.False(grid.Plain(command, window).IsEmpty);
    }
}
