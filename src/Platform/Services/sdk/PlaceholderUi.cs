using System.Numerics;
using Tamsel.Engine;

namespace Tamsel.Platform;

/// <summary>
/// Building blocks of what the stand-in SDKs draw over the game (placeholder adverts, the consent form): plain
/// scene objects and widgets, so they are hit-tested and drawn headless and in the window alike. Their root lives
/// across scene loads and sits above the game.
/// </summary>
public static class PlaceholderUi
{
    public static readonly Color Ink = new(0.1f, 0.11f, 0.14f);
    public static readonly Color Paper = new(0.97f, 0.96f, 0.93f);
    public static readonly Color Muted = new(0.45f, 0.47f, 0.52f);
    public static readonly Color Accent = new(0.16f, 0.47f, 0.85f);

    /// <summary>
    /// A root covering the whole screen, drawn over the game and its popups at <paramref name="rank"/>; with a backdrop it takes every touch meant for the game below. What is
    /// built on it is laid out for the 1080 × 1920 reference and scaled to the screen as the game's own screens
    /// are, so a card keeps its layout and stays whole on a smaller or wider phone.
    /// </summary>
    public static SceneObject Overlay(EngineLoop loop, string name, Color? backdrop, int rank)
    {
        var root = new SceneObject(loop, name);
        SceneObject.DontDestroyOnLoad(root);
        root.AddComponent(new SystemOverlay { Rank = rank });
        root.Transform.Stretch();
        root.AddComponent(new CanvasScaler());
        if (backdrop is { } color)
            root.AddComponent(new Image { Color = color });
        return root;
    }

    public static SceneObject Box(RectTransform parent, string name, Vector2 at, Vector2 size, Color color, bool raycast = true)
    {
        var obj = Node(parent, name, at, size);
        obj.AddComponent(new Image { Color = color, RaycastTarget = raycast });
        return obj;
    }

    public static TextLabel Label(RectTransform parent, string name, Vector2 at, Vector2 size, string text, float fontSize, Color color)
    {
        var label = Node(parent, name, at, size).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        return label;
    }

    public static Button Button(RectTransform parent, string name, Vector2 at, Vector2 size, string text, Color color, Color textColor, Action onClick)
    {
        var obj = Box(parent, name, at, size, color);
        var button = (Button)obj.AddComponent(new Button { _targetGraphic = obj.GetComponent<Image>() });
        button.OnClick.AddListener(onClick);
        Label(obj.Transform, "Text", Vector2.Zero, size, text, 52, textColor);
        return button;
    }

    /// <summary>The centre of an object on the screen, where a scripted tap lands.</summary>
    public static Vector2 CentreOf(SceneObject obj) => obj.Transform.TransformPoint(obj.Transform.Rect.Center);

    private static SceneObject Node(RectTransform parent, string name, Vector2 at, Vector2 size)
    {
        var obj = new SceneObject(parent.SceneObject.Loop, name, parent);
        obj.Transform.SizeDelta = size;
        obj.Transform.AnchoredPosition = at;
        return obj;
    }
}
