namespace Tamsel.Engine;

/// <summary>
/// A text label: the text (any script the font covers), colour, size in logical px, alignment in its rectangle and
/// word wrapping; "\n" breaks lines. The renderer lays it out with the configured TrueType font.
/// </summary>
public class TextLabel : Graphic
{
    public string _text = "";
    public float _fontSize = 40;
    public TextAnchor _alignment = TextAnchor.MiddleCenter;
    public bool _wrap = true;
    public float _lineSpacing = 1f;
    public bool _richText = true;

    // The parsed runs of the text, kept while text and size stay: the renderer recognises a rich text it has laid
    // out already by this list, and parsing every label every frame would be wasted work.
    private string? parsedText;
    private float parsedSize;
    private List<RichTextRun>? parsedRuns;
    private string parsedPlain = "";

    public TextLabel() => _raycastTarget = false;

    public string Text { get => _text; set => _text = value ?? ""; }
    public float FontSize { get => _fontSize; set => _fontSize = value; }
    public TextAnchor Alignment { get => _alignment; set => _alignment = value; }
    public bool Wrap { get => _wrap; set => _wrap = value; }
    public float LineSpacing { get => _lineSpacing; set => _lineSpacing = value; }

    /// <summary>Whether tags (colour, bold, size, monospace) in the text are read as its look.</summary>
    public bool RichTextEnabled { get => _richText; set => _richText = value; }

    public override void Populate(DrawList list)
    {
        var color = DrawColor;
        if (_text.Length == 0 || color.A <= 0f) return;
        var runs = _richText && _text.Contains('<') ? Parsed() : null;
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Text, Transform = Transform.LocalToWorld, LocalRect = Transform.Rect, Color = color,
            Text = runs is null ? _text : parsedPlain, FontSize = _fontSize, Alignment = _alignment,
            Wrap = _wrap, LineSpacing = _lineSpacing, Runs = runs,
        });
    }

    private List<RichTextRun> Parsed()
    {
        if (parsedRuns is null || parsedText != _text || parsedSize != _fontSize)
        {
            parsedRuns = RichText.Parse(_text, _fontSize);
            parsedPlain = string.Concat(parsedRuns.Select(r => r.Text));
            parsedText = _text;
            parsedSize = _fontSize;
        }
        return parsedRuns;
    }
}
