/*
 * Plays the animated fixture level once through repeated failure and once through a win, checking
 * that sign, vibration and reset come from the clip's closing event and not from the tap. Each
 * script is a chain whose order matters, since later checks count on the totals left by earlier
 * steps.
 */
using Tamsel.GameTests.Levels;

namespace Tamsel.GameTests.Harness;

/// <summary>Scripts of the harness's animated fixture level: the win and fail flows that run through animation events.</summary>
public sealed class FixtureLevelScripts : ILevelScripts
{
    /// <summary>
    /// Frame limits follow the clip lengths in FixtureLevels: at 1/60 s a frame, the 0.6 s fail
    /// clip takes about 36 frames (limit 50) and the 0.5 s win clip about 30 (limit 40), so
    /// lengthening a clip means raising its limit. The switched-off FailButton is looked up through
    /// the level's Transform because p.Find throws for inactive objects.
    /// </summary>
    public IEnumerable<LevelScript> Scripts =>
    [
        LevelScript.Open(FixtureLevels.Animated, "animated level fails through its fail animation")
            .Step("tap fail", p => p.Tap("FailButton"))
            .Check("animation first, no sign yet", p => !p.WrongSignShown && p.Vibrations == 0)
            .Until("fail animation event, wrong sign", p => p.WrongSignShown, frames: 50)
            .Check("vibrated once, reset once, active", p => p.Vibrations == 1 && p.Resets == 1 && p.LevelActive)
            .Step("tap fail again", p => p.Tap("FailButton"))
            .Until("second failure played the animation again", p => p.Vibrations == 2, frames: 50)
            .Check("reset twice", p => p.Resets == 2),

        LevelScript.Open(FixtureLevels.Animated, "animated level wins through its win animation")
            .Step("tap win", p => p.Tap("WinButton"))
            .Check("win objects switched", p => p.Find("Confetti").ActiveSelf && !p.Level!.Transform.Find("FailButton")!.SceneObject.ActiveSelf)
            .Check("animation first, no sign yet", p => !p.CorrectSignShown)
            .Until("win animation event, correct sign", p => p.CorrectSignShown, frames: 40)
            .Until("win view", p => p.WinViewShown, frames: 70)
            .Check("the win note handed over and shown", p => WinWindow.CurrentLevelWinNote == ""
                && p.Scene.WinView.SceneObject.GetComponent<WinWindow>()!.NoteLabel!.Text == WinWindow.WinNoteText("note_animated")
                && p.Log.Contains("[GameScreen] - DoFinishLevel"))
            .Step("continue", p => p.Continue())
            .Until("level 3 loaded", p => p.LevelNumber == 3 && p.Level?.Name == "tap_big_button", frames: 30),
    ];
}
