using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>
/// Levels made in code for the families' tests, shown by the real play screen as if loaded from a bundle, and
/// strokes driven through the event system exactly as a finger would: press, moves frame by frame, lift.
/// </summary>
public static class CodeLevel
{
    /// <summary>A full-screen level of type <typeparamref name="T"/> over a background that takes hits; built inactive, then started.</summary>
    public static T Show<T>(LevelPlay p, Action<T, SceneObject> build) where T : GameLevel, new()
    {
        var obj = p.ClearForCodeLevel();
        obj.SetActive(false);
        obj.Transform.AnchorMin = Vector2.Zero;
        obj.Transform.AnchorMax = Vector2.One;
        obj.Transform.SizeDelta = Vector2.Zero;
        obj.AddComponent<Image>();
        var level = obj.AddComponent<T>();
        build(level, obj);
        p.Screen.mGameLevel = level;
        obj.SetActive(true);
        p.Step();
        return level;
    }

    /// <summary>
    /// A prop of type <typeparamref name="T"/> on a picture of <paramref name="size"/> under <paramref name="parent"/>,
    /// its pivot then moved to the screen point <paramref name="world"/>.
    /// </summary>
    public static T Prop<T>(RectTransform parent, string name, Vector2 size, Vector2 world) where T : Component, new()
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.SizeDelta = size;
        obj.AddComponent<Image>();
        var prop = obj.AddComponent<T>();
        obj.Transform.Position = new Vector3(world, 0);
        return prop;
    }

    /// <summary>A child rectangle with its pivot at its lower-left corner, placed at <paramref name="at"/> from the parent's centre.</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var child = new SceneObject(name, parent.Transform);
        child.Transform.Pivot = Vector2.Zero;
        child.Transform.SizeDelta = size;
        child.Transform.AnchoredPosition = at;
        return child;
    }

    /// <summary>A canvas: a raw image with a box collider and the wipe marker.</summary>
    public static RawImage Canvas(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var obj = Child(parent, name, at, size);
        var canvas = obj.AddComponent<RawImage>();
        obj.AddComponent<BoxCollider2D>();
        obj.AddComponent<WipeImage>();
        return canvas;
    }

    /// <summary>A cover picture whose sprite is the given pixels.</summary>
    public static Image Cover(SceneObject parent, string name, Texture2D pixels)
    {
        var obj = new SceneObject(name, parent.Transform);
        var image = obj.AddComponent<Image>();
        image.Sprite = Sprite.Create(pixels, name);
        return image;
    }

    /// <summary>Texture pixels of <paramref name="width"/> × <paramref name="height"/> in one colour.</summary>
    public static Texture2D Pixels(int width, int height, Color color)
    {
        var t = new Texture2D(width, height);
        t.Fill(color);
        return t;
    }

    /// <summary>The screen point at an offset from the middle of an object (the level's root, say).</summary>
    public static Vector2 At(SceneObject obj, float x, float y) => WorldRects.Of(obj.Transform).Center + new Vector2(x, y);

    /// <summary>The screen point over the middle of pixel (x, y) of an object whose pivot is its lower-left corner.</summary>
    public static Vector2 AtPixel(SceneObject obj, int x, int y) => obj.Transform.TransformPoint(new Vector2(x + 0.5f, y + 0.5f));

    /// <summary>
    /// One stroke: pressed at the first point, moved to each following point with one frame each, lifted. The first
    /// move must leave the drag threshold, so the press point is not part of the stroke.
    /// </summary>
    public static void Stroke(LevelPlay p, params Vector2[] points)
    {
        p.Host.PointerDown(0, points[0]);
        p.Step();
        foreach (var point in points.Skip(1))
        {
            p.Host.PointerMove(0, point);
            p.Step();
        }
        p.Host.PointerUp(0);
        p.Step();
    }

    /// <summary>The pixels of the texture whose alpha is 0.</summary>
    public static HashSet<(int X, int Y)> Clear(Texture2D t)
    {
        var set = new HashSet<(int, int)>();
        for (var y = 0; y < t.Height; y++)
        for (var x = 0; x < t.Width; x++)
            if (t.Pixels[t.OffsetOf(x, y) + 3] == 0) set.Add((x, y));
        return set;
    }
}
