using System.Globalization;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A race against one ten-second clock: two expressions are shown and the larger one is tapped, five times in a
/// row. Each turn has its own way of making the pair, and the larger side alternates, left on odd turns and right
/// on even ones, so a player who spots the pattern needs no sums at all. A wrong pick or the clock running out
/// fails, and the reset starts over at turn 1 with the full ten seconds.
/// </summary>
public class GameLevelMathExpressions : GameLevel
{
    private const int TURNS = 5;
    private const float SECONDS = 10f;

    public TextLabel? TimerText;
    public TextLabel?[] ExpressionTexts = [];
    public SceneObject?[] Ticks = [];

    public int mTurn = 1;
    public float mSecondsLeft = SECONDS;

    /// <summary>The values of the shown pair, left and right, as the rules computed them.</summary>
    public (double Left, double Right) ShownValues { get; private set; }

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        mTurn = 1;
        mSecondsLeft = SECONDS;
        foreach (var tick in Ticks) tick?.SetActive(false);
        RefreshTimerText();
        GenerateExpressions();
    }

    public void OnLeftButtonPressed()
    {
        if (!LevelActive) return;
        OnExpressionSelected(mTurn % 2 == 1);
    }

    public void OnRightButtonPressed()
    {
        if (!LevelActive) return;
        OnExpressionSelected(mTurn % 2 == 0);
    }

    public void OnExpressionSelected(bool correct)
    {
        if (!correct)
        {
            LevelFailed();
            return;
        }
        if (mTurn - 1 < Ticks.Length) Ticks[mTurn - 1]?.SetActive(true);
        if (mTurn >= TURNS)
        {
            FinishLevel();
            return;
        }
        mTurn++;
        GenerateExpressions();
    }

    // One budget for all five picks, held while a popup covers the level.
    protected override void Update()
    {
        if (!LevelActive || UserInterface.Of(Loop).Popups.AnyPopupVisible || mSecondsLeft <= 0) return;
        mSecondsLeft -= Time.DeltaTime;
        if (mSecondsLeft > 0)
        {
            RefreshTimerText();
            return;
        }
        mSecondsLeft = 0;
        RefreshTimerText();
        LevelFailed();
    }

    // ---- the five ways of making a pair ----

    public void GenerateExpressions()
    {
        if (ExpressionTexts.Length < 2) return;
        var (left, right) = mTurn switch
        {
            1 => GenerateExpressions1(),
            2 => GenerateExpressions2(),
            3 => GenerateExpressions3(),
            4 => GenerateExpressions4(),
            _ => GenerateExpressions5(),
        };
        if (ExpressionTexts[0] is { } l) l.Text = left.Text;
        if (ExpressionTexts[1] is { } r) r.Text = right.Text;
        ShownValues = (left.Value, right.Value);
        var comparison = left.Value > right.Value ? ">" : left.Value < right.Value ? "<" : "=";
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[GameLevelMathExpressions] turn {0}: {1} = {2} {3} {4} = {5}",
            mTurn, left.Text, left.Value, comparison, right.Text, right.Value));
    }

    /// <summary>c + (a + b + d) against a + b: the left is larger by c + d.</summary>
    public (Expression Left, Expression Right) GenerateExpressions1()
    {
        int a = R(10, 90), b = R(50, 90), c = R(20, 50), d = R(10, 20);
        return (Sum(c, a + b + d), Sum(a, b));
    }

    /// <summary>a − b against c + (a − b + d): the right is larger by c + d.</summary>
    public (Expression Left, Expression Right) GenerateExpressions2()
    {
        int a = R(50, 90), b = R(10, 40), c = R(10, 30), d = R(10, 20);
        return (new Expression(Format("{0} - {1}", a, b), a - b), Sum(c, a - b + d));
    }

    /// <summary>a·b + c against d·e + g, with g chosen so the left is larger by f; a small g lifts both sides.</summary>
    public (Expression Left, Expression Right) GenerateExpressions3()
    {
        int a = R(10, 30), b = R(3, 9), c = R(10, 40), d = R(10, 30), e = R(3, 9), f = R(10, 20);
        var g = c + a * b - d * e - f;
        if (g <= 9)
        {
            var h = R(10, 20) + Math.Abs(g);
            c += h;
            g += h;
        }
        return (new Expression(Format("{0} * {1} + {2}", a, b, c), a * b + c),
                new Expression(Format("{0} * {1} + {2}", d, e, g), d * e + g));
    }

    /// <summary>a·b − c against d·e ∓ g: the right is larger by f.</summary>
    public (Expression Left, Expression Right) GenerateExpressions4()
    {
        int a = R(10, 30), b = R(3, 9), c = R(10, 20), d = R(10, 30), e = R(3, 9), f = R(10, 40);
        var g = c + d * e - f - a * b;
        var right = g >= 0 ? Format("{0} * {1} - {2}", d, e, g) : Format("{0} * {1} + {2}", d, e, -g);
        return (new Expression(Format("{0} * {1} - {2}", a, b, c), a * b - c), new Expression(right, d * e - g));
    }

    /// <summary>d ÷ e ± h, positive, against a ÷ b − c, negative: the left is larger.</summary>
    public (Expression Left, Expression Right) GenerateExpressions5()
    {
        int a = R(10, 30), b = R(3, 9), c = R(10, 40), d = R(10, 30), e = R(3, 9), f = R(10, 20);
        var h = (int)MathF.Ceiling((float)d / e - (float)a / (b + c + f));
        var left = h >= 0 ? Format("{0} / {1} + {2}", d, e, h) : Format("{0} / {1} - {2}", d, e, -h);
        return (new Expression(left, (double)d / e + h), new Expression(Format("{0} / {1} - {2}", a, b, c), (double)a / b - c));
    }

    /// <summary>An expression as shown and the value it stands for.</summary>
    public readonly record struct Expression(string Text, double Value);

    private int R(int min, int max) => Loop.Random.Range(min, max);

    private static Expression Sum(int x, int y) => new(Format("{0} + {1}", x, y), x + y);

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    // ---- presentation ----

    public void RefreshTimerText()
    {
        if (TimerText is null) return;
        var whole = (int)Math.Round(mSecondsLeft, MidpointRounding.ToEven);
        TimerText.Text = whole.ToString("D2", CultureInfo.InvariantCulture);
    }
}
