/*
 * Covers pixel access on Texture2D, the upload cache that keeps GPU copies in step with textures,
 * and grabbing the screen into a texture. TextureUploads is tested with plain ints as GPU handles
 * and callbacks that record uploads and releases, so no graphics device is needed. The screen
 * grabs rely on the host's 200 × 100 screen. Rows count from the bottom throughout, and pixel
 * arrays run row by row.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Engine.Tests.Graphics;

public sealed class TextureTests : IDisposable
{
    private readonly HeadlessHost host = new(new Vector2(200, 100));

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(-5, 3, 0, 3)]
    [InlineData(99, 3, 7, 3)]
    [InlineData(2, -1, 2, 0)]
    [InlineData(2, 40, 2, 5)]
    [InlineData(-3, -3, 0, 0)]
    [InlineData(8, 6, 7, 5)]
    public void TestClampedWritesAndReadsLandOnTheNearestEdgePixel(int x, int y, int edgeX, int edgeY)
    {
        var t = new Texture2D(8, 6);
        t.SetPixel(x, y, Color.Red);
        // A new texture is fully clear, so a pixel with some alpha is one that was written. Index
        // i becomes column i % 8 and row i / 8: index 47 is (7, 5).
        var painted = t.GetPixels().Select((c, i) => (c, i)).Where(p => p.c.A > 0).Select(p => (p.i % 8, p.i / 8)).ToArray();
        Assert.Equal([(edgeX, edgeY)], painted);
        // Reading with the same outside coordinates clamps to the same pixel.
        Assert.Equal(Color.Red, t.GetPixel(x, y));
    }

    [Fact]
    public void TestBulkPixelsRunRowMajorFromTheBottomRowAndRefuseAWrongLength()
    {
        var t = new Texture2D(3, 2);
        var colors = Enumerable.Range(0, 6).Select(i => new Color(i / 5f, 0, 0)).ToArray();
        t.SetPixels(colors);
        Assert.Equal(new Color(0, 0, 0), t.GetPixel(0, 0));
        // In a texture 3 wide, index 3 is the first pixel of the second row. Channels are held as
        // bytes, hence the comparison to two decimals.
        Assert.Equal(new Color(3 / 5f, 0, 0).R, t.GetPixel(0, 1).R, 2);
        Assert.Equal(colors.Select(c => Color.ToByte(c.R)), t.GetPixels().Select(c => Color.ToByte(c.R)));
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[5]));
    }

    [Fact]
    public void TestASpritesPixelsCopyFromItsAtlasPage()
    {
        var page = new Texture2D(8, 8);
        page.SetPixel(5, 6, Color.Blue);
        var atlas = new SpriteAtlas("t", page);
        var sprite = atlas.Add("corner", new Rect(4, 4, 4, 4));
        var copy = sprite.CopyToTexture()!;
        Assert.Equal((4, 4), (copy.Width, copy.Height));
        // The copy starts at the sprite's corner: page pixel (5, 6) less (4, 4) is (1, 2).
        Assert.Equal(Color.Blue, copy.GetPixel(1, 2));
        Assert.Equal(1, copy.GetPixels().Count(c => c.A > 0));
    }

    [Fact]
    public void TestAChangedTextureUploadsOncePerFrameHoweverOftenAppliedOrDrawn()
    {
        var uploads = new List<(Texture2D, bool Fresh)>();
        var released = 0;
        // The upload callback receives the earlier handle, or 0 when there is none, which is how a
        // first upload is told from an update.
        var gpu = new TextureUploads<int>((t, old) => { uploads.Add((t, old == 0)); return 1; }, _ => released++);
        var brush = new Texture2D(4, 4);
        var still = new Texture2D(4, 4);

        gpu.BeginFrame();
        gpu.Get(brush); gpu.Get(brush); gpu.Get(still);
        Assert.Equal(2, gpu.UploadCount);

        gpu.BeginFrame();
        // The first Apply uploads at the next Get; the second falls in a frame that has already
        // uploaded this texture and has to wait. The untouched texture adds nothing, so the total
        // goes from 2 to 3.
        brush.Apply(); gpu.Get(brush); brush.Apply(); gpu.Get(brush); gpu.Get(still);
        Assert.Equal(3, gpu.UploadCount);
        Assert.False(uploads[^1].Fresh, "an update reuses the GPU copy");

        gpu.BeginFrame();
        gpu.Get(brush);
        Assert.Equal(4, gpu.UploadCount); // the second Apply of the last frame shows now
        gpu.BeginFrame();
        gpu.Get(brush);
        Assert.Equal(4, gpu.UploadCount);

        still.Destroy();
        gpu.DropDestroyed();
        Assert.Equal(1, released);
        // Just the brush's copy remains.
        Assert.Equal(1, gpu.Count);
    }

    [Fact]
    public void TestReleasingUnusedAssetsFreesOnlyCopiesNotDrawnLately()
    {
        var released = new List<int>();
        var next = 0;
        // Handles count up in upload order, so shown gets 1 and dropped gets 2, and the handle
        // tells which copy was released.
        var gpu = new TextureUploads<int>((_, _) => ++next, released.Add);
        var shown = new Texture2D(2, 2);
        var dropped = new Texture2D(2, 2);
        gpu.BeginFrame();
        gpu.Get(shown); gpu.Get(dropped);
        // Drawing only one texture for two more frames leaves the other idle long enough to be
        // released.
        for (var i = 0; i < 2; i++) { gpu.BeginFrame(); gpu.Get(shown); }
        Assert.Equal(1, gpu.ReleaseUnused());
        Assert.Equal([2], released);
        Assert.Equal(1, gpu.Get(shown));
        Assert.Equal(3, gpu.Get(dropped)); // drawn again: uploaded again
    }

    [Fact]
    public void TestHeadlessScreenGrabFillsOnlyTheOnScreenPart()
    {
        var t = new Texture2D(10, 10);
        ScreenGrab.Current.HeadlessColor = Color.Green;
        // The rectangle reaches from (195, 95) to (205, 105), but the screen ends at (200, 100),
        // so 5 × 5 = 25 pixels are filled and texture pixels from 5 upwards stay clear.
        ScreenGrab.ReadScreenPixels(new Rect(195, 95, 10, 10), t, 0, 0);
        Assert.Equal(25, t.GetPixels().Count(c => c == Color.Green));
        Assert.Equal(Color.Green, t.GetPixel(4, 4));
        Assert.Equal(Color.Clear, t.GetPixel(5, 5));
    }

    [Fact]
    public void TestWindowFrameSourceIsReadInLogicalPixelsYUp()
    {
        var frame = new byte[200 * 100 * 4];
        frame[(99 * 200 + 0) * 4 + 2] = 255; // top-left pixel blue
        frame[(99 * 200 + 0) * 4 + 3] = 255;
        ScreenGrab.Current.FrameSource = () => (200, 100, frame);
        var t = new Texture2D(4, 4);
        // Reads screen rows 96 to 99, so the top row, 99, lands in texture row 3.
        ScreenGrab.ReadScreenPixels(new Rect(0, 96, 4, 4), t, 0, 0);
        Assert.Equal(Color.Blue, t.GetPixel(0, 3));
        Assert.Equal(1, t.GetPixels().Count(c => c.A > 0));
    }

    [Fact]
    public void TestChangedRectanglesAddUpUntilTakenAndAreClippedToTheTexture()
    {
        var t = new Texture2D(32, 16);
        // A new texture counts as wholly changed, so its first upload is complete; taking the
        // region empties it.
        Assert.Equal(t.Whole, t.TakeChangedRegion());
        Assert.True(t.TakeChangedRegion().IsEmpty);

        var version = t.Version;
        t.Apply(new PixelRect(4, 2, 3, 3));
        t.Apply(new PixelRect(-5, 10, 8, 20));
        t.Apply(new PixelRect(40, 0, 5, 5)); // wholly off the texture: nothing changed
        Assert.Equal(version + 2, t.Version);
        // The second rectangle is clipped to x 0–3 and y 10–16. Joined with x 4–7 and y 2–5 this
        // gives the box from (0, 2) to (7, 16), upper bounds exclusive.
        Assert.Equal(PixelRect.MinMax(0, 2, 7, 16), t.TakeChangedRegion());

        t.Apply(new PixelRect(1, 1, 1, 1));
        t.Apply();
        Assert.Equal(t.Whole, t.TakeChangedRegion());
    }

    /// <summary>
    /// Three of the sizes have an odd number of pixels (1, 21 and 561), so a count that works in
    /// groups would have a remainder to handle.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 64)]
    [InlineData(33, 17)]
    public void TestCountingAnAlphaOverTheBytesMatchesPixelByPixel(int width, int height)
    {
        var t = new Texture2D(width, height);
        // Seeded from the size, so a failing case repeats with the same bytes.
        var random = new Random(width * 31 + height);
        random.NextBytes(t.Pixels);
        // Every fourth byte is an alpha. Random bytes are seldom 0, so about a third are cleared
        // to give the count for 0 something to find.
        for (var i = 3; i < t.Pixels.Length; i += 4)
            if (random.Next(3) == 0) t.Pixels[i] = 0;
        // The first pixel's own alpha guarantees a value that occurs at least once.
        foreach (var alpha in new byte[] { 0, 255, t.Pixels[3] })
            Assert.Equal(t.GetPixels().Count(c => Color.ToByte(c.A) == alpha), t.CountAlpha(alpha));
    }
}
