/*
 * Checks the draw commands that images and sprites produce, without a window: BuildDrawList is
 * switched on for the host, and each drawing test sets up a scene and inspects the commands the
 * loop returns. The primitive shapes are checked through their pixels instead.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Engine.Tests.Graphics;

public sealed class SpriteDrawingTests : IDisposable
{
    private readonly HeadlessHost host = new() { BuildDrawList = true };

    public void Dispose() => host.Dispose();

    private static Image Placed(Sprite? sprite, Vector2 size)
    {
        var image = new SceneObject("img").AddComponent<Image>();
        image.Transform.SizeDelta = size;
        image.Sprite = sprite;
        return image;
    }

    [Theory]
    [InlineData(200f, 100f, 9, 10f)]
    [InlineData(10f, 100f, 6, 5f)]
    public void TestABorderedSpriteDrawsSlicedWithCornersAtPixelSize(float width, float height, int quads, float cornerWidth)
    {
        var page = new Texture2D(32, 32);
        // Borders of 10 on each side cut a 200 × 100 image into 3 × 3 = 9 quads. At a width of 10
        // the left and right borders do not fit, so they shrink to 5 each and the middle column
        // vanishes, which leaves 2 × 3 = 6.
        var sprite = new SpriteAtlas("t", page).Add("panel", new Rect(0, 0, 32, 32), null, new Vector4(10, 10, 10, 10));
        Placed(sprite, new Vector2(width, height));
        var commands = host.Loop.BuildDrawList().Commands;
        Assert.Equal(quads, commands.Count);
        var first = commands[0];
        Assert.Equal(cornerWidth, first.LocalRect.Width, 3);
        // The source stays the full 10 × 10 corner even when it is drawn only 5 wide.
        Assert.Equal(new Rect(0, 0, 10, 10), first.Source);
        // The areas of the quads must add up to the whole image, for example 200 × 100 = 20000,
        // which a lost or doubled slice would upset.
        Assert.Equal(width * height, commands.Sum(c => c.LocalRect.Width * c.LocalRect.Height), 1);
    }

    [Fact]
    public void TestPrimitiveSpritesAreAlwaysBoundAndRoundShapesAreClearInTheCorners()
    {
        foreach (var name in PrimitiveSprites.Names)
            Assert.True(PrimitiveSprites.Atlas.GetSprite(name)!.TryBind(), name);
        var circle = PrimitiveSprites.Circle.CopyToTexture()!;
        Assert.Equal(0f, circle.GetPixel(0, 0).A);
        Assert.Equal(1f, circle.GetPixel(64, 64).A);
        var ring = PrimitiveSprites.Ring.CopyToTexture()!;
        // The centre is solid in the circle but lies in the hole of the ring, whose band is hit at
        // (64, 8).
        Assert.Equal(0f, ring.GetPixel(64, 64).A);
        Assert.Equal(1f, ring.GetPixel(64, 8).A);
        Assert.True(PrimitiveSprites.RoundedRect.HasBorder);
    }

    [Fact]
    public void TestAWaitingSpriteDrawsNothingAndARawImageDrawsItsUvPart()
    {
        // This sprite has no texture yet, so the single command below must come from the raw
        // image.
        Placed(new Sprite("never-bound", "x"), new Vector2(50, 50));
        var raw = new SceneObject("raw").AddComponent<RawImage>();
        raw.Texture = new Texture2D(100, 40);
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 0.5f);
        var commands = host.Loop.BuildDrawList().Commands;
        var only = Assert.Single(commands);
        Assert.Same(raw.Texture, only.Texture);
        // The UV part is scaled by the 100 × 40 texture: x 0.5 × 100 = 50, width 50, height 0.5 ×
        // 40 = 20.
        Assert.Equal(new Rect(50, 0, 50, 20), only.Source);
    }
}
