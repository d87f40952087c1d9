using System.Globalization;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Spot exactly the right items of a picture: won when every correct item is selected and no incorrect one is.
/// Each tap is judged by the items themselves (see <see cref="SpotableItem"/>); a tap beside every item shows the
/// misclick mark.
/// </summary>
public class GameLevelSpotItems : GameLevel
{
    public TextLabel? SelectedCountLabel;
    public string SelectedCountFormat = "{0}";
    public SceneObject? MisclickSign;

    public override void ResetLevel()
    {
        base.ResetLevel();
        MisclickSign?.SetActive(false);
        if (SelectedCountLabel is not null) SelectedCountLabel.Text = FormatSelectedCount(0);
    }

    /// <summary>Run by every item tap.</summary>
    public override void CheckLevelFinished()
    {
        if (LevelFinished) return;
        MisclickSign?.SetActive(false);
        if (CheckSpotableItem()) FinishLevel();
    }

    /// <summary>Updates the count label; true when every correct item is selected and nothing else is.</summary>
    public bool CheckSpotableItem() => CheckSpotableItem(SelectedCountLabel, SelectedCountFormat);

    public string FormatSelectedCount(int value) => FormatSelectedCount(SelectedCountFormat, value);

    /// <summary>Bound to the background: the mark where the player tapped beside every item.</summary>
    public void Misclick() => ShowMisclick(MisclickSign, this);

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }

    // ---- shared with the ball level, which keeps fields of its own

    internal static bool CheckSpotableItem(TextLabel? label, string format)
    {
        int selected = 0, selectedCorrect = 0, correct = 0;
        foreach (var item in SceneObject.FindObjectsOfType<SpotableItem>())
        {
            if (item.Selected) selected++;
            if (item.Correct) correct++;
            if (item.Selected && item.Correct) selectedCorrect++;
        }
        if (label is not null) label.Text = FormatSelectedCount(format, selected);
        return selectedCorrect == correct && selected == selectedCorrect;
    }

    internal static string FormatSelectedCount(string? format, int value)
        => string.IsNullOrWhiteSpace(format)
            ? value.ToString(CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, format, value);

    internal static void ShowMisclick(SceneObject? sign, Component by)
    {
        if (sign is not null)
        {
            var at = Input.MousePosition;
            sign.Transform.Position = new System.Numerics.Vector3(at, sign.Transform.Position.Z);
            sign.SetActive(true);
            if (sign.GetComponent<Animator>() is { Controller: { } controller } animator)
            {
                animator.Enabled = true;
                animator.Play(controller.DefaultState, 0, 0);
            }
        }
        SpotableItem.VibrateOnce(by);
    }
}
