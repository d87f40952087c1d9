using Corvane.Utils;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A word traced with one finger across letter tiles: while the finger is down, each tile it passes joins the
/// trace once, and the level is won when the trace spells the word. A letter that leaves the word fails, and the
/// finger is then ignored until it lifts; lifting the finger clears the trace. A tap alone spells nothing.
/// </summary>
public class GameLevelWordByLetters : GameLevel
{
    public TextLabel? ValueLabel;
    public string CorrectValueStringId = "";
    public string CorrectValue = "";

    public List<RectTransform> mLetterTransforms = [];
    public List<RectTransform> mAvailableLetters = [];
    public bool mWaitingForPointerUp;

    protected override void Start()
    {
        base.Start();
        mLetterTransforms = [.. SceneObject.FindObjectsOfType<LevelLetterButton>().Select(l => l.Transform)];
        CorrectValue = LocaleManager.GetString(CorrectValueStringId);
        ResetLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        ClearTrace();
    }

    // One letter a frame at most, the first free one under the finger. Lifting the finger clears only the trace;
    // a full level reset on every idle frame would offer the start advert and reopen a won level.
    protected override void Update()
    {
        if (!LevelActive || mAvailableLetters.Count == 0 || UserInterface.Of(Loop).Popups.AnyPopupVisible) return;
        if (Input.GetMouseButton(0) || Input.TouchCount == 1)
        {
            if (mWaitingForPointerUp) return;
            var at = Input.MousePosition;
            var letter = mAvailableLetters.FirstOrDefault(l => l.ContainsWorldPoint(at));
            if (letter is null) return;
            mAvailableLetters.Remove(letter);
            AppendLetter(letter);
        }
        else if (mWaitingForPointerUp) mWaitingForPointerUp = false;
        else if (mAvailableLetters.Count < mLetterTransforms.Count) ClearTrace();
    }

    public override void CheckLevelFinished() => CheckValue();

    public void CheckValue()
    {
        if (ValueLabel is null || ValueLabel.Text.Length == 0) return;
        if (!CorrectValue.StartsWith(ValueLabel.Text, StringComparison.Ordinal)) LevelFailed();
        else if (ValueLabel.Text.Length == CorrectValue.Length) FinishLevel();
    }

    public override void LevelFailed()
    {
        base.LevelFailed();
        mWaitingForPointerUp = true;
    }

    private void AppendLetter(RectTransform letter)
    {
        if (letter.SceneObject.GetComponent<LevelLetterButton>() is not { } button) return;
        button.SetSelected(true);
        if (ValueLabel is not null) ValueLabel.Text += button.Value;
        CheckValue();
    }

    // ---- presentation ----

    /// <summary>The traced letters gone from the label and every tile free again, in gathered order.</summary>
    private void ClearTrace()
    {
        if (ValueLabel is not null) ValueLabel.Text = "";
        mAvailableLetters = [.. mLetterTransforms];
        foreach (var t in mLetterTransforms) t.SceneObject.GetComponent<LevelLetterButton>()?.ResetLevel();
    }
}
