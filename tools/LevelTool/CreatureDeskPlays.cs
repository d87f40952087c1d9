/*
 * Plays four levels to their win with desk input alone, choosing the moment of each move from the
 * level's own state. For hands out the script for a level name, and DesktopScripts.For falls back
 * on it after its own names. A script opens the session, casts the running level to its class,
 * then alternates input events with frame steps and ends in Won. Wait turns a state that does not
 * come in time into an exception naming what was missing.
 */
using System.Numerics;
using Tamsel.Engine;
using static Tamsel.LevelTool.DesktopScripts;

namespace Tamsel.LevelTool;

/// <summary>
/// The creature, hitting and runner levels won at the desk: the left button held as a resting finger, a right click
/// pinning a finger, clicks and drags with the mouse and the arrow keys turning the phone. The mouse moves, clicks and
/// the wait for the win are the desk scripts' own.
/// </summary>
public static class CreatureDeskPlays
{
    /// <summary>
    /// Null tells DesktopScripts.For to go on to its next table, so an unknown level must not throw
    /// here.
    /// </summary>
    public static Action<Session>? For(string level) => level switch
    {
        "hold_catch_bug" => CatchBug,
        "multi_lure_fly" => LureFly,
        "tilt_runner_flip" => RunnerFlip,
        "drag_swing_pinata" => SwingPinata,
        _ => null,
    };

    private static void CatchBug(Session s)
    {
        s.Open();
        s.Play.Step(2);
        var level = (GameLevelKillMosquito)s.Play.Level!;
        MoveTo(s, new Vector2(300, 700));
        s.Events.LeftDown();
        // The button stays down through both waits; it is the finger the insect comes to.
        Wait(s, () => level._moveToBite, 400, "the ladybird never came");
        s.Shot("coming to the held button");
        Wait(s, () => level._damageble, 400, "the ladybird never grew");
        s.Shot("grown on the held button");
        // Released before the click, which needs the left button for a press of its own.
        s.Events.LeftUp();
        s.Play.Step(3);
        Click(s, WorldRects.Of(level.mosquito!).Center);
        Won(s);
    }

    private static void LureFly(Session s)
    {
        s.Open();
        s.Play.Step(2);
        var level = (GameLevelKillFly)s.Play.Level!;
        // A right click leaves a finger resting on the table; the left button is the second finger.
        MoveTo(s, new Vector2(260, 900));
        s.Events.RightClick();
        s.Play.Step();
        Wait(s, () => level.mLureTimeout <= 0, 90, "the fly was not lured");
        // Lets the whole glide pass, with a little to spare, so that the centre read for the click
        // is where the fly has come to rest.
        s.Play.StepSeconds(GameLevelKillFly.GlideSeconds + 0.1);
        s.Shot("the fly beside the pinned finger");
        Click(s, WorldRects.Of(level.Fly!).Center);
        // A right click on the pin again lifts that finger.
        MoveTo(s, new Vector2(260, 900));
        s.Events.RightClick();
        s.Play.Step();
        Won(s);
    }

    private static void RunnerFlip(Session s)
    {
        s.Open();
        s.Play.Step(2);
        var level = (GameLevelDinosaurRun)s.Play.Level!;
        var body = level.DinosaurColliders[0]!;
        // The gap from the runner's right edge to the obstacle's left edge: with the body ending
        // at 440 and the pebble starting at 500 it is 60, the point at which the jump is clicked.
        // It turns negative once they overlap.
        float Ahead(RectTransform t) => WorldRects.Of(t).XMin - WorldRects.Of(body).XMax;
        var rock = level.FailColliders[0]!;
        var spikes = level.FailColliders[1]!;
        Wait(s, () => Ahead(rock) <= 60, 300, "the pebble never came");
        Click(s, WorldRects.Of(s.Play.Find("JumpButton").Transform).Center);
        s.Play.Step(12);
        s.Shot("jumping the pebble");
        Wait(s, () => Ahead(spikes) <= 200, 300, "the spikes never came");
        Press(s, Key.Down);
        s.Play.StepSeconds(0.8);
        s.Shot("hanging over the spikes");
        // Up waits until the spikes' right edge is behind the body's left edge, so the phone turns
        // back only when the two no longer overlap sideways.
        Wait(s, () => WorldRects.Of(spikes).XMax < WorldRects.Of(body).XMin, 400, "the spikes never passed");
        Press(s, Key.Up);
        Won(s);
    }

    private static void SwingPinata(Session s)
    {
        s.Open();
        s.Play.Step(2);
        var level = (GameLevelPinhata)s.Play.Level!;
        DragMouse(s, new Vector2(900, 1500), new Vector2(300, 1500));
        s.Play.StepSeconds(0.3);
        s.Shot("the party looked along");
        Click(s, WorldRects.Of(level.Bat!).Center);
        s.Play.StepSeconds(0.6);
        s.Shot("the stick picked up");
        // Both centres are read again for each swing, since the stick and the target may have
        // moved. One press covers the way there and back, eight frames each.
        for (var swing = 0; swing < GameLevelPinhata.HitsToWin; swing++)
        {
            var from = WorldRects.Of(level.Bat!).Center;
            var to = WorldRects.Of(level.PinhataCollider!).Center;
            MoveTo(s, from);
            s.Events.LeftDown();
            s.Play.Step();
            for (var i = 1; i <= 8; i++) MoveTo(s, Vector2.Lerp(from, to, i / 8f));
            if (swing == 0) s.Shot("the first hit");
            for (var i = 1; i <= 8; i++) MoveTo(s, Vector2.Lerp(to, from, i / 8f));
            s.Events.LeftUp();
            s.Play.StepSeconds(0.6);
        }
        Won(s);
    }

    /// <summary>
    /// The cursor ends exactly on the target, with no allowance for a drag threshold.
    /// </summary>
    private static void DragMouse(Session s, Vector2 from, Vector2 to)
    {
        MoveTo(s, from);
        s.Events.LeftDown();
        s.Play.Step();
        for (var i = 1; i <= 10; i++) MoveTo(s, Vector2.Lerp(from, to, i / 10f));
        s.Events.LeftUp();
        s.Play.Step();
    }

    /// <summary>
    /// Down and up fall in separate frames, so the key is seen held for one.
    /// </summary>
    private static void Press(Session s, Key key)
    {
        s.Events.KeyDown(key);
        s.Play.Step();
        s.Events.KeyUp(key);
        s.Play.Step();
    }

    /// <summary>
    /// The limit is in frames, and the message says which moment of the script failed.
    /// </summary>
    private static void Wait(Session s, Func<bool> condition, int frames, string otherwise)
    {
        if (!s.Play.Host.StepUntil(condition, frames)) throw new InvalidOperationException(otherwise);
    }
}
