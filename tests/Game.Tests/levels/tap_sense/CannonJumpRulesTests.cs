/*
 * Tests the limits of the cannon, chick and rabbit levels by driving a LevelPlay and then reading
 * the level's own fields and scene objects. Opened gives a loaded, settled level; a test next
 * overwrites fields on the typed level, then taps, drags or steps, and asserts last, so changes
 * must come before the first tap that depends on them. The arrow test needs no level and calls the
 * static ShowPointers on two plain objects. The rabbit tests share one crate-and-jump sequence and
 * differ in where the thorns and the carrots lie.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using Tamsel.Testing;

namespace Tamsel.GameTests.Levels;

/// <summary>The edge rules of the cannon and jumping levels, on the packaged levels with a field or two changed.</summary>
public sealed class CannonJumpRulesTests
{
    /// <summary>
    /// The play is handed over undisposed, so callers hold it in a using. Loading counts as done
    /// when a level exists and the preloader is gone; the two further steps let the level's props
    /// start before a test touches them.
    /// </summary>
    private static LevelPlay Opened(string level)
    {
        var p = LevelPlay.Of(level);
        p.Open(level);
        Assert.True(p.Host.StepUntil(() => p.Level is not null && !p.PreloaderShown, 60), $"{level} did not load");
        p.Step(2);
        return p;
    }

    /// <summary>
    /// The path is relative to the level's root object. The lookup result is not checked, so a
    /// wrong path shows up as a null reference in the test.
    /// </summary>
    private static RectTransform Part(LevelPlay p, string path) => p.Level!.SceneObject.Transform.Find(path)!;

    /// <summary>
    /// Reads the object's own switch, not its parents', so an object under a hidden parent still
    /// counts as shown.
    /// </summary>
    private static bool Shown(LevelPlay p, string path) => Part(p, path).SceneObject.ActiveSelf;

    private static string ValueText(LevelPlay p) => Part(p, "Controls/ValueBox/Value").SceneObject.GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// The bound is tested on the old value and the full step of 5 is then taken. From 98, Plus
    /// passes the test and gives 103; at 103 the next Plus is refused. Minus mirrors this, going
    /// from 2 to -3 and staying there, while 100 and 0 sit on their bounds and do not move.
    /// </summary>
    [Theory]
    [InlineData(98, "Plus", 103, 103)]
    [InlineData(100, "Plus", 100, 100)]
    [InlineData(2, "Minus", -3, -3)]
    [InlineData(0, "Minus", 0, 0)]
    public void TestTheValueIsComparedWithItsBoundBeforeItSteps(int start, string button, int afterOne, int afterTwo)
    {
        using var p = Opened("aim_move_target");
        var cannon = (GameLevelCannonTarget)p.Level!;
        cannon.Value = start;
        // Setting Value directly leaves the label to be refreshed by hand. It matters in the
        // refused cases, where the label must already read the start value.
        cannon.UpdateValueLabel();
        p.Tap(button);
        Assert.Equal((afterOne, $"{afterOne}°"), (cannon.Value, ValueText(p)));
        p.Tap(button);
        Assert.Equal(afterTwo, cannon.Value);
    }

    [Theory]
    [InlineData("aim_move_target")]
    [InlineData("aim_move_target_two")]
    public void TestNoValueHitsTheTargetWhereItStarts(string level)
    {
        using var p = Opened(level);
        var root = p.Level!;
        // One opened level serves 21 shots, from 0 to 100 by fives, so a shot has to be re-armed
        // before the next value is set.
        for (var value = 0; value <= 100; value += 5)
        {
            // The two levels are cast to separate classes, each with its own Value and label
            // refresh.
            if (root is GameLevelCannonTarget cannon)
            {
                cannon.Value = value;
                cannon.UpdateValueLabel();
            }
            else
            {
                var tweened = (GameLevelCannonTargetNew)root;
                tweened.Value = value;
                tweened.UpdateValueLabel();
            }
            p.Tap("Shoot");
            Assert.True(p.Host.StepUntil(() => Shown(p, "Field/Boom"), 400), $"{level}: no landing at {value}");
            Assert.False(root.LevelFinished, $"{level}: {value} hits the target without moving it");
            // Back also hides the impact. Were it still showing, the next wait for Field/Boom
            // would end at once on the old landing.
            p.Tap("Back");
        }
    }

    /// <summary>
    /// The screen is 1080 wide and touching its edge from outside counts as off: a left side at
    /// exactly 1080 shows the right arrow, a right side at exactly 0 the left one. A target from
    /// 1000 to 1200 straddles the edge and shows neither.
    /// </summary>
    public static TheoryData<float, float, bool, bool> PointerCases() => new()
    {
        // target's left and right x: the right arrow, the left arrow
        { 1100, 1300, true, false },
        { 1080, 1280, true, false },
        { 1000, 1200, false, false },
        { -50, 150, false, false },
        { -200, 0, false, true },
        { -400, -200, false, true },
    };

    [Theory]
    [MemberData(nameof(PointerCases))]
    public void TestAnArrowShowsOnlyWhileTheTargetIsWhollyOffThatSide(float left, float right, bool rightArrow, bool leftArrow)
    {
        using var host = TestHost.WithEngine();
        var pointerRight = new SceneObject("Right");
        var pointerLeft = new SceneObject("Left");
        // Both arrows start in the opposite of the expected state, so the call has to switch each
        // of them and cannot pass by leaving one alone.
        pointerLeft.SetActive(!leftArrow);
        pointerRight.SetActive(!rightArrow);
        // Both outlines list their corners in the same order, the two on the left side first and
        // then the two on the right.
        Vector2[] screen = [new(0, 0), new(0, 1920), new(1080, 1920), new(1080, 0)];
        Vector2[] target = [new(left, 620), new(left, 860), new(right, 860), new(right, 620)];
        CannonTargetView.ShowPointers(screen, target, pointerRight, pointerLeft);
        Assert.Equal((rightArrow, leftArrow), (pointerRight.ActiveSelf, pointerLeft.ActiveSelf));
    }

    [Fact]
    public void TestAValueWithoutAShotRowFiresNothingAndBackRestoresTheAim()
    {
        using var p = Opened("aim_move_target_two");
        var cannon = (GameLevelCannonTargetNew)p.Level!;
        // Plus and Minus move from 40 by fives and cannot reach 42, so the value is written
        // straight into the field.
        cannon.Value = 42;
        p.Tap("Shoot");
        Assert.True(Shown(p, "Field/Ball") && Shown(p, "Controls/Back") && !Shown(p, "Controls/Shoot"));
        // Noted after the shot, so the four seconds that follow show whether the ball moves at
        // all. No landing comes, and the target, which thaws on a landing, stays frozen.
        var ballAt = Part(p, "Field/Ball").Position;
        p.StepSeconds(4);
        Assert.Equal(ballAt, Part(p, "Field/Ball").Position);
        Assert.False(Shown(p, "Field/Boom"));
        Assert.False(Part(p, "Field/Target").SceneObject.GetComponent<DraggableItem>()!.Interactable);
        p.Tap("Back");
        Assert.True(Shown(p, "Controls/Shoot") && !Shown(p, "Field/Ball") && !Shown(p, "Controls/Back"));
    }

    [Fact]
    public void TestWithModifiersTheFirstShotFixesTheDistanceForLaterShots()
    {
        using var p = Opened("aim_move_target_two");
        var cannon = (GameLevelCannonTargetNew)p.Level!;
        cannon._useModifiers = true;
        cannon._maxHeight = 300;
        // The rows get the same modifier, so whichever row the current value picks is scaled by a
        // half.
        foreach (var row in cannon._shotParams) row!.distanceModifier = 0.5f;
        // The target's place within the field plus the field's own x gives its x on the screen;
        // the distance is measured from there to the muzzle. It has to be taken before the shot,
        // because firing scrolls the field.
        var distance = MathF.Abs(Part(p, "Field/Target").LocalPosition.X - Part(p, "Field/Barrel/BallStart").Position.X + Part(p, "Field").Position.X);
        p.Tap("Shoot");
        Assert.True(p.Host.StepUntil(() => Shown(p, "Field/Boom"), 200));
        Assert.Equal(distance, cannon._distanceToTarget, 0.5f);
        var firstLanding = Part(p, "Field/Boom").LocalPosition.X;

        // The target dragged far to the left changes nothing for the next shot at the same value.
        p.Drag(p.Center("Target"), new Vector2(120, p.Center("Target").Y), frames: 20);
        p.Tap("Back");
        p.Tap("Shoot");
        Assert.True(p.Host.StepUntil(() => Shown(p, "Field/Boom"), 200));
        Assert.Equal(firstLanding, Part(p, "Field/Boom").LocalPosition.X, 0.01f);
        Assert.Equal(distance, cannon._distanceToTarget, 0.5f);
    }

    /// <summary>
    /// The tap runs one step, which adds gravity to the jump: 10 - 98 = -88, so the chick sinks
    /// below its start. The step after that sets the exact start position and a zero velocity,
    /// hence the comparisons without tolerance.
    /// </summary>
    [Fact]
    public void TestAJumpNoBiggerThanOneGravityStepDipsBelowTheStartAndIsPutBackNextStep()
    {
        using var p = Opened("tap_keep_flapping");
        var chick = (GameLevelPenguinJump)p.Level!;
        chick._jumpVelocity = new Vector3(0, 10, 0);
        chick._gravity = new Vector3(0, -98, 0);
        p.Tap("JumpButton");
        Assert.True(Part(p, "Chick").LocalPosition.Y < chick._startPosition.Y);
        Assert.Equal(-88, chick._flyVelocity.Y, 0.001f);
        p.Step();
        Assert.Equal(chick._startPosition, Part(p, "Chick").LocalPosition);
        Assert.Equal(Vector3.Zero, chick._flyVelocity);
    }

    [Fact]
    public void TestAPressInTheAirThrowsTheChickUpFromWhereItIs()
    {
        using var p = Opened("tap_keep_flapping");
        var chick = (GameLevelPenguinJump)p.Level!;
        p.Tap("JumpButton");
        p.Step(10);
        var height = Part(p, "Chick").LocalPosition.Y;
        p.Tap("JumpButton");
        // The press replaces the velocity instead of adding to it: whatever speed the chick had,
        // it is now the jump plus one step of gravity.
        Assert.Equal(chick._jumpVelocity.Y + chick._gravity.Y, chick._flyVelocity.Y, 0.001f);
        Assert.True(Part(p, "Chick").LocalPosition.Y > height);
    }

    /// <summary>
    /// Copies size and world position, so the thorns cover the ledge's top and meet the rabbit
    /// before it can land there.
    /// </summary>
    private static void ThornsOnTheLedge(LevelPlay p)
    {
        Part(p, "Thorns").SizeDelta = Part(p, "LedgeTop").SizeDelta;
        Part(p, "Thorns").Position = Part(p, "LedgeTop").Position;
    }

    /// <summary>The crate onto its spot, one jump waited out to its landing, then a jump with a second press in the air.</summary>
    private static void CrateThenJumpAndDoubleJump(LevelPlay p, GameLevelDoubleJump rabbit)
    {
        p.Drag("Crate", "CrateSpot");
        p.Step();
        p.Tap("JumpButton");
        // The count falls back to 0 on landing, so the wait ends with the rabbit at rest and two
        // fresh jumps available.
        Assert.True(p.Host.StepUntil(() => rabbit.mJumpsCount == 0, 90));
        p.Tap("JumpButton");
        p.Step(12);
        p.Tap("JumpButton");
    }

    [Theory]
    // The thorns moved onto the ledge where the rabbit comes down: passing the carrots first makes them a win.
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, true)]
    public void TestPassingTheGoalOnTheWayDownWinsWhereverTheRabbitThenLands(bool returnToGround, bool thornsOnLedge, bool wins)
    {
        using var p = Opened("drag_double_jump");
        var rabbit = (GameLevelDoubleJump)p.Level!;
        rabbit.ReturnToGroundToWin = returnToGround;
        if (thornsOnLedge) ThornsOnTheLedge(p);
        CrateThenJumpAndDoubleJump(p, rabbit);
        // LevelActive drops on a win and on a failure alike, so the wait ends either way and the
        // next assertion tells which it was.
        Assert.True(p.Host.StepUntil(() => !rabbit.LevelActive, 120));
        Assert.Equal((wins, !wins), (rabbit.LevelFinished, p.WrongSignShown));
        Assert.True(rabbit.mCorrectColliderHit);
        // Without the return to the ground the win comes at the goal, still in the air; with the thorns on the ledge
        // it comes at the thorns, before any landing.
        if (!returnToGround || thornsOnLedge) Assert.Equal(2, rabbit.mJumpsCount);
        else Assert.Equal(0, rabbit.mJumpsCount);
    }

    [Fact]
    public void TestWithoutTheGoalTheSameThornsFail()
    {
        using var p = Opened("drag_double_jump");
        var rabbit = (GameLevelDoubleJump)p.Level!;
        // The carrots go far off the screen, so the goal cannot be touched on the way; the thorns
        // and jumps match those of the winning case.
        Part(p, "CarrotPatch").Position = new Vector3(-2000, -2000, 0);
        ThornsOnTheLedge(p);
        CrateThenJumpAndDoubleJump(p, rabbit);
        Assert.True(p.Host.StepUntil(() => p.WrongSignShown, 120));
        Assert.False(rabbit.LevelFinished);
    }
}
