using System.Numerics;

namespace Tamsel.Engine;

/// <summary>Draw-list helpers for sprites beyond a single quad.</summary>
public static class SpriteDrawing
{
    /// <summary>
    /// Nine quads: corners keep the border's pixel size (shrunk evenly when the rectangle is smaller than the two
    /// borders), edges stretch along one axis and the centre along both.
    /// </summary>
    public static void AddSliced(DrawList list, Matrix3x2 transform, Rect rect, Sprite sprite, Color color)
    {
        var src = sprite.Rect;
        var b = sprite.Border; // left, bottom, right, top
        var kx = b.X + b.Z > rect.Width && b.X + b.Z > 0 ? rect.Width / (b.X + b.Z) : 1f;
        var ky = b.Y + b.W > rect.Height && b.Y + b.W > 0 ? rect.Height / (b.Y + b.W) : 1f;
        ReadOnlySpan<float> dx = [rect.XMin, rect.XMin + b.X * kx, rect.XMax - b.Z * kx, rect.XMax];
        ReadOnlySpan<float> dy = [rect.YMin, rect.YMin + b.Y * ky, rect.YMax - b.W * ky, rect.YMax];
        ReadOnlySpan<float> sx = [src.XMin, src.XMin + b.X, src.XMax - b.Z, src.XMax];
        ReadOnlySpan<float> sy = [src.YMin, src.YMin + b.Y, src.YMax - b.W, src.YMax];
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            if (dx[i + 1] - dx[i] <= 0 || dy[j + 1] - dy[j] <= 0 || sx[i + 1] - sx[i] <= 0 || sy[j + 1] - sy[j] <= 0) continue;
            list.Add(new DrawCommand
            {
                Kind = DrawKind.TextureQuad, Transform = transform, Color = color, Texture = sprite.Texture,
                LocalRect = Rect.MinMax(dx[i], dy[j], dx[i + 1], dy[j + 1]),
                Source = Rect.MinMax(sx[i], sy[j], sx[i + 1], sy[j + 1]),
            });
        }
    }
}
