using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// A drop shadow of the other graphic on the same object: its primitives again, offset by the effect distance
/// and drawn in the effect colour. Put it before that graphic so the shadow draws underneath.
/// </summary>
public class DropShadow : Graphic
{
    public Vector2 _effectDistance = new(6, -6);
    public Color _effectColor = new(0, 0, 0, 0.5f);

    private readonly DrawList scratch = new();
    private IReadOnlyList<RichTextRun>? sourceRuns;
    private IReadOnlyList<RichTextRun>? plainRuns;

    public DropShadow() => _raycastTarget = false;

    public override void Populate(DrawList list)
    {
        var source = SceneObject.GetComponents<Graphic>().FirstOrDefault(g => g != this && g is not DropShadow && g.Enabled);
        if (source is null) return;
        scratch.Clear();
        source.Populate(scratch);
        var shift = Matrix3x2.CreateTranslation(_effectDistance);
        foreach (var c in scratch.Commands)
            list.Add(c with { Transform = c.Transform * shift, Color = _effectColor * new Color(1, 1, 1, c.Color.A) * Tint, Runs = Uncoloured(c.Runs) });
    }

    /// <summary>
    /// The runs of a rich text without their colours (the shadow is one colour; sizes and weights stay so it lies
    /// under the text), kept while the source's runs stay the same list.
    /// </summary>
    private IReadOnlyList<RichTextRun>? Uncoloured(IReadOnlyList<RichTextRun>? runs)
    {
        if (runs is null || !runs.Any(r => r.Color is not null)) return runs;
        if (!ReferenceEquals(runs, sourceRuns))
        {
            sourceRuns = runs;
            plainRuns = runs.Select(r => r with { Color = null }).ToList();
        }
        return plainRuns;
    }
}
