using System.Globalization;
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The tip-money counter: the balance, counted up or down over a second on every change, with the change itself
/// rising from the counter in green for a gain and red for a loss.
/// </summary>
public class TipMoneyLabel : Behaviour
{
    /// <summary>How long the count and the rising delta take, in game seconds.</summary>
    public const float ChangeSeconds = 1f;

    /// <summary>How far the delta rises, in world units.</summary>
    public const float DeltaRise = 60f;

    public static readonly Color mPositiveColor = new(0f, 0.6792453f, 0.1454714f, 1f);
    public static readonly Color mNegativeColor = new(1f, 0f, 0f, 1f);

    public TextLabel? ValueLabel;

    protected override void OnEnable() => Game.TipMoney.AddListener(OnTipMoneyChanged);

    protected override void OnDisable() => Game.TipMoney.RemoveListener(OnTipMoneyChanged);

    public void OnTipMoneyChanged(int value, int old_value)
    {
        if (ValueLabel is null || !SceneObject.Exists(ValueLabel)) return;
        if (value == old_value)
        {
            ValueLabel.Text = value.ToString(CultureInfo.InvariantCulture);
            return;
        }
        var label = ValueLabel;
        var delta = SceneObject.Instantiate(label.SceneObject, label.Transform.Parent, worldPositionStays: false);
        delta.Name = label.SceneObject.Name + "Delta";
        delta.Transform.Position = label.Transform.Position;
        var deltaLabel = delta.GetComponent<TextLabel>()!;
        deltaLabel.Text = (value - old_value).ToString("+###;-###", CultureInfo.InvariantCulture);
        deltaLabel.Color = value > old_value ? mPositiveColor : mNegativeColor;

        var shown = old_value;
        Tweens.To(this, () => shown, v =>
        {
            shown = v;
            if (SceneObject.Exists(label)) label.Text = v.ToString(CultureInfo.InvariantCulture);
        }, value, ChangeSeconds);
        var start = delta.Transform.Position;
        delta.Transform.TweenMove(new Vector2(start.X, start.Y + DeltaRise), ChangeSeconds)
            .OnComplete(() => SceneObject.Destroy(delta));
    }
}
