using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Digit tiles are tapped into a row to make the biggest number. The row's spacing closes up when a zero joins a
/// row that holds nothing but one zero, so the pair overlaps into an infinity sign; ready with exactly that pair
/// wins, and any other row fails (a third zero, or any tile after the pair, breaks the sign). The reset takes
/// every tile back to its place.
/// </summary>
public class GameLevelInfinityZeroes : GameLevel
{
    public TextLabel?[] Digits = [];
    public HorizontalLayoutGroup? Container;
    public float CorrectSpacing;

    public SceneObject? mDigitsDefaultParent;
    public Vector3[] mDigitsStartPositions = [];
    public float mDefaultSpacing;
    public bool mCorrect;

    // Where each tile sat among its home's children and how it was anchored, so a reset undoes the row's layout.
    private int[] mDigitsStartSiblings = [];
    private (Vector2 Min, Vector2 Max)[] mDigitsStartAnchors = [];

    protected override void Start()
    {
        base.Start();
        if (Digits.Length > 0 && Digits[0]?.Transform.Parent is { } home)
        {
            mDigitsDefaultParent = home.SceneObject;
            mDigitsStartPositions = [.. Digits.Select(d => d?.Transform.LocalPosition ?? Vector3.Zero)];
            mDigitsStartSiblings = [.. Digits.Select(d => d?.Transform.GetSiblingIndex() ?? 0)];
            mDigitsStartAnchors = [.. Digits.Select(d => d is null ? default : (d.Transform.AnchorMin, d.Transform.AnchorMax))];
        }
        if (Container is not null) mDefaultSpacing = Container._spacing;
        ResetLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        mCorrect = false;
        ReturnTiles();
        if (Container is not null) Container._spacing = mDefaultSpacing;
    }

    public void OnDigitClick(TextLabel digit)
    {
        if (!LevelActive || digit is null || Container is null || digit.Transform.Parent == Container.Transform) return;
        mCorrect = StartsWithZero(digit) && Container.Transform.ChildCount == 1 && StartsWithZero(Container.Transform.GetChild(0));
        Container._spacing = mCorrect ? CorrectSpacing : mDefaultSpacing;
        digit.Transform.SetParent(Container.Transform, false);
        digit.Transform.SetAsLastSibling();
        Container.Rebuild();
    }

    public void OnButtonReadyPressed()
    {
        if (!LevelActive) return;
        if (mCorrect) FinishLevel();
        else LevelFailed();
    }

    private static bool StartsWithZero(TextLabel label) => label.Text.StartsWith('0');

    private static bool StartsWithZero(RectTransform tile) => tile.SceneObject.GetComponent<TextLabel>() is { } label && StartsWithZero(label);

    // ---- presentation ----

    private void ReturnTiles()
    {
        if (mDigitsDefaultParent is null) return;
        // Back in their first order, lowest sibling first, so each index lands where it was.
        var order = Enumerable.Range(0, Digits.Length).Where(i => i < mDigitsStartPositions.Length).OrderBy(i => mDigitsStartSiblings[i]);
        foreach (var i in order)
        {
            if (Digits[i] is not { } digit) continue;
            var t = digit.Transform;
            t.SetParent(mDigitsDefaultParent.Transform, false);
            t.SetSiblingIndex(mDigitsStartSiblings[i]);
            t.AnchorMin = mDigitsStartAnchors[i].Min;
            t.AnchorMax = mDigitsStartAnchors[i].Max;
            t.LocalPosition = mDigitsStartPositions[i];
        }
    }
}
