using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the race levels with the most moving each frame, loaded from their packaged bundles by the
/// real play screen, the draw list built as the window would draw it: the pedal race going round its countdown
/// (wheel smoke under the held brake), race and restart, the long road and both cars moving; and the zoo race with
/// its three runners under way. Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
public class RaceLevelFrameBench : LevelFrameBenchBase
{
    [Params("hold_warm_tyres", "tap_stop_rivals")]
    public override string Level { get; set; } = "";

    protected override void Prepare()
    {
        if (LevelInPlay is GameLevelDragRaceWithPedals pedals) pedals.SetBreakPressed(true);
        else if (LevelInPlay is GameLevelZooRace zoo)
        {
            zoo.StartRace();
            // The player's runner never arrives, the rivals are held: the race stays under way for the whole run.
            foreach (var rival in zoo.PersOpponents) rival!.Speed = 0;
            zoo.PersPlayer!.Speed = 0.001f;
        }
        Step();
    }
}
