using System.Globalization;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The strip under the daily bonus that counts every claim ever made, five boxes at a time, every seventh day a
/// larger super box in its box's place, and a slider up to the last box reached.
/// </summary>
public class DailyBonusProgressor : Behaviour
{
    public MultiStateProgressor?[] Boxes = [];
    public MultiStateProgressor? SuperBox;
    public Progressor? Slider;

    /// <summary>The slider's value for the box at each position.</summary>
    public readonly float[] SliderPoints = [0.124f, 0.313f, 0.5f, 0.682f, 1.0f];

    /// <summary>The day (0-based, counted over all claims) the first box shows.</summary>
    public int FirstDay { get; private set; }

    /// <summary>The boxes in the order they show, the super box in its place when the group has a super day.</summary>
    public IReadOnlyList<MultiStateProgressor> Shown => shown;

    private readonly List<MultiStateProgressor> shown = new();

    /// <summary>
    /// Shows the group of five days <paramref name="total"/> claims fall in (after the fifth claim of a group,
    /// animated, the completed group stays in view), each box done, ready or still to come, and sets the slider as
    /// the popup starts to show.
    /// </summary>
    public void SetProgressorState(int total, bool ready, bool animated)
    {
        var first = total / 5 * 5;
        if (total == first && animated) first = (total - 1) / 5 * 5;
        FirstDay = first;

        var simple = Boxes.Where(b => b is not null).Select(b => b!).ToList();
        var superAt = -1;
        for (var i = 0; i < simple.Count; i++)
            if ((first + i) % 7 == 6) { superAt = i; break; }
        shown.Clear();
        foreach (var box in simple) box.SceneObject.SetActive(true);
        if (superAt >= 0 && SuperBox is not null)
        {
            SuperBox.Transform.SetSiblingIndex(superAt + 1);
            SuperBox.SceneObject.SetActive(true);
            simple[^1].SceneObject.SetActive(false);
            shown.AddRange(simple.Take(superAt));
            shown.Add(SuperBox);
            shown.AddRange(simple.Skip(superAt).Take(simple.Count - 1 - superAt));
        }
        else
        {
            // A group without a super day shows every simple box; a super box left from an earlier group goes.
            SuperBox?.SceneObject.SetActive(false);
            shown.AddRange(simple);
        }

        int last = -1, beforeLast = -1;
        for (var i = 0; i < shown.Count; i++)
        {
            var n = first + i;
            var box = shown[i];
            if (box.GetComponentInChildren<TextLabel>() is { } label) label.Text = (n + 1).ToString(CultureInfo.InvariantCulture);
            var state = n < total ? DailyBonusButton.STATE_DONE : n == total && ready ? DailyBonusButton.STATE_READY : DailyBonusButton.STATE_NOT_READY;
            box.SetState(state, instantly: true);
            if (state == DailyBonusButton.STATE_NOT_READY) continue;
            beforeLast = last;
            last = i;
        }
        var to = Point(last);
        var from = Point(beforeLast);
        var slide = ready && !animated;
        void SetSlider()
        {
            if (Slider is null || Slider.IsDestroyed) return;
            if (slide)
            {
                Slider.SetValueAt(from, instantly: true);
                Slider.SetValueAt(to, instantly: false);
            }
            else Slider.SetValueAt(to, instantly: true);
        }
        // The slider moves as the popup starts to show; one whose show has begun already (a claim in the open
        // window) sets it now.
        if (GetComponentInParent<Popup>() is { } popup && popup.State == PopupState.Opening) popup.SetShowStartAction(SetSlider);
        else SetSlider();
    }

    private float Point(int position) => position >= 0 && position < SliderPoints.Length ? SliderPoints[position] : 0f;
}
