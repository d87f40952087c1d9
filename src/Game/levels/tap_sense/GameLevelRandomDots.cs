using System.Collections;
using System.Globalization;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Dots flash among blue and red decoys and the player enters how many of the plain dots there were. Every reset
/// draws a new picture behind the ready panel; a wrong answer shows the wrong sign and draws again a second later.
/// </summary>
public class GameLevelRandomDots : GameLevelEnterCount
{
    public SceneObject? PrestartPanel;
    public SceneObject? DotsContainer;
    public SceneObject? QuestionPanel;
    public SceneObject?[] Dots = [];
    public SceneObject?[] WrongDotsBlue = [];
    public SceneObject?[] WrongDotsRed = [];

    protected int mBlueCount;
    protected int mRedCount;

    private Routine? showing;

    private const float PopSeconds = 0.3f;
    private const float ShowSeconds = 2f;
    private const float AfterHideSeconds = 0.5f;
    private const float RedrawSeconds = 1f;

    // ------------------------------------------------------------ rules

    public override void ResetLevel()
    {
        base.ResetLevel();
        StopAllCoroutines();
        showing = null;
        PrestartPanel?.SetActive(true);
        DotsContainer?.SetActive(false);
        QuestionPanel?.SetActive(false);
        HideAll(Dots);
        HideAll(WrongDotsBlue);
        HideAll(WrongDotsRed);

        var n = Dots.Length;
        CorrectValue = RandomFromHalf(n, nameof(Dots));
        mBlueCount = WrongDotsBlue.Length > 1 ? RandomFromHalf(WrongDotsBlue.Length, nameof(WrongDotsBlue)) : 0;
        mRedCount = WrongDotsRed.Length > 1 ? RandomFromHalf(WrongDotsRed.Length, nameof(WrongDotsRed)) : 0;
        MaxValue = n + WrongDotsRed.Length + WrongDotsBlue.Length;

        GameLevelTip.AddReplaceValue("{0}", Text(CorrectValue));
        GameLevelTip.AddReplaceValue("%CORRECT%", Text(CorrectValue));
        GameLevelTip.AddReplaceValue("%BLUE%", Text(mBlueCount));
        GameLevelTip.AddReplaceValue("%RED%", Text(mRedCount));
        GameLevelTip.AddReplaceValue("%TOTAL%", Text(CorrectValue + mBlueCount + mRedCount));
        UpdateValueLabel();
    }

    /// <summary>Bound to the ready button: the picture flashes, then the question comes.</summary>
    public void OnReadyClick()
    {
        if (!LevelActive || showing is not null) return;
        PrestartPanel?.SetActive(false);
        DotsContainer?.SetActive(true);
        showing = StartCoroutine(ShowDots());
    }

    /// <summary>A wrong count: the wrong sign, and a new picture a second later.</summary>
    public override void LevelFailed()
    {
        LevelActive = false;
        ShowWrongSign();
        StartCoroutine(ResetLater());
    }

    /// <summary>
    /// A whole number from <paramref name="length"/> ÷ 2 to <paramref name="length"/> − 2. Content with too few
    /// entries leaves that range empty; the lower end is taken then.
    /// </summary>
    private int RandomFromHalf(int length, string array)
    {
        var low = length / 2;
        var high = length - 2;
        if (high < low)
        {
            Debug.LogWarning($"[GameLevelRandomDots] {array} holds {length} entries: too few to draw from, {low} taken");
            return low;
        }
        return Loop.Random.Range(low, high + 1);
    }

    private IEnumerator ResetLater()
    {
        yield return new WaitForSeconds(RedrawSeconds);
        ResetLevel();
    }

    // ------------------------------------------------------------ presentation

    private IEnumerator ShowDots()
    {
        for (var i = 0; i < CorrectValue; i++) PopUp(Dots);
        for (var i = 0; i < mBlueCount; i++) PopUp(WrongDotsBlue);
        for (var i = 0; i < mRedCount; i++) PopUp(WrongDotsRed);
        yield return new WaitForSeconds(ShowSeconds);
        Shrink(Dots);
        Shrink(WrongDotsBlue);
        Shrink(WrongDotsRed);
        yield return new WaitForSeconds(AfterHideSeconds);
        HideAll(Dots);
        DotsContainer?.SetActive(false);
        QuestionPanel?.SetActive(true);
        showing = null;
    }

    /// <summary>Shows the first hidden entry from a random place on, growing from nothing.</summary>
    private void PopUp(SceneObject?[] dots)
    {
        if (dots.Length == 0) return;
        var start = Loop.Random.Range(0, dots.Length - 1);
        for (var k = 0; k < dots.Length; k++)
        {
            if (dots[(start + k) % dots.Length] is not { ActiveSelf: false } dot) continue;
            dot.SetActive(true);
            var rect = dot.GetComponent<RectTransform>()!;
            rect.LocalScale = new System.Numerics.Vector3(0, 0, 1);
            rect.TweenScale(1f, PopSeconds);
            return;
        }
    }

    private static void Shrink(SceneObject?[] dots)
    {
        foreach (var dot in dots)
            if (dot is { ActiveSelf: true }) dot.GetComponent<RectTransform>()!.TweenScale(0f, PopSeconds);
    }

    /// <summary>Hides the entries, stopping their growth and putting their size back.</summary>
    private static void HideAll(SceneObject?[] dots)
    {
        foreach (var dot in dots)
        {
            if (dot is null) continue;
            var rect = dot.GetComponent<RectTransform>()!;
            Tweens.Kill(rect);
            rect.LocalScale = System.Numerics.Vector3.One;
            dot.SetActive(false);
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
