using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the shell games and the tear-off calendar, loaded from their packaged bundles by the real
/// play screen, the draw list built as the window would draw it: the three cups of each shell game shuffling (a new
/// round dealt whenever a shuffle ends, so every frame measured is one of the close or shuffle clips, with a finger
/// resting on a cup that the cups test every frame), and the calendar with a finger rubbing one of its marks, the
/// progress animator fading them. Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
public class ShellGameCalendarFrameBench : LevelFrameBenchBase
{
    private Vector2 mark;

    [Params("tap_all_cups", "tap_three_shell_games", "rub_calendar_marks")]
    public override string Level { get; set; } = "";

    protected override void Prepare()
    {
        if (LevelInPlay is GameLevelThimbles)
        {
            // A finger outside the cups: touched every frame by each cup's test, choosing none.
            Loop.Device.PointerDown(1, new Vector2(40, 40));
        }
        if (LevelInPlay is GameLevelEndlessCalendar)
        {
            mark = WorldRects.Of(LevelRoot.Find("Calendar/Page/Mark1")!).Center;
            Loop.Device.PointerDown(0, mark);
        }
        Step();
    }

    protected override void BeforeFrame()
    {
        if (LevelInPlay is GameLevelThimbles cups && cups.LevelActive) cups.ResetLevel();
        if (Level == "rub_calendar_marks") Loop.Device.PointerMove(0, mark + new Vector2(100 * MathF.Sin(FrameCount * 0.5f), 0));
    }
}
