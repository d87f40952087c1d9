/*
 * Tests how drops merge when one is let go near another. Build places drops in the given order and
 * returns them with the level; a test then calls OnItemEndDrag, as if the finger had released a
 * drop, and steps time until the animations have run. In a merge the released drop stays and grows
 * while its partner is hidden, and the level finishes when one drop is left.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>The merging drops in a level made in code: reach, partner choice, merged size and when the win is checked.</summary>
public sealed class MergeableDropsTests : IDisposable
{
    private readonly LevelPlay p = LevelPlay.Of("tap_big_button");

    public void Dispose() => p.Dispose();

    private (GameLevelMergeableDrops Level, MergeableDropItem[] Drops) Build(params (float X, float Y, float Scale)[] drops)
    {
        var items = new List<MergeableDropItem>();
        var level = CodeLevel.Show<GameLevelMergeableDrops>(p, (level, root) =>
        {
            for (var i = 0; i < drops.Length; i++)
            {
                var obj = new SceneObject("Drop" + i, root.Transform);
                obj.Transform.SizeDelta = new Vector2(160, 200);
                obj.Transform.LocalScale = new Vector3(drops[i].Scale, drops[i].Scale, 1);
                var picture = obj.AddComponent<Image>();
                var drop = obj.AddComponent<MergeableDropItem>();
                drop.Image = picture;
                // The reset sends a drop back to StartPosition, so it must agree with the place
                // set on the transform.
                drop.StartPosition = new Vector2(drops[i].X, drops[i].Y);
                obj.Transform.AnchoredPosition = drop.StartPosition;
                items.Add(drop);
            }
            // The order of this list decides between partners, so it follows the order of the
            // arguments.
            level._items = [.. items];
        });
        p.StepSeconds(0.4);
        return (level, [.. items]);
    }

    public static TheoryData<float, bool> Reach => new()
    {
        { 199.9f, true },
        { 200f, false },   // the reach is strict
        { 150f, true },
        { 260f, false },
    };

    [Theory]
    [MemberData(nameof(Reach))]
    public void TestTwoDropsOfScaleOneMergeCloserThanTwoHundred(float distance, bool merges)
    {
        var (level, drops) = Build((0, 0, 1), (distance, 0, 1));
        // The return value says whether a merge has begun, not that it is over; the drops change
        // during the time stepped next.
        Assert.Equal(merges, level.OnItemEndDrag(drops[0]));
        p.StepSeconds(0.5);
        Assert.Equal(merges, !drops[1].SceneObject.ActiveSelf);
        Assert.Equal(merges, level.LevelFinished);
    }

    [Theory]
    [InlineData(1f, 1f, 1.5f)]
    [InlineData(1.5f, 1f, 2f)]
    [InlineData(1f, 1.5f, 2f)]
    [InlineData(1.5f, 1.5f, 2.25f)]
    public void TestMergedDropsGrowByHalfTheSmallerOne(float a, float b, float merged)
    {
        // The larger scale plus half the smaller, whichever drop is released: 1.5 and 1 give 1.5 +
        // 0.5 = 2, and 1.5 twice gives 2.25.
        Assert.Equal(merged, GameLevelMergeableDrops.MergedScale(a, b), 5);
        // The third drop is far out of reach and keeps the level from finishing after the merge.
        var (level, drops) = Build((0, 0, a), (50, 0, b), (800, 800, 1));
        Assert.True(level.OnItemEndDrag(drops[0]));
        p.StepSeconds(0.5);
        Assert.Equal(new Vector3(merged, merged, 1), drops[0].Transform.LocalScale);
        // The merged drop takes touches again, so it can be dragged to the next one.
        Assert.True(drops[0].Image!.RaycastTarget);
    }

    [Fact]
    public void TestTheEarlierDropInTheListIsThePartnerAndTheWinWaitsForTheLastBounce()
    {
        // Both neighbours are 150 away from the first drop, so distance cannot decide and the list
        // order does.
        var (level, drops) = Build((0, 0, 1), (150, 0, 1), (-150, 0, 1));
        Assert.True(level.OnItemEndDrag(drops[0]));
        p.StepSeconds(0.5);
        Assert.False(drops[1].SceneObject.ActiveSelf);
        Assert.True(drops[2].SceneObject.ActiveSelf);
        Assert.False(level.LevelFinished);

        Assert.True(level.OnItemEndDrag(drops[2]));
        // Flowing together (0.14 s) and bouncing (0.19 s): the win is checked only at the end.
        p.StepSeconds(0.25);
        Assert.False(level.LevelFinished);
        Assert.False(drops[0].SceneObject.ActiveSelf);
        // Now 0.45 s after the release, past the 0.33 s that the two animations take together.
        p.StepSeconds(0.2);
        Assert.True(level.LevelFinished);
    }

    [Fact]
    public void TestAResetInTheMiddleOfAMergeBringsEveryDropBackWhole()
    {
        var (level, drops) = Build((0, 0, 1), (100, 0, 1));
        Assert.True(level.OnItemEndDrag(drops[0]));
        // Three frames in, the released drop has moved but the merge has not ended.
        p.Step(3);
        level.ResetLevel();
        p.StepSeconds(0.2);
        Assert.NotEqual(drops[0].StartPosition, drops[0].Transform.AnchoredPosition);  // the home move waits 300 ms
        // 0.35 s in all, just past the 300 ms wait, and the drops are already home.
        p.StepSeconds(0.15);
        foreach (var drop in drops)
        {
            Assert.True(drop.SceneObject.ActiveSelf);
            Assert.Equal(Vector3.One, drop.Transform.LocalScale);
            Assert.Equal(drop.StartPosition, drop.Transform.AnchoredPosition);
            Assert.Equal(Color.White, drop.Image!.Color);
            Assert.True(drop.Image.RaycastTarget);
        }
        p.StepSeconds(0.5);
        // Long enough for the interrupted merge to have ended, so its win check must have been
        // dropped by the reset.
        Assert.False(level.LevelFinished);
    }
}
