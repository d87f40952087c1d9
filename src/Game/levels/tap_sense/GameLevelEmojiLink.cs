using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Emoji linked into their chains, neighbour to neighbour: by taps (a link to anything but the chain neighbour of
/// the emoji linked last fails), or, on emoji that allow sliding, by one stroke that crosses the whole chain in
/// any order (lifting it early fails). A line is drawn for each link; the level is won when every emoji is framed.
/// </summary>
public class GameLevelEmojiLink : GameLevel
{
    /// <summary>The emoji of one chain, in chain order; neighbours are one place apart.</summary>
    [Serializable]
    public class EmojiButtonsList
    {
        public List<SceneObject?> Items = new();
    }

    public List<EmojiButtonsList?> EmojiButtons = new();
    public RectTransform? LinesContainer;
    public RectTransform? LinePrototype;
    public List<SceneObject?>? mSelectedList;
    public List<SceneObject> mFramedButtons = new();
    public SceneObject? mPrevSelectedButton;
    public int mSelectedSequenceLength;

    public override void ResetLevel()
    {
        base.ResetLevel();
        mSelectedList = null;
        mPrevSelectedButton = null;
        mSelectedSequenceLength = 0;
        mFramedButtons.Clear();
        if (LinesContainer is { } lines)
            for (var i = lines.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(lines.GetChild(i).SceneObject);
        foreach (var chain in EmojiButtons)
            foreach (var emoji in chain?.Items ?? [])
                if (emoji is not null) SetButtonFrame(emoji, false);
    }

    public int GetFramedButtonsCount() => mFramedButtons.Count;

    /// <summary>A tap on an emoji. During a stroke a tap on an emoji not yet crossed fails.</summary>
    public void OnEmojiButtonPressed(GameLevelEmojiLinkButton button)
    {
        if (!LevelActive || LevelFinished) return;
        if (button.AllowSliding && GetFramedButtonsCount() > 0)
        {
            if (!IsFramed(button.SceneObject)) LevelFailed();
            return;
        }
        OnEmojiButtonPressed(button.SceneObject);
    }

    /// <summary>The tap rule: frame the emoji and link it to the one linked last, which must be its chain neighbour.</summary>
    public void OnEmojiButtonPressed(SceneObject emoji)
    {
        if (!LevelActive || LevelFinished) return;
        if (emoji == mPrevSelectedButton && mSelectedSequenceLength == 1)
        {
            // The chain's first emoji tapped again: its start is undone.
            mPrevSelectedButton = null;
            SetButtonFrame(emoji, false);
            mSelectedList = null;
            mSelectedSequenceLength = 0;
            return;
        }
        if (IsFramed(emoji)) return;
        SetButtonFrame(emoji, true);
        if (mSelectedList is null)
        {
            mSelectedList = ChainOf(emoji);
            if (mSelectedList is null) return;
            mPrevSelectedButton = emoji;
            mSelectedSequenceLength = 1;
            return;
        }
        if (mPrevSelectedButton is { } previous)
        {
            var from = mSelectedList.IndexOf(previous);
            var to = mSelectedList.IndexOf(emoji);
            if (from < 0 || to < 0 || Math.Abs(from - to) != 1)
            {
                LevelFailed();
                return;
            }
            CreateLine(Centre(previous), Centre(emoji));
            mPrevSelectedButton = emoji;
            mSelectedSequenceLength++;
            CheckSequenceComplete();
        }
        if (LevelActive) mPrevSelectedButton = emoji;
    }

    /// <summary>A stroke reached an emoji: it is linked to the one crossed last, in any order.</summary>
    public void OnEmojiButtonSlide(GameLevelEmojiLinkButton button)
    {
        if (!LevelActive || LevelFinished) return;
        var emoji = button.SceneObject;
        if (IsFramed(emoji)) return;
        SetButtonFrame(emoji, true);
        if (mPrevSelectedButton is { } previous) CreateLine(Centre(previous), Centre(emoji));
        mPrevSelectedButton = emoji;
        // Only the emoji's own chain counts: a stray emoji or another chain's frames never complete it.
        if (ChainOf(emoji) is { } chain && chain.Count(e => e is not null && IsFramed(e)) == chain.Count) FinishLevel();
    }

    /// <summary>The finger of a stroke that began on a sliding emoji was lifted.</summary>
    public void OnEmojiButtonSlideEnded(GameLevelEmojiLinkButton button)
    {
        if (!LevelActive || LevelFinished) return;
        if (GetFramedButtonsCount() >= 2) LevelFailed();
    }

    public void CheckSequenceComplete()
    {
        if (mSelectedList is null || mSelectedSequenceLength != mSelectedList.Count) return;
        mPrevSelectedButton = null;
        mSelectedList = null;
        mSelectedSequenceLength = 0;
        CheckLevelFinished();
    }

    /// <summary>Won when every emoji of every chain is framed.</summary>
    public override void CheckLevelFinished()
    {
        if (LevelFinished) return;
        var total = EmojiButtons.Sum(chain => chain?.Items?.Count ?? 0);
        if (GetFramedButtonsCount() == total) FinishLevel();
    }

    protected override void Start()
    {
        base.Start();
        LinePrototype?.SceneObject.SetActive(false);
        ResetLevel();
    }

    private bool IsFramed(SceneObject emoji) => mFramedButtons.Contains(emoji);

    private List<SceneObject?>? ChainOf(SceneObject emoji)
        => EmojiButtons.FirstOrDefault(chain => chain?.Items?.Contains(emoji) == true)?.Items;

    private static Vector2 Centre(SceneObject obj) => WorldRects.Of(obj.Transform).Center;

    // ---- presentation

    /// <summary>Frames (marks as linked) or unframes an emoji.</summary>
    public void SetButtonFrame(SceneObject emoji, bool framed)
    {
        if (framed) mFramedButtons.Add(emoji);
        else mFramedButtons.Remove(emoji);
        if (emoji.GetComponent<GameLevelEmojiLinkButton>()?.FrameImage is { } frame) frame.Enabled = framed;
    }

    /// <summary>A copy of the line prototype from one screen point to another.</summary>
    public void CreateLine(Vector2 start, Vector2 end)
    {
        if (LinePrototype is null || LinesContainer is null) return;
        var line = SceneObject.Instantiate(LinePrototype.SceneObject, LinesContainer).Transform;
        var along = end - start;
        line.SizeDelta = new Vector2(along.Length() / Math.Max(1e-6f, line.LossyScale.X), line.SizeDelta.Y);
        line.LocalEulerAngles = new Vector3(0, 0, MathF.Atan2(along.Y, along.X) * 180 / MathF.PI);
        var middle = (start + end) / 2;
        line.Position = new Vector3(middle, line.Position.Z);
        line.SceneObject.SetActive(true);
    }
}
