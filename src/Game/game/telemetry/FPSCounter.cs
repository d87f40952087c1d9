/*
 * Update counts frames and unscaled time, and once more than INTERVAL seconds have gathered it
 * turns them into a rate and rewrites the label. Awake finds or adds that label, which then
 * follows the component's enabled state. GameLoader looks the component up at start-up and enables
 * it only in debug mode.
 */
using System.Globalization;
using System.Numerics;
using Tamsel;
using Tamsel.Engine;

namespace Corvane;

/// <summary>The debug overlay: frame rate, backend user id, version and platform, refreshed every half second.</summary>
public sealed class FPSCounter : Behaviour
{
    public const float INTERVAL = 0.5f;

    public static FPSCounter? Instance { get; private set; }

    public float x = 10;
    public float y = 10;
    private int frames;
    private float accumulated;
    private float rate;
    private string text = "";
    private TextLabel? label;

    public float Rate => rate;
    public string Text => text;

    protected override void Awake()
    {
        Instance = this;
        label = GetComponent<TextLabel>() ?? SceneObject.AddComponent<TextLabel>();
        label.FontSize = 30;
        label.Color = Color.White;
        label.Alignment = TextAnchor.UpperLeft;
        // The rectangle (x, y, 200, 50) is measured from the top-left corner of the screen.
        var t = Transform;
        t.AnchorMin = new Vector2(0, 1);
        t.AnchorMax = new Vector2(0, 1);
        t.Pivot = new Vector2(0, 1);
        // Y is negated because the anchor is the top edge and y grows upward: y = 10 lands 10
        // units below it.
        t.AnchoredPosition = new Vector2(x, -y);
        t.SizeDelta = new Vector2(200, 50);
    }

    protected override void OnEnable() { if (label is not null) label.Enabled = true; }

    protected override void OnDisable() { if (label is not null) label.Enabled = false; }

    /// <summary>
    /// The check keeps a newer counter registered when an older one is destroyed after it.
    /// </summary>
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Update()
    {
        accumulated += Time.UnscaledDeltaTime;
        frames++;
        if (accumulated <= INTERVAL) return;
        // 31 frames over 0.51 s give 60.8; the early return above guarantees a divisor above
        // INTERVAL.
        rate = frames / accumulated;
        frames = 0;
        accumulated = 0;
        text = string.Format(CultureInfo.InvariantCulture, "FPS: {0}\nDEBUG  {1}\n{2} {3}",
            rate.ToString("F1", CultureInfo.InvariantCulture), Server.UserID, Application.Version, Application.PlatformName);
        if (label is not null) label.Text = text;
    }
}
