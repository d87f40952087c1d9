using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Win, fail and miss scripts of the cannon, jumping, creature, hitting and zoom levels.</summary>
public sealed class MotionZoomScripts : ILevelScripts
{
    public IEnumerable<LevelScript> Scripts => [.. ZoomAim()];

    private static SceneObject Obj(LevelPlay p, string path) => p.Level!.SceneObject.Transform.Find(path)!.SceneObject;

    private static bool Shown(LevelPlay p, string path) => Obj(p, path).ActiveInHierarchy;

    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;

    // A level's props start on the frame after it is shown.
    private static LevelScript Started(LevelScript script) => script.Step("level started", p => p.Step(2));

    // ------------------------------------------------------------ the hidden bird

    private static GameLevelZoom Zoom(LevelPlay p) => (GameLevelZoom)p.Level!;

    private static bool ShutterArmed(LevelPlay p) => Obj(p, "Shutter").GetComponent<Button>()!.Interactable;

    private static float SceneScale(LevelPlay p) => Obj(p, "Viewfinder/Scene").Transform.LocalScale.X;

    private static IEnumerable<LevelScript> ZoomAim()
    {
        const string level = "pinch_zoom_aim";
        yield return Started(LevelScript.Win(level, "pinch_zoom_aim wins on a shot zoomed all the way in"))
            .Check("the whole tree in view, shutter armed", p => Near(SceneScale(p), 1) && Near(Zoom(p).mZoomFactor, 1) && ShutterArmed(p))
            .Step("spread two fingers wide on the tree", p => p.Pinch("Viewfinder", 3.5f))
            .Check("zoomed in to the top of the range", p => Near(Zoom(p).mZoomFactor, 3) && Near(SceneScale(p), 3) && Zoom(p).CheckCorrect())
            .Step("press the shutter", p => p.Tap("Shutter"))
            .Until("the print of the bird shows", p => Shown(p, "Snapshot/PrintGood"), frames: 30)
            .Check("no second shot, not won yet", p => !ShutterArmed(p) && !Won(p))
            .UntilWon(frames: 180);

        yield return Started(LevelScript.Open(level, "pinch_zoom_aim misses half zoomed, re-arms, then hits"))
            .Step("a pinch to twice the size", p => p.Pinch("Viewfinder", 2f))
            .Check("halfway in", p => Near(Zoom(p).mZoomFactor, 2) && !Zoom(p).CheckCorrect())
            .Step("press the shutter", p => p.Tap("Shutter"))
            .Until("a miss print shows", p => Shown(p, "Snapshot/PrintMiss"), frames: 30)
            .Check("the shutter is not armed", p => !ShutterArmed(p))
            .Step("press it again at once", p => p.Tap("Shutter"))
            .Until("the miss print goes", p => !Shown(p, "Snapshot/PrintMiss"), frames: 60)
            .Until("the shutter re-arms", p => ShutterArmed(p), frames: 30)
            .Check("no win and nothing failed", p => !Won(p) && !p.WrongSignShown && p.LevelActive)
            .Step("a second pinch goes on from the zoom reached", p => p.Pinch("Viewfinder", 1.25f))
            .Check("2 × 1.25", p => Near(Zoom(p).mZoomFactor, 2.5f) && !Zoom(p).CheckCorrect())
            .Step("and a third to the end", p => p.Pinch("Viewfinder", 2f))
            .Check("held at the maximum", p => Near(Zoom(p).mZoomFactor, 3))
            .Step("press the shutter", p => p.Tap("Shutter"))
            .UntilWon(frames: 180);
    }
}
