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

    public DropShadow() => _raycastTarget = false;

    public override void Populate(DrawList list)
    {
        var source = SceneObject.GetComponents<Graphic>().FirstOrDefault(g => g != this && g is not DropShadow && g.Enabled);
        if (source is null) return;
        scratch.Clear();
        source.Populate(scratch);
        var shift = Matrix3x2.CreateTranslation(_effectDistance);
        foreach (var c in scratch.Commands)
            list.Add(c with { Transform = c.Transform * shift, Color = _effectColor * new Color(1, 1, 1, c.Color.A) * Tint });
    }
}
