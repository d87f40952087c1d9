/*
 * Builds a modal rating sheet from engine widgets and reports one number when it is dismissed.
 * Open creates the full-screen root, stores the callback and runs Build, which wires the star
 * buttons to Choose and the two lower buttons to Close. Choose keeps the count, the star colours
 * and the Submit button in step. Close takes the card down and then hands the count to the
 * callback.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel.Platform.Review;

/// <summary>
/// The store's own rating card as the stand-in draws it over everything: five stars to tap, "Not now" and
/// "Submit". Either button closes it; how many stars were given is only recorded, as the store keeps it to itself.
/// </summary>
public sealed class StoreRatingCard : Behaviour
{
    private static readonly Color Amber = new(1f, 0.76f, 0.18f);
    private static readonly Color Unlit = new(0.8f, 0.82f, 0.86f);

    private readonly List<Image> stars = new();
    /// <summary>
    /// Set by Open and cleared by Close, so a non-null value also means the card has not been
    /// closed yet.
    /// </summary>
    private Action<int>? closed;

    public int Stars { get; private set; }
    /// <summary>
    /// Both buttons are null until Build has run; Open runs it before it returns the card.
    /// </summary>
    public Button SubmitButton { get; private set; } = null!;
    public Button NotNowButton { get; private set; } = null!;
    public IReadOnlyList<Image> StarImages => stars;

    /// <summary>Draws the card on top of the screen; <paramref name="closed"/> gets the stars given (0 for none).</summary>
    public static StoreRatingCard Open(EngineLoop loop, Action<int> closed)
    {
        var root = new SceneObject(loop, "StoreRatingCard");
        SceneObject.DontDestroyOnLoad(root);
        root.AddComponent(new SystemOverlay { Rank = SystemOverlay.StoreRank });
        SystemOverlay.Raise(root);
        root.Transform.Stretch();
        // Laid out for the 1080 × 1920 reference and scaled to the screen, so the sheet stays whole on any phone.
        root.AddComponent(new CanvasScaler());
        // The root is stretched, so this translucent black image dims the whole screen and takes
        // the touches meant for the game.
        root.AddComponent(new Image { Sprite = PrimitiveSprites.Square, Color = new Color(0, 0, 0, 0.55f) });
        var card = root.AddComponent<StoreRatingCard>();
        card.closed = closed;
        card.Build(loop, root.Transform);
        // The store's sheet answers the player while the app is paused under it.
        loop.Events.SystemSheet = root;
        return card;
    }

    public void Choose(int count)
    {
        // Out-of-range counts are clamped: 9 gives 5, and -1 gives 0, which unlights the stars and
        // disables Submit again.
        Stars = Math.Clamp(count, 0, 5);
        // A count of 3 lights indexes 0 to 2 and leaves 3 and 4 unlit.
        for (var i = 0; i < stars.Count; i++) stars[i].Color = i < Stars ? Amber : Unlit;
        SubmitButton.Interactable = Stars > 0;
    }

    public void Close()
    {
        if (closed is not { } report) return;
        // Cleared before the callback runs, so a second tap or a Close from inside the callback
        // returns at the check above and nothing is reported twice.
        closed = null;
        // Gives up the slot only while this card holds it; another sheet registered since then
        // stays.
        if (Loop.Events.SystemSheet == SceneObject) Loop.Events.SystemSheet = null;
        SceneObject.Destroy(SceneObject);
        report(Stars);
    }

    private void Build(EngineLoop loop, RectTransform root)
    {
        // Anchor and pivot both sit at the bottom centre, so the sheet's lower edge is 60 units
        // above the screen's.
        var sheet = Box(loop, "Sheet", root, new Vector2(0.5f, 0), new Vector2(980, 820), new Vector2(0, 60));
        sheet.Transform.Pivot = new Vector2(0.5f, 0);
        sheet.AddComponent(new Image { Sprite = PrimitiveSprites.RoundedRect, Color = Color.White });

        Label(loop, sheet.Transform, "Store", "Store review", 40, new Color(0.35f, 0.38f, 0.45f), new Vector2(0, 330));
        Label(loop, sheet.Transform, "Question", "How would you rate this app?", 56, new Color(0.12f, 0.13f, 0.16f), new Vector2(0, 230));
        Label(loop, sheet.Transform, "Hint", "Tap a star", 38, new Color(0.35f, 0.38f, 0.45f), new Vector2(0, 140));
        for (var i = 0; i < 5; i++)
        {
            // Centres fall at x = -340, -170, 0, 170 and 340, which leaves 20 units between stars
            // 150 wide.
            var star = Box(loop, $"Star{i + 1}", sheet.Transform, new Vector2(0.5f, 0.5f), new Vector2(150, 150), new Vector2((i - 2) * 170, 10));
            // Added from left to right, because Choose takes the list index as the star's
            // position.
            stars.Add((Image)star.AddComponent(new Image { Sprite = PrimitiveSprites.Star, Color = Unlit }));
            // A copy for each pass: the lambda would otherwise share the loop variable, and after
            // the loop every star would choose 6, clamped to 5.
            var count = i + 1;
            star.AddComponent<Button>().OnClick.AddListener(() => Choose(count));
        }
        NotNowButton = Action(loop, sheet.Transform, "NotNow", "Not now", new Vector2(-230, -250), new Color(0.9f, 0.91f, 0.94f), new Color(0.2f, 0.22f, 0.28f));
        SubmitButton = Action(loop, sheet.Transform, "Submit", "Submit", new Vector2(230, -250), new Color(0.1f, 0.45f, 0.9f), Color.White);
        NotNowButton.OnClick.AddListener(Close);
        SubmitButton.OnClick.AddListener(Close);
        // Matches the initial count of 0; the first star tapped enables it through Choose.
        SubmitButton.Interactable = false;
    }

    private static SceneObject Box(EngineLoop loop, string name, RectTransform parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var box = new SceneObject(loop, name, parent);
        // With both anchors on one point, the size delta is the box's own size and does not depend
        // on the parent's.
        box.Transform.AnchorMin = box.Transform.AnchorMax = anchor;
        box.Transform.SizeDelta = size;
        box.Transform.AnchoredPosition = position;
        return box;
    }

    private static void Label(EngineLoop loop, RectTransform parent, string name, string text, float size, Color color, Vector2 position)
    {
        var label = Box(loop, name, parent, new Vector2(0.5f, 0.5f), new Vector2(900, size * 1.6f), position).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
    }

    private static Button Action(EngineLoop loop, RectTransform parent, string name, string text, Vector2 position, Color fill, Color ink)
    {
        var box = Box(loop, name, parent, new Vector2(0.5f, 0.5f), new Vector2(400, 140), position);
        box.AddComponent(new Image { Sprite = PrimitiveSprites.RoundedRect, Color = fill });
        var button = box.AddComponent<Button>();
        var label = new SceneObject(loop, "Label", box.Transform);
        label.Transform.Stretch();
        var caption = label.AddComponent<TextLabel>();
        caption.Text = text;
        caption.FontSize = 48;
        caption.Color = ink;
        return button;
    }
}
