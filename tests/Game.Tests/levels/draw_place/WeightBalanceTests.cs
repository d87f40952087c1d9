/*
 * Checks two kinds of weighing level: one where balls change pans and double-tapped balls are
 * taken away, and one where a suspect coin goes into a bin. Build makes either kind from a list of
 * masses, wires pans, balls and indicator together, and returns them in a Scale. Tests then carry
 * or double-tap balls through simulated touches and read the pans' ball lists, the indicator's
 * target and the level's flags. Balls are numbered by their place in the masses, so Ball3 has the
 * fourth mass.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>The balance and the fake-coin scale in levels made in code: the beam, the pans' count, removal and the bin.</summary>
public sealed class WeightBalanceTests : IDisposable
{
    private readonly LevelPlay p = LevelPlay.Of("tap_big_button");

    public void Dispose() => p.Dispose();

    /// <summary>
    /// The beam shows right / (left + right), except that an unequal share too near the middle is
    /// pushed out to 0.3 or 0.7. For 10 and 11 the share is about 0.524 and 0.7 is shown; for 7.5
    /// and 2.5 it is 0.25, which is far enough out to stay as it is.
    /// </summary>
    public static TheoryData<float, float, float> BeamCases => new()
    {
        // left, right, shown
        { 3, 5, 0.7f },   // 0.625 is too close to level: shown as a clear tilt
        { 1, 9, 0.9f },
        { 6, 4, 0.3f },   // 0.4
        { 2, 8, 0.8f },
        { 4, 4, 0.5f },
        { 0, 0, 0.5f },   // two empty pans are level, not a division by nothing
        { 0, 3, 1f },
        { 10, 11, 0.7f },
        { 7.5f, 2.5f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(BeamCases))]
    public void TestTheBeamShowsTheRightPansShareWithAClearTilt(float left, float right, float shown)
        => Assert.Equal(shown, WeightBalanceBeam.Tilt(left, right), 5);

    // ------------------------------------------------------------------ a balance built in code

    private sealed class Scale
    {
        /// <summary>
        /// Held as the base type so that both kinds of level fit. Tests cast it where they need the
        /// bin or the pan-changing interface.
        /// </summary>
        public required GameLevel Level;
        public required LevelWeightBalanceScalePan Left, Right;
        public required LevelWeightBalanceBall[] Balls;
        public required Progressor Indicator;
    }

    /// <summary>
    /// A pan is an outer rectangle, kept in PanRect, around a row that becomes the parent of its
    /// balls. Tests therefore compare a ball's parent with BallsContainer and its drop target with
    /// PanRect.
    /// </summary>
    private static LevelWeightBalanceScalePan Pan(SceneObject root, string name, float x)
    {
        var pan = CodeLevel.Child(root, name, new Vector2(x, 0), new Vector2(420, 400)).AddComponent<LevelWeightBalanceScalePan>();
        var row = CodeLevel.Child(pan.SceneObject, "Row", new Vector2(0, 0), new Vector2(420, 120));
        pan.BallsContainer = row.Transform;
        pan.BallsContainerLayout = row.AddComponent<HorizontalLayoutGroup>();
        pan.BallsContainerLayout._spacing = 10;
        pan.PanRect = pan.Transform;
        return pan;
    }

    /// <summary>
    /// Pass slots as true to give the balls SlotableItem, which moves them by the slot they are
    /// dropped in, as the fake-coin tests do. Otherwise they get a plain DraggableItem.
    /// </summary>
    private Scale Build<T>(float[] masses, bool slots = false) where T : GameLevel, new()
    {
        LevelWeightBalanceScalePan? left = null, right = null;
        var balls = new List<LevelWeightBalanceBall>();
        Progressor? indicator = null;
        var level = CodeLevel.Show<T>(p, (level, root) =>
        {
            left = Pan(root, "Left", -500);
            right = Pan(root, "Right", 80);
            // Each pan refers to the other, so both have to exist before either link can be set.
            left.OtherPan = right;
            right.OtherPan = left;
            indicator = root.AddComponent<Progressor>();
            var table = CodeLevel.Child(root, "Table", new Vector2(-500, -700), new Vector2(1000, 200));
            var bin = CodeLevel.Child(root, "Bin", new Vector2(-100, 500), new Vector2(200, 200));
            for (var i = 0; i < masses.Length; i++)
            {
                var obj = CodeLevel.Child(table, "Ball" + i, new Vector2(60 + 130 * i, 100), new Vector2(110, 110));
                // Anchors both corners to the table's top left, which changes what
                // AnchoredPosition is measured from. The position is therefore set again below:
                // ball 2 sits 60 + 260 = 320 to the right and 100 down.
                obj.Transform.AnchorMin = obj.Transform.AnchorMax = new Vector2(0, 1);
                obj.Transform.Pivot = new Vector2(0.5f, 0.5f);
                obj.Transform.AnchoredPosition = new Vector2(60 + 130 * i, -100);
                obj.AddComponent<Image>();
                DraggableItem draggable;
                if (slots)
                {
                    var slotable = obj.AddComponent<SlotableItem>();
                    // The table is not among the slots, so a ball released over it lands in none
                    // of them.
                    slotable.Slots = [left.BallsContainer, right.BallsContainer, bin.Transform];
                    slotable.CheckIfSlotIsNotEmpty = false;
                    slotable.SetSlotAsParent = true;
                    draggable = slotable;
                }
                else draggable = obj.AddComponent<DraggableItem>();
                // Has to come after the final AnchoredPosition above, because it copies that value
                // as the ball's home.
                draggable.StartPosition = obj.Transform.AnchoredPosition;
                var ball = obj.AddComponent<LevelWeightBalanceBall>();
                ball.Mass = masses[i];
                ball.LevelController = level;
                obj.AddComponent<DoubleTapListener>().OnDoubleTap.AddListener(ball.OnDoubleClick);
                balls.Add(ball);
            }
            // The two level types are wired separately, and just the coin level has a bin. A level
            // of another type would pass through here with no balls or pans assigned.
            switch (level)
            {
                case GameLevelWeightBalance balance:
                    (balance.Balls, balance.LeftPan, balance.RightPan, balance.ScaleProgressor) = ([.. balls], left, right, indicator);
                    break;
                case GameLevelFakeCoinScale coins:
                    (coins.Balls, coins.LeftPan, coins.RightPan, coins.ScaleProgressor, coins.TrashBin) = ([.. balls], left, right, indicator, bin.Transform);
                    break;
            }
        });
        // Gives the level a few frames to deal the balls onto the pans; tests read the layout as
        // soon as Build returns.
        p.Step(3);
        return new Scale { Level = level, Left = left!, Right = right!, Balls = [.. balls], Indicator = indicator! };
    }

    /// <summary>
    /// Keeps the list's order, which matters because the earliest ball is the one a full pan gives
    /// up. Removed balls that are still in the list are named too.
    /// </summary>
    private static string Names(LevelWeightBalanceScalePan pan) => string.Join(" ", pan.Balls.Select(b => b!.Name));

    private static Vector2 Xy(Component c) => new(c.Transform.Position.X, c.Transform.Position.Y);

    private void Carry(Component ball, Vector2 to) => DragPlaceLevelScripts.Carry(p, Xy(ball), to);

    private void DoubleTap(Component ball)
    {
        p.Tap(Xy(ball));
        p.Tap(Xy(ball));
    }

    [Fact]
    public void TestTheStartSendsBallZeroAcrossAndTheFullPanPassesItsEarliestBall()
    {
        // The result fits a deal of 0, 1, 2 to the left and 3, 4, 5 to the right: ball 0 crosses
        // as a fourth on the right, whose earliest, ball 3, comes back. That leaves 1 + 2 + 3 = 6
        // against 4 + 6 + 5 = 15.
        var s = Build<GameLevelWeightBalance>([5, 1, 2, 3, 4, 6]);
        Assert.Equal("Ball1 Ball2 Ball3", Names(s.Left));
        Assert.Equal("Ball4 Ball5 Ball0", Names(s.Right));
        Assert.Equal(15f / 21f, s.Indicator.TargetValue, 5);
        Assert.Contains("left: 6   right: 15", p.Log);
        Assert.False(s.Level.LevelFinished);
    }

    [Fact]
    public void TestAFourthBallPushesTheEarliestAcrossAndAReleaseElsewhereGoesBack()
    {
        var s = Build<GameLevelWeightBalance>([5, 1, 2, 3, 4, 6]);
        p.StepSeconds(0.5);

        var before = Xy(s.Balls[2]);
        // A release away from both pans must change neither the ball's place nor the lists.
        Carry(s.Balls[2], new Vector2(540, 1700));
        Assert.Equal(before, Xy(s.Balls[2]));
        Assert.Equal("Ball1 Ball2 Ball3", Names(s.Left));

        // The right pan holds 4, 5, 0. Ball 2 makes it four, so ball 4, the earliest, goes to the
        // end of the left list.
        Carry(s.Balls[2], Xy(s.Right));
        Assert.Equal("Ball5 Ball0 Ball2", Names(s.Right));
        Assert.Equal("Ball1 Ball3 Ball4", Names(s.Left));
        Assert.Equal(s.Right.BallsContainer, s.Balls[2].Transform.Parent);
        Assert.Equal(s.Left.BallsContainer, s.Balls[4].Transform.Parent);
        // Each ball now aims at the pan it is not on.
        Assert.Equal(s.Left.PanRect, s.Balls[2].CorrectRect);
        Assert.Equal(s.Right.PanRect, s.Balls[4].CorrectRect);
    }

    [Fact]
    public void TestDoubleTappingABallAwayWinsAtOnceWhenTheRestBalance()
    {
        // The start gives 1 + 1 + 1 = 3 on the left and 1 + 1 + 2 = 4 on the right. Taking away
        // ball 4, of mass 1, leaves 3 against 3.
        var s = Build<GameLevelWeightBalance>([2, 1, 1, 1, 1, 1]);
        // The weights can be logged more than once during the start, so the latest line is the one
        // compared.
        Assert.Equal("left: 3   right: 4", p.Log.Last(l => l.StartsWith("left:")));
        Assert.False(s.Level.LevelFinished);

        DoubleTap(s.Balls[4]);

        Assert.False(s.Balls[4].SceneObject.ActiveSelf);
        Assert.True(s.Level.LevelFinished);
        Assert.Equal(0.5f, s.Indicator.TargetValue);
    }

    [Fact]
    public void TestARemovedBallNoLongerCountsInThePansCount()
    {
        var s = Build<GameLevelWeightBalance>([5, 1, 2, 3, 4, 6]);
        p.StepSeconds(0.5);
        DoubleTap(s.Balls[1]);
        // Left: the removed 1, then 2 and 3 in play. Two more from the right fill it to three, not past it.
        Carry(s.Balls[4], Xy(s.Left));
        Assert.Equal("Ball1 Ball2 Ball3 Ball4", Names(s.Left));
        p.StepSeconds(0.5);
        // Balls 2, 3 and 4 are in play on the left, so ball 5 is one too many. Ball 2 goes across,
        // not the removed ball 1, although that stands first in the list.
        Carry(s.Balls[5], Xy(s.Left));
        Assert.Equal(3, s.Left.Balls.Count(b => b!.InPlay));
        Assert.Equal("Ball0 Ball2", Names(s.Right));
    }

    [Fact]
    public void TestARestartGivesTheStartLayoutAgain()
    {
        var s = Build<GameLevelWeightBalance>([5, 1, 2, 3, 4, 6]);
        p.StepSeconds(0.5);
        DoubleTap(s.Balls[1]);
        Carry(s.Balls[3], Xy(s.Right));

        p.Restart();
        p.Step(2);

        Assert.True(s.Balls[1].SceneObject.ActiveSelf);
        Assert.Equal("Ball1 Ball2 Ball3", Names(s.Left));
        Assert.Equal("Ball4 Ball5 Ball0", Names(s.Right));
    }

    // ------------------------------------------------------------------ the fake coin

    [Theory]
    [InlineData(1.9f, true)]
    [InlineData(2f, false)]
    public void TestTheBinDecidesByMass(float mass, bool wins)
    {
        // Coins are dealt in turn, even numbers to the left and odd to the right. Ball 3 carries
        // the mass under test: 1.9 differs from the others and wins in the bin, while 2 equals
        // them and fails.
        var s = Build<GameLevelFakeCoinScale>([2, 2, 2, mass], slots: true);
        Assert.Equal("Ball0 Ball2", Names(s.Left));
        Assert.Equal("Ball1 Ball3", Names(s.Right));
        Assert.True(s.Level.LevelActive);

        Carry(s.Balls[3], WorldRects.Of(((GameLevelFakeCoinScale)s.Level).TrashBin!).Center);

        Assert.Equal(wins, s.Level.LevelFinished);
        if (wins)
        {
            Assert.False(p.WrongSignShown);
            return;
        }
        // The fail resets the scale over two frames, inactive all the while.
        Assert.True(p.WrongSignShown);
        Assert.False(s.Level.LevelActive);
        p.Step();
        Assert.False(s.Level.LevelActive);
        p.Step();
        Assert.True(s.Level.LevelActive);
        Assert.Equal("Ball0 Ball2", Names(s.Left));
        Assert.Equal("Ball1 Ball3", Names(s.Right));
        Assert.Equal(s.Right.BallsContainer, s.Balls[3].Transform.Parent);
    }

    [Fact]
    public void TestFakeCoinBallsMoveBySlotAndLevelPansDoNotWin()
    {
        // Left has 2 + 2 + 1.5 = 5.5 and right 4. The share 4 / 9.5 is about 0.42, near enough to
        // the middle to be shown as 0.3.
        var s = Build<GameLevelFakeCoinScale>([2, 2, 2, 2, 1.5f], slots: true);
        Assert.Equal("Ball0 Ball2 Ball4", Names(s.Left));
        Assert.Equal(0.3f, s.Indicator.TargetValue);

        // Off the scale onto the table: on neither pan, and 4 against 4 shows level without winning.
        Carry(s.Balls[4], new Vector2(540, 200));
        Assert.Equal("Ball0 Ball2", Names(s.Left));
        Assert.Equal(s.Balls[4].Transform.Parent, p.Level!.Transform.Find("Table"));
        Assert.Equal(0.5f, s.Indicator.TargetValue);
        Assert.False(s.Level.LevelFinished);

        // Onto the other pan's slot: it moves across.
        Carry(s.Balls[0], Xy(s.Right.BallsContainer!));
        // Now 2 stands against 6, and 6 / 8 = 0.75 is shown unchanged.
        Assert.Equal("Ball2", Names(s.Left));
        Assert.Equal("Ball1 Ball3 Ball0", Names(s.Right));
        Assert.Equal(s.Right.BallsContainer, s.Balls[0].Transform.Parent);
        Assert.Equal(0.75f, s.Indicator.TargetValue);
    }

    [Fact]
    public void TestAReleaseDuringTheDelayedResetChangesNothing()
    {
        var s = Build<GameLevelFakeCoinScale>([2, 2, 2, 1.5f], slots: true);
        // A reset leaves the level inactive for two frames. The pan change requested in that gap
        // must have no effect, so ball 3 is still on the right once the level is active again.
        s.Level.ResetLevel();
        Assert.False(s.Level.LevelActive);
        ((IGameLevelWeightBalance)s.Level).ChangeBallPan(s.Balls[3]);
        p.Step(2);
        Assert.True(s.Level.LevelActive);
        Assert.Equal("Ball1 Ball3", Names(s.Right));
    }
}
