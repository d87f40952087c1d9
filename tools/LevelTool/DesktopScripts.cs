/*
 * Finds the script that wins a level from the desk and plays it through a Session. For matches the
 * level name, first against its own list and then against the tables of the other script classes.
 * Simple levels pass names or routes to a shared player such as Taps, Drags, Stroke, Keys, Moves
 * or Entries, and the rest have a method of their own. Events go to s.Events and take effect as
 * s.Play steps frames, so a press and its release need a step between them. MoveTo steps one frame
 * itself, and the scripts here end in Won, which throws if the win does not come.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Levels;

namespace Tamsel.LevelTool;

/// <summary>
/// Each level won the way a person at the desk wins it: mouse moves, clicks and drags and key presses fed to the
/// window's input layer, which plays them as the phone's fingers and sensors (Ctrl + drag for pinch and twist, S
/// to shake, B to blow, the arrows to turn the phone). A screenshot at the start, in the middle and at the end.
/// </summary>
public static class DesktopScripts
{
    /// <summary>
    /// The arms are tried from top to bottom, so a name listed here wins over the same name in a
    /// later table; each table answers null for a level it does not know, and null from here means
    /// there is no desk script. Arms that need positions from the running level wrap them in
    /// functions, because nothing is open yet when the script is chosen.
    /// </summary>
    public static Action<Session>? For(string level) => level switch
    {
        "tap_big_button" => s => Tap(s, "RealButton"),
        "tap_exit_sign" => s => Tap(s, "ExitSign"),
        "tap_all_cups" => AllCups,
        "tap_three_shell_games" => ThreeShellGames,
        "tap_tidy_desk" => s => Drags(s, Click(s, "Computer"), Click(s, "Box1"), Click(s, "Box2"),
            () => ScratchDrawScripts.Line(s.Play.Center("Note1"), s.Play.Center("CorkBoard")),
            () => ScratchDrawScripts.Line(s.Play.Center("Note2"), s.Play.Center("CorkBoard")),
            () => ScratchDrawScripts.Line(s.Play.Center("Note3"), s.Play.Center("CorkBoard"))),
        "tap_map_tools" => s => Drags(s, Click(s, "Compass"), Click(s, "Spyglass"),
            () => [s.Play.Center("Candle"), .. Enumerable.Range(0, 120).Select(i => s.Play.Center("Map") + new Vector2(MathF.Cos(i * 0.35f) * 260, MathF.Sin(i * 0.35f) * 160))],
            Click(s, "Pencil"), Click(s, "Chest")),
        "rub_calendar_marks" => s => Drags(s, () => ScratchDrawScripts.Line(s.Play.Center("Page") + new Vector2(0, 300), s.Play.Center("Page") - new Vector2(0, 150)),
            Click(s, "Question"), Rub(s, "Mark1"), Rub(s, "Mark2"), Rub(s, "Mark3")),
        "drag_cheat_tictactoe" => s => Drags(s, () => ScratchDrawScripts.Line(s.Play.Center("SpareCross"), s.Play.Center("Cell1")), Click(s, "Cell2")),
        "drag_health_bar" => s => Drags(s, Click(s, "Hammer"), () => ScratchDrawScripts.Line(s.Play.Center("Knob"), s.Play.Center("BossHealth") - new Vector2(420, 0))),
        "drag_move_finish" => s => Drags(s, () => ScratchDrawScripts.Line(s.Play.Center("FinishLine"), s.Play.Center("LineTarget")), Click(s, "StartButton")),
        "tap_stop_rivals" => s => TapsPaced(s, 0.5, "StartButton", "Fox", "Goat"),
        "hold_warm_tyres" => s => HoldLate(s, "Brake", after: 2.5, seconds: 1.7),
        "tap_kick_timer" => KickTimer,
        "pinch_dragon_weak_spot" => DragonZoom,
        "tap_duel_weapons" => s => TapsPaced(s, 1.7, "Sword", "Bow", "Sword", "Bow", "Potion", "Sword"),
        "shake_snow_globe" => Shake,
        "swipe_open_curtain" => Swipe,
        "pinch_fit_frame" => Pinch,
        "blow_dry_paint" => Blow,
        "tilt_sideways_tv" => Tilt,
        "twist_open_jar_lid" => Twist,
        "wipe_find_key" => s => Stroke(s, () => ScratchDrawScripts.Zigzag(s.Play, "Sand", ["Scorpion"])),
        "wipe_fog_window" => s => Stroke(s, () => [.. ScratchDrawScripts.Zigzag(s.Play, "PaneLeft", ["Crack"]), .. ScratchDrawScripts.Zigzag(s.Play, "PaneRight", [])]),
        "draw_connect_stars" => s => Stroke(s, () => ScratchDrawScripts.Route(s.Play, "StarTop", "StarLeft", "StarBottom", "StarRight", "StarTail")),
        "draw_fence_gap" => s => Stroke(s, () => ScratchDrawScripts.FenceRoute(s.Play, gaps: 3)),
        "rub_wind_clock" => s => Stroke(s, () => ScratchDrawScripts.Circles(s.Play.Center("WindKey"), 80, laps: 6)),
        "tap_slide_numbers" => SlideNumbers,
        "drag_coins_purses" => CoinsPurses,
        "drag_group_sort" => GroupSort,
        "drag_empty_glasses" => EmptyGlasses,
        "tap_measure_four" => MeasureFour,
        "drag_fake_crown" => FakeCrown,
        "drag_fill_crate" => FillCrate,
        "spot_ripe_apples" => s => Taps(s, 0, "Ripe1", "Ripe2", "Ripe3"),
        "tap_in_order" => s => Taps(s, 0, "Stone1", "Stone2", "Stone3", "Stone4", "Stone5"),
        "tap_memory_pairs" => s => Taps(s, 100, "Pink1", "Pink2", "Blue1", "Blue2", "Yellow1", "Yellow2", "Green1", "Green2"),
        "spot_then_choose" => s => Taps(s, 0, "Key1", "Key2", "GlowingDoor"),
        "tap_link_chain" => s => Taps(s, 0, "Wheat", "Mouse", "Owl", "Carrot", "Rabbit", "Fox"),
        "tap_rotate_wires" => s => Taps(s, 15, "TileD", "TileD", "TileB", "TileB", "TileB", "TileC", "TileA", "TileA", "TileA"),
        "tap_rotate_wires_two" => s => Taps(s, 15, "TileBottom", "TileBottom", "TileBottom", "TileTop", "TileTop", "TileTop"),
        "tap_cut_sum_wires" => CutSumWires,
        "tap_timed_wires" => s => Taps(s, 20, "Wire5", "Wire6", "Wire3", "Wire4", "Wire1", "Wire2"),
        "spot_all_circles" => s => Taps(s, 0, "WallClock", "WallPlate", "Plate", "Orange"),
        "spot_scroll_key" => s => Taps(s, 0, "Coin1", ">Coin2", "Coin2", ">Coin3", "Coin3"),
        "spot_marble_ramp" => s => Taps(s, 0, "Plank1", "Plank2"),
        "swipe_link_stroke" => s => Stroke(s, () => [.. new[] { "Star1", "Star2", "Star3", "Star4", "Star5" }.Select(s.Play.Center)]),
        "tap_memory_flip" => s => Taps(s, 100, "Apple1", "Apple2", "Coin1", "Coin2", "Die1", "Die2", "Key1", "Key2"),
        "drag_balance_scale" => Balance,
        "drag_light_coin" => LightPearl,
        "drag_paint_flag" => PaintFlag,
        "drag_mix_amber" => MixAmber,
        "drag_merge_raindrops" => MergeRaindrops,
        "wipe_scratch_tickets" => s => Drags(s, [.. new[] { 1, 5, 3, 2, 4, 6 }.Select(i => Zigzag(s, "Foil" + i))]),
        "wipe_temple_symbols" => s => Drags(s, [.. Enumerable.Range(1, 4).Select(i => Zigzag(s, "Moss" + i)), .. new[] { "Star", "Circle", "Hexagon", "Triangle" }.Select(k => Click(s, "Pillar" + k))]),
        "wipe_find_hidden_frog" => s => Drags(s, () => [.. ScratchDrawScripts.Line(s.Play.Center("FrogHead") + new Vector2(0, 72), s.Play.Center("FrogHead")), .. ScratchDrawScripts.Route(s.Play, "FrogHead", "FrogLeftHand", "FrogRightHand").Skip(1)]),
        "wipe_weaken_giant" => s => Drags(s, Zigzag(s, "Armour"), Zigzag(s, "Armour"), Zigzag(s, "Armour"), Click(s, "Bomb")),
        "drag_pipes_garden" => s => Drags(s, Hose(s, "Tap", "BedAIn"), Hose(s, "BedAOut", "BedBIn")),
        "drag_pipes_chained" => s => Drags(s, Hose(s, "Barrel", "SplitBottom"), Hose(s, "SplitLeft", "TroughLeftIn"), Hose(s, "SplitRight", "TroughRightIn")),
        "plug_charger" => s => Keys(s, null, (Key.C, 0)),
        "volume_quiet_owl" => s => Keys(s, null, (Key.Equal, 0), (Key.Minus, 0)),
        "tilt_upside_down" => s => Keys(s, null, (Key.Down, 0)),
        "shake_apple_down" => s => Keys(s, null, (Key.S, 0.3)),
        "shake_cool_thermometer" => s => Keys(s, null, (Key.S, 2.7)),
        "tilt_real_question" => s => Keys(s, "Ball", (Key.Down, 0.5)),
        "tap_bigger_sum" => s => Taps(s, 0, "LeftCard", "RightCard", "LeftCard", "RightCard", "LeftCard"),
        "tap_zeros_infinity" => s => Taps(s, 0, "ZeroA", "ZeroC", "ReadyButton"),
        "tap_play_melody" => s => Taps(s, 20, "KeyE", "KeyD", "KeyC", "KeyD", "KeyE"),
        "trace_word_letters" => s => Stroke(s, () => ScratchDrawScripts.Route(s.Play, SumsMelodyWordScripts.WordTiles)),
        _ when EntryLevelScripts.DeskMoves(level) is { } entries => s => Entries(s, entries),
        "type_current_time" => s => Entries(s, TypedAnswerScripts.DeskTime(s.Play)),
        _ when TypedAnswerScripts.DeskMoves(level) is { } entries => s => Entries(s, entries),
        _ when ScratchDrawVariantScripts.DeskMoves(level) is { } moves => s => Moves(s, moves),
        _ when CreatureDeskPlays.For(level) is { } play => play,
        _ when LockDiceCoinScripts.DeskMoves(level) is { } clicks => s => Moves(s, clicks),
        _ when CannonJumpScripts.DeskMoves(level) is { } moves => s => Moves(s, moves),
        _ => null,
    };

    /// <summary>
    /// Takes a path rather than a bare name, for parts whose name repeats within a level, such as
    /// the Mouth of each purse or the numbered cells of each block.
    /// </summary>
    private static Vector2 Part(Session s, string path) => TilesLiquidsLevelScripts.CenterOf(s.Play, path);

    /// <summary>
    /// On a 1080 × 1920 screen, (0, -100) from the centre is the point (540, 860).
    /// </summary>
    private static Vector2 FromCentre(Session s, float x, float y) => s.Play.Host.Loop.ScreenSize / 2 + new Vector2(x, y);

    /// <summary>
    /// Carries what is under the cursor by <c>to - from</c>: the drag begins once the cursor has left the press by
    /// the event system's threshold, and the prop keeps its offset from then, so the cursor makes that small move
    /// first and every later point is shifted by it.
    /// </summary>
    private static void DragMouse(Session s, Vector2 from, Vector2 to, string? shot = null)
    {
        // Two pixels past the threshold make sure the drag has begun. Normalizing a zero vector
        // would give NaN, so a drag that goes nowhere leans to the right instead.
        var lead = (to == from ? Vector2.UnitX : Vector2.Normalize(to - from)) * (s.Play.Host.Loop.Events.DragThreshold + 2);
        MoveTo(s, from);
        s.Events.LeftDown();
        s.Play.Step();
        MoveTo(s, from + lead);
        for (var i = 1; i <= 10; i++)
        {
            // With a lead of (12, 0), a drag from (100, 100) to (300, 100) ends with the cursor at
            // (312, 100); the prop took hold at (112, 100), so it has moved exactly 200.
            MoveTo(s, Vector2.Lerp(from, to, i / 10f) + lead);
            if (i == 5 && shot is not null) s.Shot(shot);
        }
        s.Events.LeftUp();
        s.Play.Step(3);
    }

    /// <summary>
    /// The text gets a frame of its own before Enter goes down, so the field holds the answer when
    /// it is confirmed.
    /// </summary>
    private static void TypeEnter(Session s, string text)
    {
        s.Events.Type(text);
        s.Play.Step();
        s.Events.KeyDown(Key.Enter);
        s.Play.Step();
        s.Events.KeyUp(Key.Enter);
        s.Play.Step();
    }

    /// <summary>
    /// Swaps two tiles by retyping them: the cell showing 8 becomes 7 and the cell showing 7
    /// becomes 8. The two clicks on a cell must stay next to each other to count as a double click.
    /// </summary>
    private static void SlideNumbers(Session s)
    {
        s.Open();
        Click(s, Part(s, "Board/Cell6"));
        Click(s, Part(s, "Board/Cell6"));
        s.Shot("double-clicked the 8");
        TypeEnter(s, "7");
        Click(s, Part(s, "Board/Cell7"));
        Click(s, Part(s, "Board/Cell7"));
        s.Shot("double-clicked the 7");
        TypeEnter(s, "8");
        Won(s);
    }

    private static void CoinsPurses(Session s)
    {
        s.Open();
        DragMouse(s, Part(s, "Coins/Coin0"), Part(s, "Table/BigPurse/Mouth"));
        DragMouse(s, Part(s, "Coins/Coin1"), Part(s, "Table/SmallSpot/SmallWallet/Mouth"));
        s.Shot("a coin in each");
        // Comes last, because each purse must have its coin before the small one goes into the big
        // one.
        DragMouse(s, Part(s, "Table/SmallSpot/SmallWallet"), Part(s, "Table/BigPurse/Mouth"), "dragging the small purse");
        Won(s);
    }

    private static void GroupSort(Session s)
    {
        s.Open();
        // Boxes are given out in the order the kinds turn up: the first kind goes to Box0, the
        // next new one to Box1, and later toys of a known kind follow the first.
        var boxOf = new Dictionary<string, int>();
        for (var n = 0; n < 9; n++)
        {
            s.Play.Step(3);
            // Takes the first active child of Toys as the toy to sort; the three frames before
            // this let the next one appear after a drop.
            var toy = TilesLiquidsLevelScripts.Part(s.Play, "Toys").Children.First(c => c.SceneObject.ActiveSelf).SceneObject.Name;
            // Removes the number at the end, so that toys differing only in a final 0, 1 or 2
            // count as one kind.
            var kind = toy.TrimEnd('0', '1', '2');
            // Count is read before the new kind is stored, so numbering starts at 0.
            if (!boxOf.TryGetValue(kind, out var box)) boxOf[kind] = box = boxOf.Count;
            DragMouse(s, s.Play.Center(toy), Part(s, $"Boxes/Box{box}"), n == 4 ? "sorting" : null);
        }
        Won(s);
    }

    private static void EmptyGlasses(Session s)
    {
        s.Open();
        // The four cubes are set down in a row 140 apart, at -210, -70, 70 and 210 from the
        // middle, so none lands on another.
        for (var i = 0; i < 4; i++)
            DragMouse(s, s.Play.Center($"Cube{i}"), FromCentre(s, -210 + 140 * i, -290), i == 2 ? "taking the ice out" : null);
        Click(s, s.Play.Center("Done"));
        Won(s);
    }

    private static void MeasureFour(Session s)
    {
        s.Open();
        // The order is the solution. If vessel 0 held 3 and vessel 1 held 5, the first pour would
        // leave 2, which moves over once vessel 0 is emptied; the refilled 5 then tops it up by 1
        // and keeps 4.
        foreach (var (button, i) in new[] { "Buttons1/Fill", "Buttons1/Pour", "Buttons0/Empty", "Buttons1/Pour", "Buttons1/Fill", "Buttons1/Pour" }.Select((b, i) => (b, i)))
        {
            Click(s, Part(s, button));
            if (i == 3) s.Shot("pouring");
            // Gives each fill or pour time to finish before the next button is pressed.
            s.Play.StepSeconds(1.1);
        }
        Won(s);
    }

    private static void FillCrate(Session s)
    {
        s.Open();
        // The bricks's nine clicks come before the packing, which uses the pieces found under
        // Pieces.
        for (var i = 0; i < 9; i++)
        {
            Click(s, s.Play.Center("Brick"));
            if (i == 4) s.Shot("cracking the brick");
        }
        // Each block by one of its cells, its top-left corner onto the grid point of its outline.
        foreach (var (piece, cell, column, row) in new[] { ("Bar", 0, 3, 1), ("Square", 0, 3, 2), ("Hook", 3, 5, 2), ("Corner", 2, 3, 3) })
        {
            var from = Part(s, $"Pieces/{piece}/Cell{cell}");
            var corner = s.Play.Find(piece).Transform.Position;
            // The grid has a pitch of 110: column 3, row 1 is (-55, 395) from the centre of the
            // screen.
            var to = FromCentre(s, -385 + 110 * column, 505 - 110 * row);
            // Moves the piece by the distance from its corner to the grid point, so the corner
            // lands right whichever cell the cursor holds it by.
            DragMouse(s, from, from + (to - new Vector2(corner.X, corner.Y)), piece == "Hook" ? "packing" : null);
        }
        Won(s);
    }

    /// <summary>
    /// Puts the crown and then the brick at the same spot and clicks the same point after each, so
    /// the two levels can be compared. The crown is moved aside first, leaving the brick there
    /// alone.
    /// </summary>
    private static void FakeCrown(Session s)
    {
        s.Open();
        DragMouse(s, s.Play.Center("Crown"), FromCentre(s, 0, -100));
        Click(s, FromCentre(s, 0, 200));
        s.Shot("the crown's level marked");
        DragMouse(s, s.Play.Center("Crown"), FromCentre(s, -380, -240));
        DragMouse(s, s.Play.Center("Brick"), FromCentre(s, 0, -100));
        Click(s, FromCentre(s, 0, 200));
        Won(s);
    }

    /// <summary>Waits out the cups' shuffle, then one left drag across all three cups.</summary>
    private static void AllCups(Session s)
    {
        s.Open();
        // The result is not checked: if the shuffle outlasts 400 frames the script plays on, and a
        // failure shows up in Won.
        s.Play.Host.StepUntil(() => s.Play.LevelActive, 400);
        s.Shot("shuffled");
        MoveTo(s, s.Play.Center("Cup0"));
        s.Events.LeftDown();
        s.Play.Step();
        var from = s.Play.Center("Cup0");
        var to = s.Play.Center("Cup2");
        // The straight line from the first cup to the last passes over the middle one, in ten
        // frames with the button held.
        for (var k = 1; k <= 10; k++) MoveTo(s, Vector2.Lerp(from, to, k / 10f));
        s.Shot("slid across the cups");
        s.Events.LeftUp();
        s.Play.Step();
        s.Play.StepSeconds(0.5);
        s.Shot("opened");
        Won(s);
    }

    /// <summary>Follows the pearl through three games, rubbing the mud off the stopwatch as soon as it appears.</summary>
    private static void ThreeShellGames(Session s)
    {
        s.Open();
        // The winning cup of each game by its number: Cup2, then Cup0, then Cup1.
        var answers = new[] { 2, 0, 1 };
        for (var game = 0; game < 3; game++)
        {
            // The stopwatch is rubbed in the third game alone, before waiting for its shuffle.
            if (game == 2)
            {
                var at = s.Play.Center("Stopwatch");
                MoveTo(s, at + new Vector2(-180, 30));
                s.Events.LeftDown();
                s.Play.Step();
                // Each frame crosses to the other side, 360 wide, and the height changes every
                // second move: (180, -30), (-180, 30), (180, 30), (-180, -30), and so on. Both
                // edges of the strip are covered.
                for (var k = 1; k <= 24; k++) MoveTo(s, at + new Vector2(k % 2 == 0 ? -180 : 180, k % 4 < 2 ? -30 : 30));
                s.Shot("rubbing the stopwatch");
                s.Events.LeftUp();
                s.Play.Step();
            }
            // Waits for the level to go inactive and the pearl to be hidden before the next wait
            // looks for it active again. Without this step, an active state left from the game
            // before could pass for the end of the new shuffle.
            s.Play.Host.StepUntil(() => s.Play.Level is { LevelActive: false } && !s.Play.Level.SceneObject.Transform.Find("Pearls/Ball1")!.SceneObject.ActiveSelf, 300);
            s.Play.StepSeconds(1.5);
            s.Shot($"game {game + 1} shuffling");
            s.Play.Host.StepUntil(() => s.Play.LevelActive, 600);
            MoveTo(s, s.Play.Center("Cup" + answers[game]));
            s.Events.LeftDown();
            s.Play.Step();
            s.Events.LeftUp();
            s.Play.StepSeconds(0.5);
            s.Shot($"game {game + 1} chosen");
            // Leaves time for the next game to be set up; after the last one Won does the waiting.
            if (game < 2) s.Play.StepSeconds(1);
        }
        Won(s);
    }

    /// <summary>
    /// The picture is taken while the button is still down, so it shows the pressed state.
    /// </summary>
    private static void Tap(Session s, string name)
    {
        s.Open();
        var at = s.Play.Center(name);
        MoveTo(s, at);
        s.Events.LeftDown();
        s.Play.Step();
        s.Shot("pressed " + name);
        s.Events.LeftUp();
        s.Play.Step();
        Won(s);
    }

    /// <summary>
    /// S is down for ten frames and released before the wait for the win.
    /// </summary>
    private static void Shake(Session s)
    {
        s.Open();
        s.Events.KeyDown(Key.S);
        s.Play.Step(10);
        s.Shot("holding S");
        s.Events.KeyUp(Key.S);
        Won(s);
    }

    private static void Swipe(Session s)
    {
        s.Open();
        var from = new Vector2(240, 900);
        MoveTo(s, from);
        s.Events.LeftDown();
        s.Play.Step();
        for (var i = 1; i <= 8; i++)
        {
            // Goes from x = 240 to 840 in eight frames, 75 a frame, at a constant height.
            MoveTo(s, from + new Vector2(600 * i / 8f, 0));
            if (i == 4) s.Shot("dragging");
        }
        s.Events.LeftUp();
        s.Play.Step();
        Won(s);
    }

    private static void Pinch(Session s)
    {
        s.Open();
        var centre = s.Play.Center("Photo");
        // Ctrl goes down before the press and comes up after the release, so the whole drag counts
        // as a two-finger gesture.
        s.Events.KeyDown(Key.LeftControl);
        MoveTo(s, centre);
        s.Events.LeftDown();
        s.Play.Step();
        // Opens the fingers first, as there is nothing to pinch while the cursor is on the centre:
        // six moves reach 60 to the right.
        for (var i = 1; i <= 6; i++) MoveTo(s, centre + new Vector2(10 * i, 0));
        for (var i = 1; i <= 12; i++)
        {
            // Closes from 60 to 12 in steps of 4, a fifth of the widest spread, and stops short of
            // the centre.
            MoveTo(s, centre + new Vector2(60 - 4 * i, 0));
            if (i == 6) s.Shot("ctrl-dragging in");
        }
        s.Events.LeftUp();
        s.Events.KeyUp(Key.LeftControl);
        s.Play.Step();
        Won(s);
    }

    private static void Twist(Session s)
    {
        s.Open();
        var centre = s.Play.Center("Lid");
        s.Events.KeyDown(Key.LeftControl);
        MoveTo(s, centre);
        s.Events.LeftDown();
        s.Play.Step();
        // Moves out to a radius of 150 along the x axis, which is where the arc below begins; the
        // turn then starts without a jump.
        for (var i = 1; i <= 5; i++) MoveTo(s, centre + new Vector2(30 * i, 0));
        const int steps = 36;
        for (var i = 1; i <= steps; i++)
        {
            // Half a turn in 36 moves of 5° each, from (150, 0) round to (-150, 0). The picture
            // falls at the quarter turn.
            var angle = Math.PI * i / steps;
            MoveTo(s, centre + new Vector2((float)(150 * Math.Cos(angle)), (float)(150 * Math.Sin(angle))));
            if (i == steps / 2) s.Shot("ctrl-dragging round");
        }
        s.Events.LeftUp();
        s.Events.KeyUp(Key.LeftControl);
        s.Play.Step();
        Won(s);
    }

    private static void Blow(Session s)
    {
        s.Open();
        // The first three seconds of listening only learn how quiet the room is.
        s.Play.StepSeconds(3);
        // B is held for two seconds in all, with the picture taken halfway.
        s.Events.KeyDown(Key.B);
        s.Play.StepSeconds(1);
        s.Shot("holding B");
        s.Play.StepSeconds(1);
        s.Events.KeyUp(Key.B);
        Won(s);
    }

    /// <summary>Presses each key in turn, holding it for its seconds (a tap for 0), then clicks the named thing, if any, and waits for the win.</summary>
    private static void Keys(Session s, string? click, params (Key Key, double Seconds)[] presses)
    {
        s.Open();
        s.Play.Step(2);
        foreach (var (key, seconds) in presses)
        {
            s.Events.KeyDown(key);
            // This frame passes whatever the hold time, so a press with 0 seconds is still seen as
            // down for one frame.
            s.Play.Step();
            if (seconds > 0) s.Play.StepSeconds(seconds);
            s.Shot("holding " + key);
            s.Events.KeyUp(key);
            s.Play.StepSeconds(0.1);
        }
        // The click comes after the last key is up, so it acts on the state the keys have left
        // behind.
        if (click is not null)
        {
            MoveTo(s, s.Play.Center(click));
            s.Events.LeftDown();
            s.Play.Step();
            s.Events.LeftUp();
            s.Play.Step();
        }
        Won(s);
    }

    /// <summary>
    /// A tap of Left, down for one frame; the turn has to outlast the key for the level to be won.
    /// </summary>
    private static void Tilt(Session s)
    {
        s.Open();
        s.Events.KeyDown(Key.Left);
        s.Play.Step();
        s.Events.KeyUp(Key.Left);
        s.Play.Step();
        Won(s);
    }

    /// <summary>
    /// Clicks on each named thing in turn (the middle of the thing itself, slanted ones too), waiting
    /// <paramref name="frames"/> frames after each; a name led by "&gt;" drags a scrolling picture until that
    /// thing is in the middle of the screen, slowing before the release so the picture barely glides on.
    /// </summary>
    private static void Taps(Session s, int frames, params string[] names)
    {
        s.Open();
        s.Play.Step(2);
        foreach (var name in names)
        {
            if (name.StartsWith('>'))
            {
                // Only brings the thing into view. To click it too, its plain name must follow in
                // the list, as in ">Coin2", "Coin2".
                Scroll(s, name[1..]);
                continue;
            }
            var corners = s.Play.Find(name).Transform.GetWorldCorners();
            // The mean of the four corners is the true middle even when the thing is rotated.
            MoveTo(s, (corners[0] + corners[1] + corners[2] + corners[3]) / 4);
            s.Events.LeftDown();
            s.Play.Step();
            s.Events.LeftUp();
            // The extra frame is the one that handles the release, so 0 still gives the click its
            // full course.
            s.Play.Step(frames + 1);
            // Compares names, not positions: a name that repeats, like TileB in tap_rotate_wires,
            // gets a picture at each of its clicks.
            if (name == names[names.Length / 2]) s.Shot("clicked " + name);
        }
        Won(s);
    }

    private static void Scroll(Session s, string name)
    {
        float X() => WorldRects.Of(s.Play.Find(name).Transform).Center.X;
        // In view means within 300 of the middle, 540. X is measured again before each drag, and
        // eight drags are the limit.
        for (var i = 0; i < 8 && X() is < 240 or > 840; i++)
        {
            var by = Math.Clamp(540 - X(), -700, 700);
            // Centres the drag on the screen so that neither end leaves it. For a thing at x =
            // 1500 the move is cut from -960 to -700, and the cursor goes from 890 to 190.
            var from = new Vector2(540 - by / 2, 700);
            MoveTo(s, from);
            s.Events.LeftDown();
            s.Play.Step();
            for (var k = 1; k <= 20; k++) MoveTo(s, from + new Vector2(by * k / 20, 0));
            for (var k = 1; k <= 8; k++) MoveTo(s, from + new Vector2(by + Math.Sign(by) * k, 0));
            s.Events.LeftUp();
            // Lets any remaining glide run out before the position is measured again.
            s.Play.Step(90);
        }
        s.Shot("dragged to " + name);
    }

    /// <summary>
    /// One stroke with the left button held, fast: the route's points thinned to one every 60 logical pixels, one
    /// mouse move a frame, so the cover or the ink must keep up with the pointer without gaps.
    /// </summary>
    private static void Stroke(Session s, Func<List<Vector2>> route)
    {
        s.Open();
        s.Play.Step(2);
        // Called after the level is open, since the route is built from where things stand in it.
        // It must have at least one point.
        var points = route();
        var fast = new List<Vector2> { points[0] };
        // Points 25 apart at 0, 25, 50, 75 and 100 thin to 0, 75 and 100: the last one is kept
        // however close it is, so the stroke ends where the route does.
        foreach (var point in points.Skip(1))
            if (Vector2.Distance(fast[^1], point) >= 60 || point == points[^1]) fast.Add(point);
        MoveTo(s, fast[0]);
        s.Events.LeftDown();
        s.Play.Step();
        for (var i = 1; i < fast.Count; i++)
        {
            MoveTo(s, fast[i]);
            if (i == fast.Count / 2) s.Shot("dragging");
        }
        s.Shot("before the release");
        s.Events.LeftUp();
        s.Play.Step();
        Won(s);
    }

    private static void Balance(Session s)
    {
        s.Open();
        s.Play.StepSeconds(0.6);
        DoubleClick(s, s.Play.Center("Weight1"));
        s.Shot("double-clicked the 1 away");
        // The scale may still be moving once the weight is gone, so the next positions are read
        // after a pause.
        s.Play.StepSeconds(0.6);
        MouseDrag(s, s.Play.Center("Weight0"), s.Play.Center("LeftDrop"));
        Won(s);
    }

    private static void LightPearl(Session s)
    {
        s.Open();
        s.Play.StepSeconds(0.6);
        // The first pearl is only set aside, at a point measured from the middle of the level; the
        // second drag takes Pearl3 to the bin as the answer.
        MouseDrag(s, s.Play.Center("Pearl1"), WorldRects.Of(s.Play.Level!.Transform).Center + new Vector2(-390, -400));
        s.Play.StepSeconds(0.6);
        s.Shot("one pearl off the right pan");
        MouseDrag(s, s.Play.Center("Pearl3"), s.Play.Center("Bin"));
        Won(s);
    }

    private static void PaintFlag(Session s)
    {
        s.Open();
        // The top stripe must be painted before yellow is mixed into the red pot, because from
        // then on that pot carries the mixture for the middle stripe.
        MouseDrag(s, s.Play.Center("RedPot"), s.Play.Center("StripeTop"));
        MouseDrag(s, s.Play.Center("YellowPot"), s.Play.Center("RedPot"));
        s.Shot("yellow mixed into red");
        MouseDrag(s, s.Play.Center("RedPot"), s.Play.Center("StripeMiddle"));
        MouseDrag(s, s.Play.Center("BluePot"), s.Play.Center("StripeBottom"));
        Won(s);
    }

    private static void MixAmber(Session s)
    {
        s.Open();
        MouseDrag(s, s.Play.Center("RedBlob"), s.Play.Center("GreenBlob"));
        s.Shot("red and green merged");
        // Looked up after the merge, so the position is that of Yellow as it stands then.
        Click(s, s.Play.Center("Yellow"));
        Won(s);
    }

    private static void MergeRaindrops(Session s)
    {
        s.Open();
        // Drop0 and Drop1 are moved first and then used again for the last merge, so this relies
        // on the dragged drop being the one that can still be found after merging.
        foreach (var (from, onto) in new[] { ("Drop0", "Drop2"), ("Drop1", "Drop3"), ("Drop0", "Drop1") })
        {
            MouseDrag(s, s.Play.Center(from), s.Play.Center(onto));
            s.Play.StepSeconds(0.5);
        }
        Won(s);
    }

    /// <summary>A left drag from one point to another, one mouse move a frame.</summary>
    private static void MouseDrag(Session s, Vector2 from, Vector2 to)
    {
        // Unlike DragMouse, nothing is added for the drag threshold: the cursor itself ends on the
        // target, after twelve moves.
        MoveTo(s, from);
        s.Events.LeftDown();
        s.Play.Step();
        for (var i = 1; i <= 12; i++)
        {
            MoveTo(s, Vector2.Lerp(from, to, i / 12f));
            if (i == 6) s.Shot("dragging");
        }
        s.Events.LeftUp();
        s.Play.Step();
    }

    /// <summary>
    /// Clicks at once, in three frames: move, press, release. The overload that takes a name only
    /// builds a route for Drags.
    /// </summary>
    internal static void Click(Session s, Vector2 at)
    {
        MoveTo(s, at);
        s.Events.LeftDown();
        s.Play.Step();
        s.Events.LeftUp();
        s.Play.Step();
    }

    /// <summary>
    /// The second press follows the first by three frames, at the same point.
    /// </summary>
    private static void DoubleClick(Session s, Vector2 at)
    {
        Click(s, at);
        Click(s, at);
    }

    /// <summary>
    /// Left drags one after another, each route thinned as a fast hand moves (a click is a route of one point), then
    /// the win, which may come seconds after the last one.
    /// </summary>
    private static void Drags(Session s, params Func<List<Vector2>>[] routes)
    {
        s.Open();
        s.Play.Step(2);
        for (var r = 0; r < routes.Length; r++)
        {
            // Built just before its own gesture, so it sees things where the earlier gestures have
            // left them, such as a card that has slid in. A route of one point makes no moves
            // between press and release, which is a click.
            var points = routes[r]();
            var fast = new List<Vector2> { points[0] };
            foreach (var point in points.Skip(1))
                if (Vector2.Distance(fast[^1], point) >= 60 || point == points[^1]) fast.Add(point);
            MoveTo(s, fast[0]);
            s.Events.LeftDown();
            s.Play.Step();
            foreach (var point in fast.Skip(1)) MoveTo(s, point);
            // Taken before the release, so the picture shows the gesture still in progress.
            if (r == routes.Length / 2) s.Shot($"gesture {r + 1} of {routes.Length}");
            s.Events.LeftUp();
            // Time for what the gesture set off to settle (a card sliding in), as a hand takes between two.
            s.Play.Step(30);
        }
        s.Shot("after the last gesture");
        // A timeout here does not throw. Won follows with a wait of its own, so a slow win has up
        // to 360 frames.
        s.Play.Host.StepUntil(() => s.Play.CorrectSignShown, 240);
        Won(s);
    }

    /// <summary>Blows with the two weapons in turn, a Ctrl + drag spreading the dragon's picture, then blows until he falls.</summary>
    private static void DragonZoom(Session s)
    {
        s.Open();
        s.Play.Step(2);
        void Blows(int count)
        {
            // Starts with Hammer at each call and alternates with Rock; it stops early once the
            // correct sign is up, so the count is an upper limit.
            for (var i = 0; i < count && !s.Play.CorrectSignShown; i++)
            {
                MoveTo(s, s.Play.Center(i % 2 == 0 ? "Hammer" : "Rock"));
                s.Events.LeftDown();
                s.Play.Step();
                s.Events.LeftUp();
                s.Play.StepSeconds(0.5);
            }
        }
        // These blows alone do not win; the picture after them shows the dragon held at ten until
        // the zoom below.
        Blows(8);
        s.Shot("held at ten");
        var centre = s.Play.Center("BossPicture");
        s.Events.KeyDown(Key.LeftControl);
        MoveTo(s, centre);
        s.Events.LeftDown();
        s.Play.Step();
        // Moves 160 away from the centre in steps of 10; with Ctrl held, moving outwards spreads
        // the two fingers.
        for (var i = 1; i <= 16; i++) MoveTo(s, centre + new Vector2(10 * i, 0));
        s.Events.LeftUp();
        s.Events.KeyUp(Key.LeftControl);
        s.Play.Step();
        s.Shot("zoomed in");
        Blows(4);
        Won(s);
    }

    /// <summary>A right click pins a finger on the gas, then ten left clicks kick the timer; the pin comes off after the win.</summary>
    /// <summary>Reads the bomb's display and clicks the shown wires of the pair that adds up to it, or Scan when none does.</summary>
    private static void CutSumWires(Session s)
    {
        s.Open();
        s.Play.Step(2);
        // The value of Wire1 to Wire6 in order, taken in pairs: 20 + 39 = 59, 12 + 18 = 30, 7 + 9
        // = 16.
        int[] numbers = [20, 39, 12, 18, 7, 9];
        bool Shown(int wire) => s.Play.Level!.SceneObject.Transform.Find("Wire" + wire)!.SceneObject.ActiveSelf;
        // Runs until all six wires are hidden; the limit of 100 clicks keeps a level that stops
        // responding from looping for ever.
        for (var clicks = 0; clicks < 100 && Enumerable.Range(1, 6).Any(Shown); clicks++)
        {
            // The first three characters of the display are skipped; what follows must be a whole
            // number or Parse throws.
            var target = int.Parse(s.Play.Level!.SceneObject.Transform.Find("Bomb/Display")!.SceneObject.GetComponent<TextLabel>()!.Text[3..]);
            // Pair k is wires 2k + 1 and 2k + 2. A display of 30 gives k = 1, so Wire3 is clicked
            // and, if 30 is still shown, Wire4 on the next pass. A pair with one wire left still
            // counts; with both gone the answer is -1, and Scan is clicked.
            var pair = Enumerable.Range(0, 3).FirstOrDefault(k => (Shown(2 * k + 1) || Shown(2 * k + 2)) && numbers[2 * k] + numbers[2 * k + 1] == target, -1);
            var next = pair < 0 ? "Scan" : "Wire" + new[] { 2 * pair + 1, 2 * pair + 2 }.First(Shown);
            Click(s, s.Play.Center(next));
            // Lets the display and the wires change before they are read again.
            s.Play.Step(5);
            if (clicks == 2) s.Shot("clicked " + next);
        }
        Won(s);
    }

    private static void KickTimer(Session s)
    {
        s.Open();
        s.Play.Step(2);
        var gas = s.Play.Center("Throttle");
        MoveTo(s, gas);
        // The right click leaves a finger on Throttle while the left button is free to kick Timer.
        s.Events.RightClick();
        s.Play.Step();
        for (var i = 0; i < 10; i++)
        {
            MoveTo(s, s.Play.Center("Timer"));
            s.Events.LeftDown();
            s.Play.Step();
            s.Events.LeftUp();
            s.Play.Step(4);
            if (i == 4) s.Shot("gas pinned, five kicks");
        }
        s.Shot("the timer broken");
        // The pin stays until the correct sign is up or 600 frames have passed; the second right
        // click at the same point then lifts it.
        s.Play.Host.StepUntil(() => s.Play.CorrectSignShown, 600);
        MoveTo(s, gas);
        s.Events.RightClick();
        s.Play.Step();
        Won(s);
    }

    /// <summary>Waits, then holds the left button on one object for a while, as a player waits for the right moment.</summary>
    private static void HoldLate(Session s, string name, double after, double seconds)
    {
        s.Open();
        s.Play.StepSeconds(after);
        MoveTo(s, s.Play.Center(name));
        s.Events.LeftDown();
        // The press gets no separate frame, so the hold lasts just the given time: hold_warm_tyres
        // presses Brake after 2.5 seconds and lets go 1.7 seconds later.
        s.Play.StepSeconds(seconds);
        s.Shot("holding " + name);
        s.Events.LeftUp();
        s.Play.Step();
        s.Play.Host.StepUntil(() => s.Play.CorrectSignShown, 1200);
        Won(s);
    }

    /// <summary>Clicks one after another with a pause after each, as a player waits out the level's answer to a move.</summary>
    private static void TapsPaced(Session s, double pause, params string[] names)
    {
        s.Open();
        s.Play.Step(2);
        for (var i = 0; i < names.Length; i++)
        {
            MoveTo(s, s.Play.Center(names[i]));
            s.Events.LeftDown();
            s.Play.Step();
            s.Events.LeftUp();
            s.Play.Step();
            if (i == names.Length / 2) s.Shot($"click {i + 1} of {names.Length}");
            // No pause follows the last click, because the wait for the sign takes over from
            // there.
            if (i < names.Length - 1) s.Play.StepSeconds(pause);
        }
        // A race may run on for a while after the last click.
        s.Play.Host.StepUntil(() => s.Play.CorrectSignShown, 1200);
        Won(s);
    }

    /// <summary>
    /// Returns a function and draws nothing yet; listing the same canvas three times, as
    /// wipe_weaken_giant does, gives three separate strokes.
    /// </summary>
    private static Func<List<Vector2>> Zigzag(Session s, string canvas) => () => ScratchDrawScripts.Zigzag(s.Play, canvas, []);

    /// <summary>
    /// Does not click: it gives a route of one point, whose position is read when Drags gets to it.
    /// </summary>
    private static Func<List<Vector2>> Click(Session s, string name) => () => [s.Play.Center(name)];

    /// <summary>Back and forth across the thing, eight times each way.</summary>
    private static Func<List<Vector2>> Rub(Session s, string name) => () => [.. Enumerable.Range(0, 16).Select(i => s.Play.Center(name) + new Vector2(i % 2 == 0 ? -120 : 120, 0))];

    /// <summary>
    /// Joins two named ends in one stroke, worked out when its turn comes.
    /// </summary>
    private static Func<List<Vector2>> Hose(Session s, string from, string to) => () => ScratchDrawScripts.Route(s.Play, from, to);

    /// <summary>Clicks, strokes and waits in order, then the win.</summary>
    private static void Moves(Session s, IReadOnlyList<ScratchDrawVariantScripts.DeskMove> moves)
    {
        s.Open();
        s.Play.Step(2);
        foreach (var move in moves)
        {
            // A move may have a wait, a click and a stroke, done in that order. The wait comes
            // first so that the other two meet the state they need, and it throws after 300
            // frames.
            if (move.Until is { } until && !s.Play.Host.StepUntil(() => until(s.Play), 300)) throw new InvalidOperationException("a wait did not end");
            if (move.Click is { } name)
            {
                MoveTo(s, s.Play.Center(name));
                s.Events.LeftDown();
                s.Play.Step();
                s.Events.LeftUp();
                s.Play.Step(2);
                s.Shot("clicked " + name);
            }
            if (move.Route is not { } route) continue;
            // Pressed a little before the route, so its first point is a drag step too; one step every 40 px or so,
            // the pace of a quick hand drawing a shape.
            var points = route(s.Play);
            // Steps back 30 against the direction of travel: for a route from (100, 100) to (200,
            // 100) the press is at (70, 100). With one point, or two equal ones, there is no
            // direction to normalize, so a fixed offset is used.
            var lead = points.Count > 1 && points[1] != points[0] ? Vector2.Normalize(points[0] - points[1]) * 30 : new Vector2(0, -30);
            var fast = new List<Vector2> { points[0] + lead, points[0] };
            // The end point is kept even when it is closer than 40 to the one before, so a shape
            // is drawn to its end.
            foreach (var point in points.Skip(1))
                if (Vector2.Distance(fast[^1], point) >= 40 || point == points[^1]) fast.Add(point);
            MoveTo(s, fast[0]);
            s.Events.LeftDown();
            s.Play.Step();
            for (var i = 1; i < fast.Count; i++) MoveTo(s, fast[i]);
            s.Shot("before the release");
            s.Events.LeftUp();
            s.Play.Step(2);
        }
        Won(s);
    }

    /// <summary>Clicks, held keys and typed answers closed with Enter, in order, then the win.</summary>
    private static void Entries(Session s, IReadOnlyList<EntryLevelScripts.DeskEntry> entries)
    {
        s.Open();
        s.Play.Step(2);
        foreach (var entry in entries)
        {
            if (entry.Click is { } name)
            {
                // A pin belongs to a click and is read only together with one. It is not lifted
                // here, so the finger stays down for the entries that follow.
                if (entry.Pin is { } pinned)
                {
                    // A right click leaves a finger held there; the left press is the second finger.
                    MoveTo(s, s.Play.Center(pinned));
                    s.Events.RightClick();
                    s.Play.Step(2);
                    s.Shot("pinned " + pinned);
                }
                MoveTo(s, s.Play.Center(name));
                s.Events.LeftDown();
                s.Play.Step();
                s.Events.LeftUp();
                s.Play.Step(2);
                s.Shot("clicked " + name);
            }
            if (entry.Swipe is { } length)
            {
                // A quick left drag across the door, under its display where no key sits.
                var at = s.Play.Center("Display") + new Vector2(0, s.Play.Center("Key2").Y > s.Play.Center("Display").Y ? 130 : -130);
                MoveTo(s, at - new Vector2(length / 2, 0));
                s.Events.LeftDown();
                s.Play.Step();
                // The swipe is centred on its point: a length of 400 runs from -200 to 200 in
                // steps of 50. A negative length goes from right to left.
                for (var i = 1; i <= 8; i++) MoveTo(s, at + new Vector2(length * (i / 8f - 0.5f), 0));
                s.Shot("swiped");
                s.Events.LeftUp();
                s.Play.Step(2);
            }
            // Typing comes after the entry's click and swipe, so a click can first choose the
            // field.
            if (entry.Type is not { } typed) continue;
            s.Events.Type(typed);
            s.Play.Step(2);
            s.Shot("typed " + typed);
            s.Events.KeyDown(Key.Enter);
            s.Play.Step();
            s.Events.KeyUp(Key.Enter);
            s.Play.Step(2);
        }
        Won(s);
    }

    /// <summary>
    /// Converts from the game's logical coordinates to the window's and lets one frame pass. Loops
    /// over this method therefore move the cursor once a frame and need no step of their own, and
    /// their number of moves sets the speed.
    /// </summary>
    internal static void MoveTo(Session s, Vector2 logical)
    {
        s.Events.MoveMouse(s.Window.ToWindow(logical));
        s.Play.Step();
    }

    /// <summary>Waits for the correct sign, then for the win view (or, after the final level, for the level to go).</summary>
    internal static void Won(Session s)
    {
        // Allows 120 frames for the sign, so a script whose level takes longer to finish must wait
        // for it before calling.
        if (!s.Play.Host.StepUntil(() => s.Play.CorrectSignShown, 120)) throw new InvalidOperationException("no correct sign");
        s.Play.Step(10);
        s.Shot("correct sign");
        // A missing level is accepted as well as the win view, since after the final level there
        // is no view to wait for.
        if (!s.Play.Host.StepUntil(() => s.Play.WinViewShown || s.Play.Level is null, 120)) throw new InvalidOperationException("the win did not go on");
        s.Play.StepSeconds(0.6);
        s.Shot(s.Play.WinViewShown ? "win view" : "after the win");
    }
}
