using System.Collections;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The zoom target carries a placement piece that may be dragged only after a pinch has made it small: at the end
/// of each pinch the piece is draggable exactly when the zoom sits in the bottom tenth of its range. Placing it
/// wins; the level never fails.
/// </summary>
public class GameLevelZoomMammoth : GameLevelZoom
{
    public PuzzlePiece? mMammothDraggable;

    private bool lookedUp;
    private bool pinchJudged;

    /// <summary>Zoomed out to the bottom tenth of the range.</summary>
    public override bool CheckCorrect() => ZoomProgress < 0.1f;

    // The zoom factor is kept: only the target's size and the lock go back.
    public override void ResetLevel()
    {
        base.ResetLevel();
        if (ZoomTarget is null) return;
        ZoomTarget.LocalScale = new System.Numerics.Vector3(mStartScale, mStartScale, mStartScale);
        if (!lookedUp)
        {
            mMammothDraggable = ZoomTarget.SceneObject.GetComponent<PuzzlePiece>();
            lookedUp = true;
        }
        if (mMammothDraggable is not null) mMammothDraggable.Interactable = false;
    }

    public override void OnZoomChanged()
    {
        if (mMammothDraggable is not { } piece || LevelFinished) return;
        pinchJudged = true;
        piece.Interactable = CheckCorrect();
        piece.PlacedCorrectlyCallback = OnMammothPlacedCorrectly;
    }

    public void OnMammothPlacedCorrectly(PuzzlePiece piece) => FinishLevel();

    protected override void Start()
    {
        base.Start();
        StartCoroutine(LockAfterPieceStart());
    }

    // The piece's own start-up reset runs a frame after ours and brings back its template's draggable flag;
    // until a pinch has ended it stays locked.
    private IEnumerator LockAfterPieceStart()
    {
        yield return null;
        yield return null;
        if (mMammothDraggable is { } piece && !pinchJudged) piece.Interactable = false;
    }
}
