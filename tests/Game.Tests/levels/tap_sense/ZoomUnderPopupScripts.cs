/*
 * Checks that a popup opened in the middle of a two-finger pinch freezes it, and that the pinch
 * ends only once the popup has gone. The one script shrinks the sofa, opens the popup, spreads and
 * lifts the fingers beneath it, then closes it and drags the sofa through the door to win. It
 * reads the level's own zoom fields as well as the sofa's scale, as a pinch in progress shows only
 * in mStartZoomDistance being above zero.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>A pinch that a popup interrupts: frozen while the popup shows, ended as soon as it has gone.</summary>
public sealed class ZoomUnderPopupScripts : ILevelScripts
{
    private const string popup = "PopupOptions";

    public IEnumerable<LevelScript> Scripts => [SofaPinchUnderPopup()];

    private static GameLevelZoomMammoth Sofa(LevelPlay p) => (GameLevelZoomMammoth)p.Level!;

    private static PuzzlePiece Piece(LevelPlay p) => p.Find("Sofa").GetComponent<PuzzlePiece>()!;

    /// <summary>
    /// The scale really applied to the sofa, checked beside mZoomFactor so that neither can change
    /// unnoticed.
    /// </summary>
    private static float SofaScale(LevelPlay p) => p.Find("Sofa").Transform.LocalScale.X;

    private static PopupManager Popups(LevelPlay p) => UserInterface.Of(p.Host.Loop).Popups;

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;

    /// <summary>Moves the two fingers to <paramref name="half"/> either side of <paramref name="centre"/> over ten frames.</summary>
    private static void Spread(LevelPlay p, Vector2 centre, float fromHalf, float half)
    {
        // Starting at 1 skips the position the fingers already hold; step 10 lands exactly on the
        // target.
        for (var i = 1; i <= 10; i++)
        {
            // From 200 to 50 this gives 185, 170 and so on down to 50.
            var h = fromHalf + (half - fromHalf) * i / 10;
            p.Move(0, centre - new Vector2(h, 0));
            p.Move(1, centre + new Vector2(h, 0));
            p.Step();
        }
    }

    private static LevelScript SofaPinchUnderPopup()
    {
        // Filled by the first finger step, once the sofa can be found, and shared with the later
        // spread.
        var centre = Vector2.Zero;
        return LevelScript.Open("pinch_fit_sofa", "pinch_fit_sofa: a pinch is frozen while a popup shows and ends once it has gone")
            .Step("level started", p => p.Step(2))
            .Step("two fingers on the sofa, brought to a quarter of their distance", p =>
            {
                centre = p.Center("Sofa");
                p.Touch(0, centre - new Vector2(200, 0));
                p.Touch(1, centre + new Vector2(200, 0));
                // Lets the level see both touches at their full distance of 400 before they move.
                p.Step();
                Spread(p, centre, 200, 50);
            })
            .Check("as small as it goes, the pinch still running, still locked", p =>
                Near(Sofa(p).mZoomFactor, 0.3f) && Sofa(p).mStartZoomDistance > 0 && !Piece(p).Interactable)
            .Step("a popup opens over the level", p =>
            {
                Assert.NotNull(Popups(p).Show(popup));
                p.Step(2);
            })
            .Check("it shows", p => Popups(p).AnyPopupVisible)
            .Step("the fingers spread wide under it", p => Spread(p, centre, 50, 400))
            .Check("the sofa did not grow", p => Near(Sofa(p).mZoomFactor, 0.3f) && Near(SofaScale(p), 0.3f))
            .Step("both fingers lifted", p =>
            {
                // Lifted while the popup still shows, so the level has to notice the missing
                // fingers afterwards.
                p.Lift(0);
                p.Lift(1);
                p.Step(3);
            })
            .Check("the pinch has not ended under the popup", p => Sofa(p).mStartZoomDistance > 0 && !Piece(p).Interactable)
            .Step("the popup closes", p => Popups(p).Hide(popup, instant: true))
            .Until("it has gone", p => !Popups(p).AnyPopupVisible, frames: 30)
            .Until("the next frame ends the pinch", p => Sofa(p).mStartZoomDistance == 0, frames: 1)
            .Check("ended small: the sofa can be dragged", p => Piece(p).Interactable && Near(SofaScale(p), 0.3f))
            .Step("through the door", p => p.Drag("Sofa", "Doorway"))
            .UntilWon();
    }
}
