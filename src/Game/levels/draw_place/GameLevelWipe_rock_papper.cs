using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A round of rock-paper-scissors played by the level's animator: the start button plays the round, which ends with
/// the rival's rock and the player's own hand as a fist of fingers to scratch open. Covers come back at every release
/// unless erased past the threshold; a stroke that touches an obstacle (the rival's hand) restores every cover at its
/// release. The release that leaves the fingers' cover erased wins. Releases before the round are ignored.
/// </summary>
public class GameLevelWipe_rock_papper : GameLevelWipe
{
    /// <summary>The round's state in the animator.</summary>
    public const string RoundState = "RockPaperScissorsPlay";

    public Animator? _animator;
    public SceneObject? rightHand;
    public SceneObject? palmHand;
    public SceneObject? fingers;
    public SceneObject? restartButton;
    public SceneObject? startButton;

    /// <summary>The start button (after <see cref="RestartRound"/>): the round plays from its start, every cover whole.</summary>
    public void StartRound()
    {
        if (LevelFinished) return;
        _levelFailed = false;
        // The scratch-off start leaves the level inactive until its first reset; the round makes it playable.
        LevelActive = true;
        if (_animator is not null)
        {
            _animator.Enabled = true;
            _animator.Play(RoundState, -1, 0);
        }
        for (var i = 0; i < imagesCanvas.Count; i++) RestoreCanvas(i);
    }

    /// <summary>The restart button: back to before the round.</summary>
    public void RestartRound()
    {
        if (LevelFinished) return;
        ResetLevel();
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (LevelFinished) return;
        EndStroke();
        if (!LevelActive) return;
        _checkedImageErasePrecent.Clear();
        ReleasePass(ObstacleCanvas.Restored);
        Debug.Log(string.Format("<color=red>{0}</color>", _levelFailed));
        CheckLevelFinished();
    }

    public override void CheckLevelFinished()
    {
        // A touch on an obstacle puts the covers back; the round and its hands stay as they are.
        if (_levelFailed) base.ResetLevel();
        if (fingers is not { ActiveInHierarchy: true }) return;
        if (FirstShownRawImage(fingers) is { Enabled: false } canvas && imagesCanvas.Contains(canvas)) FinishLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        if (_animator is not null)
        {
            // The round's clip moves the hands; put them back where the template has them before it stops.
            _animator.Rebind();
            _animator.Enabled = false;
        }
        restartButton?.SetActive(false);
        startButton?.SetActive(true);
        palmHand?.SetActive(false);
        fingers?.SetActive(false);
        rightHand?.SetActive(true);
    }

    private static RawImage? FirstShownRawImage(SceneObject root)
    {
        if (!root.ActiveSelf) return null;
        if (root.GetComponent<RawImage>() is { } found) return found;
        foreach (var child in root.Transform.Children)
            if (FirstShownRawImage(child.SceneObject) is { } below) return below;
        return null;
    }
}
