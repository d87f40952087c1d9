using System.Collections;
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A tetromino of the grid puzzle: a draggable tinted, with its cells, while a finger presses it, and with a target
/// point its level tests.
/// </summary>
public class TetraminoPuzzleItem : DraggableItem, IPointerDownHandler, IPointerUpHandler
{
    public Vector2 CorrectPosition;
    public float Tolerance = 100;
    public Image?[] Subitems = [];
    public Color PressedColor = Color.White;

    protected Image? mImage;
    protected Color mDefaultColor;
    protected Color[] mSubitemsDefaultColor = [];

    /// <summary>Whether the piece lies within <see cref="Tolerance"/> of its target; changes nothing.</summary>
    public bool CheckCorrectPosition() => Vector2.Distance(GetRectTransform().AnchoredPosition, CorrectPosition) <= Tolerance;

    protected override IEnumerator StartUp()
    {
        mImage = GetComponent<Image>();
        if (mImage is not null) mDefaultColor = mImage.Color;
        mSubitemsDefaultColor = new Color[Subitems.Length];
        for (var i = 0; i < Subitems.Length; i++)
            if (Subitems[i] is { } cell) mSubitemsDefaultColor[i] = cell.Color;
        return base.StartUp();
    }

    // Tinting follows the finger whether or not the piece may be dragged: it shows the press was felt.
    public void OnPointerDown(PointerEventData e)
    {
        if (mImage is not null) mImage.Color = PressedColor;
        foreach (var cell in Subitems)
            if (cell is not null) cell.Color = PressedColor;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (mImage is not null) mImage.Color = mDefaultColor;
        for (var i = 0; i < Subitems.Length; i++)
            if (Subitems[i] is { } cell && i < mSubitemsDefaultColor.Length) cell.Color = mSubitemsDefaultColor[i];
    }
}
