/*
 * Plays through seven boss and race levels as scripts that chain steps which act on the level,
 * checks which read it, and waits for a condition. Scripts hands out the list; Win and Fail open a
 * script with the same short settling step, and the small readers turn a level's parts and fields
 * into values a check can compare. A script's lambdas receive just the LevelPlay, so a value
 * needed by a later step goes through a static weak table keyed by that play. This fixes an order:
 * RecordX before StillAt, RecordHealth before the dragon's health is compared, Watch before the
 * player's last health is read.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Win and fail scripts of the boss fights and the races: taps on the weapons, drags, held pedals.</summary>
public sealed class BossRaceScripts : ILevelScripts
{
    // A level starts in the frame after it is shown; the scripts begin once it has.
    private static LevelScript Win(string bundle, string title) => LevelScript.Win(bundle, title).Step("level started", p => p.Step(2));

    /// <summary>
    /// The scripts made with LevelScript.Open bypass this helper and Win, so each of them adds the
    /// same "level started" step by hand; a new Open script needs it too.
    /// </summary>
    private static LevelScript Fail(string bundle, string title) => LevelScript.Fail(bundle, title).Step("level started", p => p.Step(2));

    /// <summary>
    /// Asks for the wins counted since the script began instead of looking at the level, so the
    /// answer still holds after a win has closed the level. Being a plain method, it can be passed
    /// straight to Until.
    /// </summary>
    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    /// <summary>An object of the level by name, shown or not.</summary>
    private static SceneObject Part(LevelPlay p, string name) => Below(p.Level!.SceneObject, name) ?? throw new InvalidOperationException($"no \"{name}\" in the level");

    /// <summary>
    /// Searches depth first, a parent before its children and the children in order. If two objects
    /// share a name, the one met first in that order is returned, so a script that needs the other
    /// must look it up in a different way.
    /// </summary>
    private static SceneObject? Below(SceneObject root, string name)
    {
        // The root itself counts as a match. This is also what ends the search successfully at
        // each depth, since every call tests just its own object before going down.
        if (root.Name == name) return root;
        foreach (var child in root.Transform.Children)
            if (Below(child.SceneObject, name) is { } found) return found;
        // Null means that this branch holds no such name, and the caller goes on with the next
        // sibling. At the top level Part turns it into an exception that names the missing object.
        return null;
    }

    /// <summary>
    /// True when the object and all its parents are active, so a part under a hidden parent reads
    /// as not shown. A misspelled name throws in Part, which keeps a check such as !Shown(p,
    /// "Light3") from passing on an object that does not exist.
    /// </summary>
    private static bool Shown(LevelPlay p, string name) => Part(p, name).ActiveInHierarchy;

    /// <summary>
    /// Reads the label whether or not it is on screen, because Part finds hidden objects as well.
    /// The object must carry the TextLabel itself: a label on a child is not looked for, and the
    /// null result fails on the spot.
    /// </summary>
    private static string Text(LevelPlay p, string name) => Part(p, name).GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// The scripts take 100 as a full bar. Dragging the knob to the middle is accepted anywhere
    /// between 40 and 60, as a drag need not end on an exact value.
    /// </summary>
    private static float Bar(LevelPlay p) => Part(p, "BossHealth").GetComponent<Slider>()!.Value;

    /// <summary>
    /// A hard cast, so a script run on the wrong level stops here with a cast error. With no level
    /// open the null passes the cast and fails at the first member read. The other typed getters
    /// below work the same way.
    /// </summary>
    private static GameLevelDragRace Race(LevelPlay p) => (GameLevelDragRace)p.Level!;

    /// <summary>
    /// The position in the scene, not the one relative to the parent, to be compared with the
    /// race's _playerStartX, _opponentStartX and _finishX. The scripts allow a difference of less
    /// than 1 when they ask whether a car stands at one of these.
    /// </summary>
    private static float CarX(LevelPlay p, string car) => Part(p, car).Transform.Position.X;

    /// <summary>
    /// Used for what belongs to the whole race, such as mRaceStarted; the state of a single animal
    /// comes from Runner.
    /// </summary>
    private static GameLevelZooRace Zoo(LevelPlay p) => (GameLevelZooRace)p.Level!;

    /// <summary>
    /// The component sits on the animal's own object, so the same name serves for tapping it, for
    /// its position and for its start position.
    /// </summary>
    private static GameLevelZooRacePers Runner(LevelPlay p, string name) => Part(p, name).GetComponent<GameLevelZooRacePers>()!;

    /// <summary>
    /// Compares exactly with the start position the runner itself keeps. That works in both
    /// directions: any progress counts as moved, and after a restart !Moved holds only if the X is
    /// put back to the very same value.
    /// </summary>
    private static bool Moved(LevelPlay p, string runner) => Part(p, runner).Transform.LocalPosition.X != Runner(p, runner).mStartPosition.X;

    /// <summary>
    /// Tests the runner's rectangle against the tape's, which tells who has arrived without knowing
    /// the tape's coordinates. The failing scripts use it once the wrong sign is up, to see that
    /// the expected animal, and not another one, ended the race.
    /// </summary>
    private static bool Touches(LevelPlay p, string runner) => RectTransformOverlapUtil.RectOverlaps(Part(p, runner).Transform, Part(p, "FinishTape").Transform);

    /// <summary>
    /// Local X by object name, for each play. The table compares plays by reference and holds them
    /// weakly, so an entry does not keep a finished play alive and two plays never see each other's
    /// numbers.
    /// </summary>
    private static readonly ConditionalWeakTable<LevelPlay, Dictionary<string, float>> recordedX = new();

    /// <summary>
    /// Call it in the step before the wait that StillAt is to judge. Recording a name again
    /// overwrites its old value, while names recorded earlier and not passed now keep theirs.
    /// </summary>
    private static void RecordX(LevelPlay p, params string[] names)
    {
        // Creates an empty dictionary the first time a play is seen and returns the same one
        // afterwards.
        var at = recordedX.GetOrCreateValue(p);
        foreach (var name in names) at[name] = Part(p, name).Transform.LocalPosition.X;
    }

    /// <summary>
    /// False when nothing was recorded for the play or the name, so a forgotten RecordX fails the
    /// check instead of passing it. The comparison is exact: a runner that creeps by any
    /// representable amount no longer counts as still.
    /// </summary>
    private static bool StillAt(LevelPlay p, string name)
        => recordedX.TryGetValue(p, out var at) && at.TryGetValue(name, out var x) && Part(p, name).Transform.LocalPosition.X == x;

    /// <summary>
    /// For hold_warm_tyres, where the checks read WheelsWarmed and mRaceStarted together. Warm
    /// wheels before the start are not enough: a brake let go at three and a half seconds shows
    /// warmed at first and cold once the race is on.
    /// </summary>
    private static GameLevelDragRaceWithPedals Pedals(LevelPlay p) => (GameLevelDragRaceWithPedals)p.Level!;

    /// <summary>
    /// For tap_kick_timer. Its clock face shows the time left while mRaceTime counts up, so after
    /// one second of gas the script expects mRaceTime near 1 and digits near 03:00.
    /// </summary>
    private static GameLevelDragRaceWithPedalsTimer Timer(LevelPlay p) => (GameLevelDragRaceWithPedalsTimer)p.Level!;

    // Taps on the timer with a second finger, so one on the gas can stay down.
    private static void Kicks(LevelPlay p, int count)
    {
        // The count matters to the exact number: nine kicks leave the timer whole and the tenth
        // breaks it, which is why the scripts call this with 9 and then 1.
        for (var i = 0; i < count; i++)
        {
            // Finger 0 may be holding the throttle down at this moment. Tapping with the same
            // finger would disturb that press, and the race depends on it.
            p.Tap(p.Center("Timer"), finger: 1);
            // Gives each tap a step of its own, so that the kicks arrive one after another and not
            // as a single burst. The race clock runs on meanwhile.
            p.Step();
        }
    }

    /// <summary>
    /// mHealth is a fractional number that grows with time until the zoom is done, so checks before
    /// that use ranges such as 10 to 30. Only after the zoom can it be compared exactly with a
    /// recorded value.
    /// </summary>
    private static GameLevelBossZoom Dragon(LevelPlay p) => (GameLevelBossZoom)p.Level!;

    /// <summary>Hammer and rock in turn, one blow every half second, for the given seconds.</summary>
    private static void Pound(LevelPlay p, double seconds)
    {
        // Looks for a win before each blow and stops at the first one, so no tap is sent to a
        // level that has already been won. Steps of 0.5 are exact in binary, so t does not drift:
        // 4 seconds give eight blows, at 0 up to 3.5.
        for (var t = 0.0; t < seconds && LevelScript.WinsSinceStart(p) == 0; t += 0.5)
        {
            // Doubling t numbers the blows: 0 gives blow 0, the hammer; 0.5 gives blow 1, the
            // rock; 1.0 gives blow 2, the hammer again. Each weapon thus has a full second between
            // its own blows, which it needs because it rests after a hit.
            p.Tap((int)(t * 2) % 2 == 0 ? "Hammer" : "Rock");
            p.StepSeconds(0.5);
        }
    }

    /// <summary>
    /// The number is boxed because the table takes only reference types as values. Reading it with
    /// GetOrCreateValue before RecordHealth has run would yield a new box holding 0, so the record
    /// has to come first.
    /// </summary>
    private static readonly ConditionalWeakTable<LevelPlay, StrongBox<float>> lastHealth = new();

    /// <summary>
    /// Replaces any earlier box for this play, so the later check compares with the latest record.
    /// </summary>
    private static void RecordHealth(LevelPlay p) => lastHealth.AddOrUpdate(p, new StrongBox<float>(Dragon(p).mHealth));

    // ------------------------------------------------------------ the duel

    private static GameLevelBossBattle Duel(LevelPlay p) => (GameLevelBossBattle)p.Level!;

    /// <summary>
    /// Gives access to AmountLeft and IsAvailable, the weapon's own state, where Shown and Text
    /// read just what the player sees of it.
    /// </summary>
    private static BattleWeaponButton Weapon(LevelPlay p, string name) => Part(p, name).GetComponent<BattleWeaponButton>()!;

    /// <summary>One move: the weapon tapped, then the knight's strike waited for.</summary>
    private static void Strike(LevelPlay p, string weapon)
    {
        // The weapon must be ready and the duel active, otherwise the tap has no effect and the
        // health numbers checked afterwards are off by a move.
        p.Tap(weapon);
        // Lets the tap take effect. Scripts that want to look between the player's blow and the
        // knight's answer do these first two lines themselves and leave out the wait.
        p.Step();
        // Long enough for the knight to strike back and the turn to return. From 100 and 200, a
        // sword move ends here at 80 for the player and 150 for the knight.
        p.StepSeconds(1.6);
    }

    /// <summary>
    /// Holds the latest health seen by Watch, one box per play; TryGetValue finds nothing if Watch
    /// never saw the duel, and the check then fails.
    /// </summary>
    private static readonly ConditionalWeakTable<LevelPlay, StrongBox<int>> lastPlayerHP = new();

    // The player's health as long as the duel is on screen, kept for a look after the win has closed it.
    private static bool Watch(LevelPlay p)
    {
        // The type test is false for no level as well as for another one, so the last value seen
        // stays in the table once the duel is gone. Recording comes before the win is asked for,
        // so the frame that reports the win is still recorded if the duel is open.
        if (p.Level is GameLevelBossBattle duel) lastPlayerHP.AddOrUpdate(p, new StrongBox<int>(duel.mPlayerHP));
        return Won(p);
    }

    /// <summary>
    /// Both numbers must match exactly, the player's first and the knight's second. The knight's
    /// may go below zero, since a blow is not cut off at 0.
    /// </summary>
    private static bool Health(LevelPlay p, int player, int boss) => Duel(p).mPlayerHP == player && Duel(p).mBossHP == boss;

    /// <summary>
    /// The duel's numbers follow from its moves: sword takes 50, bow 30, a potion gives 40, and the
    /// knight takes 20 after each. Sword, bow, sword, bow leads to 80/150, 60/120, 40/70 and 20/40;
    /// a potion then makes 40/40, and the last sword leaves 20/-10. Without the potion his last
    /// strike takes the player from 20 to 0, which fails although he is beaten. Several failing
    /// scripts look twice around a restart: nothing reset after 0.9 seconds, then reset within 12
    /// frames, which pins the delay from both sides.
    /// </summary>
    public IEnumerable<LevelScript> Scripts =>
    [
        Win("tap_duel_weapons", "tap_duel_weapons wins healing before the last blow")
            .Check("both at full health, every weapon ready", p => Health(p, 100, 200) && Shown(p, "SwordReady") && !Shown(p, "SwordResting"))
            .Step("sword", p => { p.Tap("Sword"); p.Step(); })
            .Check("the knight's turn: no weapon answers", p => !p.LevelActive && Health(p, 100, 150))
            .Step("a second tap during his turn", p => { p.Tap("Bow"); p.Step(); })
            .Check("ignored", p => Health(p, 100, 150) && Weapon(p, "Bow").AmountLeft == 3)
            .Step("his strike", p => p.StepSeconds(1.6))
            .Check("struck back, the sword rests a turn", p => Health(p, 80, 150) && Shown(p, "SwordResting") && Text(p, "SwordTurns") == "1" && p.LevelActive)
            .Step("bow", p => Strike(p, "Bow"))
            .Check("the sword is ready again", p => Health(p, 60, 120) && Shown(p, "SwordReady"))
            .Step("sword", p => Strike(p, "Sword"))
            .Step("bow", p => Strike(p, "Bow"))
            .Check("low on health", p => Health(p, 20, 40))
            .Step("potion", p => Strike(p, "Potion"))
            .Check("healed, one potion left", p => Health(p, 40, 40) && Weapon(p, "Potion").AmountLeft == 1)
            .Step("sword: the knight falls", p => { p.Tap("Sword"); p.Step(); })
            .Check("no win before his last strike", p => !Won(p) && Duel(p).mBossHP == -10)
            .Until("won", p => Watch(p), frames: 150)
            .Check("standing at 20 after his last strike", p => lastPlayerHP.TryGetValue(p, out var hp) && hp.Value == 20),

        Fail("tap_duel_weapons", "tap_duel_weapons fails without the potion")
            .Step("sword", p => Strike(p, "Sword"))
            .Step("bow", p => Strike(p, "Bow"))
            .Step("sword", p => Strike(p, "Sword"))
            .Step("bow", p => Strike(p, "Bow"))
            .Check("low on health, the sword ready again", p => Health(p, 20, 40) && Weapon(p, "Sword").IsAvailable())
            .Step("sword instead of the potion", p => { p.Tap("Sword"); p.Step(); })
            .Check("the knight is beaten", p => Duel(p).mBossHP == -10 && !Won(p))
            .Until("his strike fells the player too: wrong sign", p => p.WrongSignShown, frames: 150)
            .Check("not won, the fight starts over", p => !Won(p) && Health(p, 100, 200) && Weapon(p, "Bow").AmountLeft == 3 && Shown(p, "SwordReady")),

        Fail("tap_duel_weapons", "tap_duel_weapons fails when the only weapon left must rest")
            .Step("three bow shots", p => { Strike(p, "Bow"); Strike(p, "Bow"); Strike(p, "Bow"); })
            .Step("two potions", p => { Strike(p, "Potion"); Strike(p, "Potion"); })
            .Check("bow and potions spent", p => Health(p, 80, 110) && Shown(p, "BowResting") && Text(p, "BowTurns") == "")
            .Step("sword", p => { p.Tap("Sword"); p.Step(); })
            .Until("wrong sign with the knight still up", p => p.WrongSignShown, frames: 150)
            .Check("not won", p => !Won(p)),

        // ------------------------------------------------------------ the ogre's health bar
        Win("drag_health_bar", "drag_health_bar wins with the bar dragged down to zero")
            .Step("the hammer", p => { p.Tap("Hammer"); p.Step(5); })
            .Check("it only shakes: the bar stays full", p => Bar(p) == 100 && p.Find("Hammer").Transform.LocalEulerAngles.Z != 0)
            .Step("the rock", p => { p.Tap("Rock"); p.StepSeconds(0.6); })
            .Check("still full, both weapons still", p => Bar(p) == 100 && p.Find("Rock").Transform.LocalEulerAngles.Z == 0)
            .Step("drag the knob past the bar's left end", p => p.Drag(p.Center("Knob"), p.Center("BossHealth") - new Vector2(420, 0), frames: 20))
            .UntilWon(),

        LevelScript.Open("drag_health_bar", "drag_health_bar is not won halfway")
            .Step("level started", p => p.Step(2))
            .Step("drag the knob to the bar's middle", p => p.Drag(p.Center("Knob"), p.Center("BossHealth"), frames: 20))
            .Check("half the bar, no win", p => Bar(p) is > 40 and < 60 && !p.CorrectSignShown)
            .Step("a restart", p => { p.Restart(); p.Step(2); })
            .Check("full again", p => Bar(p) == 100),

        // ------------------------------------------------------------ the moved finish line
        Win("drag_move_finish", "drag_move_finish wins with the finish line moved in front of the car")
            .Step("props settled", p => p.Step(2))
            .Step("drag the line in front of the car", p => DragPlaceLevelScripts.Carry(p, "FinishLine", "LineTarget"))
            .Check("it stays there", p => Part(p, "FinishLine").GetComponent<PuzzlePiece>()!.Placed)
            .Step("start", p => { p.Tap("StartButton"); p.StepSeconds(1); })
            .Check("both cars under way, side by side", p => Race(p)._isRaceStarted && CarX(p, "CarPlayer") > Race(p)._playerStartX + 20 && Math.Abs(CarX(p, "CarPlayer") - CarX(p, "CarOpponent")) < 1)
            .Check("the wheels turn", p => Part(p, "CarPlayerWheelFront").Transform.LocalEulerAngles.Z != 0)
            .Step("start pressed again", p => { p.Tap("StartButton"); p.Step(); })
            .Check("nothing new: still the same race", p => !p.CorrectSignShown)
            .Until("won at the end of the race", Won, frames: 400),

        Fail("drag_move_finish", "drag_move_finish fails with the line left where it was and restarts a second later")
            .Step("start", p => { p.Tap("StartButton"); p.StepSeconds(3.8); })
            .Check("still racing, no sign", p => !p.WrongSignShown && Race(p)._isRaceStarted)
            .Until("a tie: wrong sign", p => p.WrongSignShown, frames: 30)
            .Check("the cars stay at the finish", p => Math.Abs(CarX(p, "CarPlayer") - Race(p)._finishX) < 1)
            .Step("most of a second", p => p.StepSeconds(0.9))
            .Check("still there", p => Math.Abs(CarX(p, "CarPlayer") - Race(p)._finishX) < 1 && Race(p)._isRaceStarted)
            .Until("back at the start", p => Math.Abs(CarX(p, "CarPlayer") - Race(p)._playerStartX) < 1 && Math.Abs(CarX(p, "CarOpponent") - Race(p)._opponentStartX) < 1, frames: 12)
            .Check("ready for another race", p => p.LevelActive && !Race(p)._isRaceStarted && !Won(p)),

        // ------------------------------------------------------------ the zoo race
        Win("tap_stop_rivals", "tap_stop_rivals wins with the fox and the goat put to sleep")
            .Step("start, and let them run a little", p => { p.Tap("StartButton"); p.StepSeconds(0.5); })
            .Check("all three under way", p => Moved(p, "Fox") && Moved(p, "Goat") && Moved(p, "Snail"))
            .Step("tap the fox and the goat", p => { p.Tap("Fox"); p.Step(); p.Tap("Goat"); p.Step(); RecordX(p, "Fox", "Goat"); })
            .Step("a second", p => p.StepSeconds(1))
            .Check("both stand where they were tapped, the snail creeps on", p => StillAt(p, "Fox") && StillAt(p, "Goat") && Moved(p, "Snail"))
            .Until("the snail reaches the line", Won, frames: 1200),

        Fail("tap_stop_rivals", "tap_stop_rivals fails when the fox arrives first and restarts a second later")
            .Step("start", p => p.Tap("StartButton"))
            .Until("the fox first: wrong sign", p => p.WrongSignShown, frames: 400)
            .Check("the fox at the line, the others behind", p => Touches(p, "Fox") && !Touches(p, "Goat") && !Touches(p, "Snail"))
            .Step("most of a second", p => { RecordX(p, "Fox", "Snail"); p.StepSeconds(0.9); })
            .Check("nobody moved meanwhile", p => StillAt(p, "Fox") && StillAt(p, "Snail"))
            .Until("all back at the start", p => !Moved(p, "Fox") && !Moved(p, "Goat") && !Moved(p, "Snail"), frames: 12)
            .Check("ready for another race", p => p.LevelActive && !Zoo(p).mRaceStarted && !Won(p)),

        Fail("tap_stop_rivals", "tap_stop_rivals fails when only the fox naps and the goat arrives first")
            .Step("start, and tap the fox", p => { p.Tap("StartButton"); p.StepSeconds(0.3); p.Tap("Fox"); p.Step(); })
            .Until("wrong sign", p => p.WrongSignShown, frames: 500)
            .Check("the goat at the line, the fox far behind", p => Touches(p, "Goat") && !Touches(p, "Fox") && !Won(p)),

        // ------------------------------------------------------------ warm tyres
        Win("hold_warm_tyres", "hold_warm_tyres wins holding the brake through the countdown")
            .Step("two and a half seconds", p => p.StepSeconds(2.5))
            .Check("the first light is out, the race not started", p => !Shown(p, "Light1") && Shown(p, "Light2") && Shown(p, "Light3") && !Pedals(p).mRaceStarted)
            .Step("hold the brake past the last light", p => { p.Touch(0, "Brake"); p.StepSeconds(1.7); })
            .Check("warm tyres, smoke gone, the race on", p => Pedals(p).WheelsWarmed && Pedals(p).mRaceStarted && !Shown(p, "Light3") && Pedals(p).Throttle)
            .Step("let go of the brake", p => { p.Lift(0); p.StepSeconds(2); })
            .Check("the player ahead", p => Pedals(p).CarPlayer!.Distance > Pedals(p).CarOpponent!.Distance)
            .Until("won at the end of the race", Won, frames: 200),

        Fail("hold_warm_tyres", "hold_warm_tyres fails without the warm-up and restarts a second after the wrong sign")
            .Step("four seconds of countdown", p => p.StepSeconds(4.2))
            .Check("cold tyres", p => Pedals(p).mRaceStarted && !Pedals(p).WheelsWarmed)
            .Until("the rival ahead at the end: wrong sign", p => p.WrongSignShown, frames: 300)
            .Check("the losing picture stays", p => Pedals(p).CarOpponent!.Distance > Pedals(p).CarPlayer!.Distance && Part(p, "Road").Transform.LocalPosition.X < Pedals(p).mRoadStartPosition.X)
            .Step("most of a second", p => p.StepSeconds(0.9))
            .Check("not reset yet", p => Pedals(p).mRaceStarted)
            .Until("reset: a new countdown", p => !Pedals(p).mRaceStarted && Part(p, "Road").Transform.LocalPosition == Pedals(p).mRoadStartPosition, frames: 12)
            .Check("all lights on again, the rival back", p => Shown(p, "Light1") && Shown(p, "Light2") && Shown(p, "Light3") && Pedals(p).CarOpponent!.Distance == 0 && !Won(p)),

        Fail("hold_warm_tyres", "hold_warm_tyres gives no warm-up when the brake is let go before the last light")
            .Step("hold the brake from two and a half to three and a half seconds", p => { p.StepSeconds(2.5); p.Touch(0, "Brake"); p.StepSeconds(1); p.Lift(0); p.Step(); })
            .Check("warmed for the moment", p => Pedals(p).WheelsWarmed && !Pedals(p).mRaceStarted)
            .Step("the last light", p => p.StepSeconds(0.7))
            .Check("the warm-up is lost", p => Pedals(p).mRaceStarted && !Pedals(p).WheelsWarmed)
            .Until("wrong sign", p => p.WrongSignShown, frames: 300),

        // ------------------------------------------------------------ the kicked timer
        Win("tap_kick_timer", "tap_kick_timer wins with the timer kicked ten times during the race")
            .Check("the clock waits at four seconds", p => Text(p, "TimerDigits") == "04:00" && !Timer(p).mRaceStarted)
            .Step("gas down, one second", p => { p.Touch(0, "Throttle"); p.StepSeconds(1); })
            .Check("the clock runs", p => Timer(p).mRaceStarted && Timer(p).mRaceTime is > 0.9f and < 1.1f && Text(p, "TimerDigits") is "03:00" or "03:01" or "02:99" or "03:02" && Timer(p).CarPlayer!.Distance > 0)
            .Step("nine kicks with another finger", p => Kicks(p, 9))
            .Check("still whole", p => Shown(p, "TimerRegular") && !Shown(p, "TimerBroken") && Text(p, "TimerDigits").Length == 5)
            .Step("the tenth", p => Kicks(p, 1))
            .Check("broken, blank", p => !Shown(p, "TimerRegular") && Shown(p, "TimerBroken") && Text(p, "TimerDigits") == "")
            .Step("past the four seconds", p => p.StepSeconds(3.2))
            .Check("a second more to race", p => !Won(p) && Timer(p).mRaceTime > 4)
            .Until("won once the longer race ends", Won, frames: 120)
            .Step("lift the gas", p => { p.Lift(0); p.Step(); }),

        Fail("tap_kick_timer", "tap_kick_timer fails after nine kicks and restarts a second after the wrong sign")
            .Step("gas down", p => { p.Touch(0, "Throttle"); p.Step(); })
            .Step("nine kicks", p => Kicks(p, 9))
            .Until("time up: wrong sign", p => p.WrongSignShown, frames: 300)
            .Check("the clock at zero, the car down the road", p => Text(p, "TimerDigits") == "00:00" && Part(p, "Road").Transform.LocalPosition.X < Timer(p).mRoadStartPosition.X)
            .Step("lift the gas, most of a second", p => { p.Lift(0); p.StepSeconds(0.9); })
            .Check("not reset yet", p => Timer(p).mRaceStarted)
            .Until("reset", p => !Timer(p).mRaceStarted, frames: 12)
            .Check("the clock whole at four seconds, the car back, no kicks", p => Text(p, "TimerDigits") == "04:00" && Timer(p).mKickTimerCount == 0 && Part(p, "Road").Transform.LocalPosition == Timer(p).mRoadStartPosition && !Won(p)),

        LevelScript.Open("tap_kick_timer", "tap_kick_timer waits for the gas after ten early kicks")
            .Step("level started", p => p.Step(2))
            .Step("ten kicks", p => Kicks(p, 10))
            .Step("two seconds", p => p.StepSeconds(2))
            .Check("broken, but no race and no win yet", p => Shown(p, "TimerBroken") && !Timer(p).mRaceStarted && !p.CorrectSignShown)
            .Step("gas down", p => { p.Touch(0, "Throttle"); p.StepSeconds(4.5); })
            .Check("not yet: five seconds to race", p => !p.CorrectSignShown)
            .Until("won", p => LevelScript.WinsSinceStart(p) > 0, frames: 120)
            .Step("lift the gas", p => { p.Lift(0); p.Step(); }),

        // ------------------------------------------------------------ the dragon's weak spot
        Win("pinch_dragon_weak_spot", "pinch_dragon_weak_spot wins striking after the zoom")
            .Step("hammer and rock in turn for four seconds", p => Pound(p, 4))
            .Check("held at ten at the least", p => Dragon(p).mHealth is >= 10 and < 30)
            .Step("zoom in on the weak spot", p => p.Pinch("BossPicture", 2.2f))
            .Check("zoomed: no more healing", p => Dragon(p).mZoom!.IsDone && Part(p, "BossPicture").Transform.LocalScale.X == 2)
            .Step("a second", p => { RecordHealth(p); p.StepSeconds(1); })
            .Check("the health stays put", p => Dragon(p).mHealth == lastHealth.GetOrCreateValue(p).Value)
            .Step("strike until he falls", p => Pound(p, 2))
            .Until("won", Won, frames: 60),

        LevelScript.Open("pinch_dragon_weak_spot", "pinch_dragon_weak_spot holds the dragon at ten before the zoom and heals him")
            .Step("level started", p => p.Step(2))
            .Step("hammer and rock in turn for five seconds", p => Pound(p, 5))
            .Check("down to ten, no lower", p => Dragon(p).mHealth is >= 10 and < 30 && !p.CorrectSignShown)
            .Step("both weapons at once", p => { p.StepSeconds(1.05); p.Tap("Hammer"); p.Step(); p.Tap("Rock"); p.Step(); })
            .Check("at ten, the hammer resting", p => Dragon(p).mHealth is >= 10 and < 10.5f && !Part(p, "Hammer").GetComponent<Button>()!.Interactable)
            .Step("a second", p => p.StepSeconds(1.05))
            .Check("healed by ten, the hammer ready again", p => Dragon(p).mHealth is > 19.5f and < 21f && Part(p, "Hammer").GetComponent<Button>()!.Interactable && !p.CorrectSignShown),
    ];
}
