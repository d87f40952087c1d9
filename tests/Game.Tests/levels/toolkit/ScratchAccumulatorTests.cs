/*
 * Checks props that add up the distance rubbed over them: a scratch item that steps through
 * pictures, a zone that raises an event at its cap, and a progressor that drives the clock level.
 * The props are built on pads inside a level made in code, which has started by the time the
 * building call returns. Most tests then send drag events straight to the prop for exact amounts,
 * while a few send real strokes, where the drag threshold also plays a part. Wins are read from
 * the play's log.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

public sealed class ScratchAccumulatorTests : IDisposable
{
    private readonly LevelPlay p = LevelPlay.Of("tap_big_button", "tap_big_button");

    public void Dispose() => p.Dispose();

    /// <summary>
    /// Matches the whole log line, so if that text changed, the tests expecting 0 would go on
    /// passing and only those expecting 1 would fail.
    /// </summary>
    private int Wins => p.Log.Count(l => l == "[GameLevel] OnLevelWinAnimationFinished");

    /// <summary>
    /// The picture gives real strokes something to hit, and 400 px leaves room for them to stay on
    /// the pad.
    /// </summary>
    private static SceneObject Pad(SceneObject root, string name)
    {
        var pad = new SceneObject(name, root.Transform);
        pad.Transform.SizeDelta = new Vector2(400, 400);
        pad.AddComponent<Image>();
        return pad;
    }

    /// <summary>Drag events straight to the prop, as the event system sends them: a begin, then a step per point.</summary>
    private static void Rub(IBeginDragHandler begin, IDragHandler drag, Vector2 from, params float[] stepsAlongX)
    {
        // There is no threshold on this path, so the steps count in full: 60 and 60 add 120. A new
        // begin at the same point starts measuring afresh, so the jump back from the end of the
        // previous rub is not counted.
        var e = new PointerEventData(0) { Position = from };
        begin.OnBeginDrag(e);
        foreach (var dx in stepsAlongX)
        {
            e.Position += new Vector2(dx, 0);
            drag.OnDrag(e);
        }
    }

    /// <summary>
    /// Builds a started item with one picture per amount, named after it. The pictures come back in
    /// the order of the amounts given, while the item gets its states in reverse.
    /// </summary>
    private ScratchItem Item(float win, bool winOnDone, out Image[] pictures, params float[] amounts)
    {
        ScratchItem item = null!;
        var shown = new List<Image>();
        CodeLevel.Show<GameLevel>(p, (level, root) =>
        {
            var pad = Pad(root, "Pad");
            item = pad.AddComponent<ScratchItem>();
            item.WinScratchAmount = win;
            item.WinOnDone = winOnDone;
            item.LevelController = level;
            // Listed out of order: the item sorts them.
            foreach (var amount in amounts.Reverse())
            {
                var picture = new SceneObject("State" + amount, pad.Transform).AddComponent<Image>();
                item.States.Add(new ScratchItem.State { ScratchAmount = amount, Image = picture });
                // Inserting at the front undoes the reversal of the loop.
                shown.Insert(0, picture);
            }
        });
        pictures = [.. shown];
        return item;
    }

    /// <summary>
    /// An empty string means that no picture is enabled.
    /// </summary>
    private static string Shown(Image[] pictures) => string.Join(",", pictures.Where(i => i.Enabled).Select(i => i.SceneObject.Name));

    /// <summary>
    /// The picture shown is the first whose amount is not below the total: 50 shows State100 and
    /// 150 shows State200. At 199.5 the item is still open, and the last 0.5 brings it to exactly
    /// 200, which is enough.
    /// </summary>
    [Fact]
    public void TestAScratchItemWalksItsPicturesAndIsDoneAtTheThreshold()
    {
        var item = Item(200, true, out var pictures, 0, 100, 200);
        var from = WorldRects.Of(item.Transform).Center;
        Assert.Equal("State0", Shown(pictures));

        Rub(item, item, from, 50);
        Assert.Equal("State100", Shown(pictures));
        Rub(item, item, from, 100);
        Assert.Equal("State200", Shown(pictures));
        Assert.False(item.IsDone);
        Rub(item, item, from, 49.5f);
        Assert.Equal("State200", Shown(pictures));
        Assert.Equal(0, Wins);

        Rub(item, item, from, 0.5f);
        Assert.True(item.IsDone);
        Assert.Equal("", Shown(pictures));
        Assert.Equal(1, Wins);

        // Further rubbing hides the pictures again and reports nothing more.
        Rub(item, item, from, 30);
        Assert.Equal(1, Wins);
    }

    /// <summary>
    /// The total of 120 is past the last picture's 100 but far below 1000; running out of pictures
    /// is what finishes the item, and it wins the level all the same.
    /// </summary>
    [Fact]
    public void TestAScratchItemPastItsLastPictureIsDoneEvenBelowItsThreshold()
    {
        var item = Item(1000, true, out var pictures, 0, 100);
        Rub(item, item, WorldRects.Of(item.Transform).Center, 60, 60);
        Assert.True(item.IsDone);
        Assert.Equal("", Shown(pictures));
        Assert.Equal(1, Wins);
    }

    /// <summary>
    /// Rubbed past both its threshold and its last picture, so only the win flag can hold back the
    /// win.
    /// </summary>
    [Fact]
    public void TestAScratchItemThatDoesNotWinIsDoneAndTheLevelGoesOn()
    {
        var item = Item(100, false, out var pictures, 0, 100);
        Rub(item, item, WorldRects.Of(item.Transform).Center, 150);
        Assert.True(item.IsDone);
        Assert.Equal("", Shown(pictures));
        Assert.Equal(0, Wins);
    }

    [Fact]
    public void TestATapAddsNothingAndAResetKeepsTheTotals()
    {
        var item = Item(300, true, out var pictures, 0, 100, 300);
        var level = p.Level!;
        var at = WorldRects.Of(item.Transform).Center;
        p.Tap(at);
        Assert.Equal("State0", Shown(pictures));
        // A real stroke through the event system: 10 px to leave the threshold, then 140 more.
        CodeLevel.Stroke(p, at, at + new Vector2(12, 0), at + new Vector2(150, 0));
        Assert.Equal("State300", Shown(pictures));

        level.LevelFailed();
        Assert.True(p.Resets > 0);
        // A tiny step makes the item choose its picture again. Had the reset cleared the total,
        // 0.001 would show State100; State300 proves that the earlier distance is still there.
        Rub(item, item, at, 0.001f);
        Assert.Equal("State300", Shown(pictures));
    }

    /// <summary>
    /// The handler runs once per drag step, also past the cap, while progress stops at 1: 60 of 100
    /// gives 0.6, and 120 is held at 1 and raises the event.
    /// </summary>
    [Fact]
    public void TestAZoneRaisesItsEventOnceAtTheCapAndCallsItsHandlerEveryStep()
    {
        ScratchZone zone = null!;
        CodeLevel.Show<GameLevel>(p, (_, root) => zone = Pad(root, "Zone").AddComponent<ScratchZone>());
        zone.MaxScratchAmount = 100;
        int handler = 0, done = 0;
        zone.OnDragHandler = () => handler++;
        zone.OnDone.AddListener(() => done++);
        var at = WorldRects.Of(zone.Transform).Center;

        Rub(zone, zone, at, 60);
        Assert.Equal((1, 0), (handler, done));
        Assert.Equal(0.6f, zone.GetProgress(), 5);
        Rub(zone, zone, at, 60);
        Assert.Equal((2, 1), (handler, done));
        Assert.Equal(1f, zone.GetProgress());
        Rub(zone, zone, at, 10, 10);
        Assert.Equal((4, 1), (handler, done));
        Assert.Equal(1f, zone.GetProgress());

        p.Level!.ResetLevel();
        // The level's reset does not arm the event again, however far the zone is rubbed
        // afterwards.
        Rub(zone, zone, at, 500);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// After 600 px a plain division would give infinity for 0 and -60 for -10; both props must
    /// answer 0 instead.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-10f)]
    public void TestAThresholdNotAbove0ReportsNoProgress(float threshold)
    {
        ScratchZone zone = null!;
        ScratchProgressor progressor = null!;
        CodeLevel.Show<GameLevel>(p, (_, root) =>
        {
            zone = Pad(root, "Zone").AddComponent<ScratchZone>();
            progressor = Pad(root, "Key").AddComponent<ScratchProgressor>();
        });
        zone.MaxScratchAmount = threshold;
        progressor.WinScratchAmount = threshold;
        var at = WorldRects.Of(zone.Transform).Center;
        Rub(zone, zone, at, 300, 300);
        Rub(progressor, progressor, at, 300, 300);
        Assert.Equal(0f, zone.GetProgress());
        Assert.Equal(0f, progressor.GetProgress());
    }

    [Fact]
    public void TestTheClockLevelWindsWithThePathRubbedAndWinsWhenFull()
    {
        ScratchProgressor key = null!;
        var level = CodeLevel.Show<GameLevelClockProgressor>(p, (level, root) =>
        {
            var pad = Pad(root, "Key");
            key = pad.AddComponent<ScratchProgressor>();
            // Two laps are 15 chords of about 76.5 px, some 1150 px, so the first stroke fills a
            // little under half.
            key.WinScratchAmount = 2500;
            level.ClockProgressor = key;
        });
        Assert.Same(level, key.LevelController); // found in the scene at start
        Assert.Equal(0f, key.GetProgress());
        var at = WorldRects.Of(key.Transform).Center;

        // Circles round the key, through the event system: 8 points on a 100 px radius, about 76.5 px apart.
        var circle = Enumerable.Range(0, 8).Select(i => at + 100 * new Vector2(MathF.Cos(i * MathF.PI / 4), MathF.Sin(i * MathF.PI / 4))).ToArray();
        var stroke = new List<Vector2> { at };
        for (var lap = 0; lap < 2; lap++) stroke.AddRange(circle);
        CodeLevel.Stroke(p, [.. stroke]);
        Assert.InRange(key.GetProgress(), 0.1f, 0.99f);
        Assert.Equal(0, Wins);

        // Adds to the same list, so the second stroke makes four laps, about 2370 px. Even with
        // the 100 px from the middle to the circle that is less than 2500, so the key fills only
        // because the distance of the first stroke outlives the lift.
        for (var lap = 0; lap < 2; lap++) stroke.AddRange(circle);
        CodeLevel.Stroke(p, [.. stroke]);
        Assert.Equal(1f, key.GetProgress());
        Assert.Equal(1, Wins);
    }
}
