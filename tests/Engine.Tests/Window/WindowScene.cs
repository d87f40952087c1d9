/*
 * Builds small scenes for the picture tests and turns them into raw bytes that can be compared.
 * Place creates and positions an object, and Shape and Label add their looks on top of it. Draw is
 * separate: it takes a loop's current draw list, renders it off screen and copies the pixels out.
 * It needs an open raylib window for its graphics context, and a loop already stepped so that the
 * list matches the scene.
 */
using System.Numerics;
using Raylib_cs;
using Tamsel.Engine;
using Tamsel.Engine.Raylib;
using RL = Raylib_cs.Raylib;
using Color = Tamsel.Engine.Color;
using Image = Tamsel.Engine.Image;

namespace Engine.Tests.Window;

/// <summary>
/// The window picture tests' scene building (objects placed from their lower-left corner in logical pixels) and
/// their drawing of the scene through a renderer into a picture of the window's own size.
/// </summary>
internal static class WindowScene
{
    /// <summary>
    /// The rectangle is set before the component is added, so T starts on an object already in
    /// place. With a parent, min counts from the parent's lower-left corner.
    /// </summary>
    public static T Place<T>(string name, Vector2 min, Vector2 size, RectTransform? parent = null) where T : Component, new()
    {
        var obj = new SceneObject(name);
        if (parent is not null) obj.Transform.SetParent(parent, false);
        var t = obj.Transform;
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        t.AnchoredPosition = min;
        t.SizeDelta = size;
        return obj.AddComponent<T>();
    }

    public static Image Shape(string name, Sprite? sprite, Vector2 min, Vector2 size, Color color, RectTransform? parent = null)
    {
        var image = Place<Image>(name, min, size, parent);
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    public static void Label(string text, Vector2 min, Vector2 size, float fontSize = 60)
    {
        var label = Place<TextLabel>(text, min, size);
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = new Color(0.1f, 0.1f, 0.3f, 1f);
    }

    public static unsafe byte[] Draw(Renderer renderer, EngineLoop loop, float scale, Vector2 offset, out DrawStats stats)
    {
        // The offset is a margin on both sides, hence twice: 320 x 240 at scale 1.5 with offset
        // (10, 0) gives 500 x 360. Rounding up keeps a fractional last pixel.
        var size = loop.ScreenSize * scale + offset * 2;
        var target = RL.LoadRenderTexture((int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y));
        try
        {
            // The second pass repeats the same list with newFrame false, and it is this pass whose
            // pixels and stats are returned.
            for (var pass = 0; pass < 2; pass++)
            {
                // Raylib's texture modes do not nest, so whatever Prepare renders into a target of
                // its own must be finished before this one begins.
                renderer.Prepare(loop.DrawList, scale);
                RL.BeginTextureMode(target);
                Blending.BeginOver();
                var whole = new PixelRect(0, 0, target.Texture.Width, target.Texture.Height);
                renderer.Draw(loop, loop.DrawList, loop.ScreenSize, scale, offset, newFrame: pass == 0, new Renderer.Background(new Raylib_cs.Color(24, 24, 24, 255), whole));
                RL.EndBlendMode();
                RL.EndTextureMode();
            }
            stats = renderer.LastDrawn;
            var image = RL.LoadImageFromTexture(target.Texture);
            try
            {
                if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                // The length counts four bytes per pixel, which the conversion above ensures.
                // ToArray copies them out before the finally block frees the native image.
                return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            }
            finally { RL.UnloadImage(image); }
        }
        finally { RL.UnloadRenderTexture(target); }
    }
}
