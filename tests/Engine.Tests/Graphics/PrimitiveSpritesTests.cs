/*
 * Walks the column of texels just right of each primitive shape in the atlas and requires it to be
 * clear, since filtering at the edge would blend a neighbour's colour in.
 */
using Tamsel.Engine;

namespace Engine.Tests.Graphics;

public sealed class PrimitiveSpritesTests
{
    [Fact]
    public void TestNoShapeTouchesTheNextOneSoFilteringAtAnEdgeSamplesNothing()
    {
        foreach (var name in PrimitiveSprites.Names)
        {
            var sprite = PrimitiveSprites.Atlas.GetSprite(name)!;
            var texture = sprite.Texture!;
            var right = (int)(sprite.Rect.X + sprite.Rect.Width);
            // A shape that reaches the page's right edge has no texel beyond it to check.
            if (right >= texture.Width) continue;
            for (var y = (int)sprite.Rect.Y; y < sprite.Rect.Y + sprite.Rect.Height; y++)
                Assert.True(texture.GetPixel(right, y).A == 0, $"\"{name}\": the texel right of it at row {y} is not clear");
        }
    }
}
