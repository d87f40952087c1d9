using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Two scratch tickets. A foil is uncovered during the stroke, as soon as more than the threshold of it is gone;
/// three winning foils among the first three uncovered on the first ticket bring the second ticket, three on the
/// second win, and a fourth foil uncovered on a ticket fails. When the finger lifts, a foil that is not yet past
/// the threshold is whole again.
/// </summary>
public class GameLevelWipe_lottery : GameLevelWipe
{
    /// <summary>The animator's state that brings the second ticket.</summary>
    public const string ShowSecondTicketState = "ShowSecondTicket";

    public Animator? animator;
    public SceneObject? firstTicket;
    public SceneObject? secondTicket;
    public List<GameLevelItem_ticket> eraseImageCountFirstTicket = new();
    public List<GameLevelItem_ticket> eraseImageCountSecondTicket = new();

    public override void OnDrag(PointerEventData e)
    {
        if (LevelFinished) return;
        base.OnDrag(e);
        if (LevelFinished) return;
        if (Physics2D.OverlapPoint(e.Position) is not { } hit) return;
        var obj = hit.SceneObject;
        if (obj.GetComponent<WipeImage>() is null || obj.GetComponent<RawImage>() is not { Texture: { } texture } canvas) return;
        if (CheckErasePrecent(texture) <= erasePercentNeeded) return;
        canvas.Enabled = false;
        if (obj.GetComponent<GameLevelItem_ticket>() is { } ticket) CheckCountEraseFoil(ticket);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (LevelFinished) return;
        EndStroke();
        _checkedImageErasePrecent.Clear();
        for (var i = 0; i < imagesCanvas.Count; i++)
        {
            if (imagesCanvas[i] is not { Texture: { } texture } canvas || canvas.GetComponent<GameLevelItem_ticket>() is null) continue;
            var share = CheckErasePrecent(texture);
            _checkedImageErasePrecent.Add(share);
            if (share > erasePercentNeeded) canvas.Enabled = false;
            else CopyImageToTexture(wipeImages[i], texture);
        }
    }

    /// <summary>Counts an uncovered foil on its ticket; the third decides the ticket, a fourth fails.</summary>
    public void CheckCountEraseFoil(GameLevelItem_ticket ticket)
    {
        var set = ticket.TicketType == TicketType.FirstTicket ? eraseImageCountFirstTicket : eraseImageCountSecondTicket;
        if (!set.Contains(ticket)) set.Add(ticket);
        if (set.Count == 3) CheckTicketComlete(set);
        if (set.Count > 3 && !LevelFinished) LevelFailed();
    }

    /// <summary>At the third winning foil of the set: the second ticket wins, the first brings the second ticket.</summary>
    public void CheckTicketComlete(List<GameLevelItem_ticket> set)
    {
        var right = 0;
        foreach (var foil in set)
        {
            if (foil.CheckImageType != CheckImageType.Right || ++right < 3) continue;
            if (foil.TicketType == TicketType.SecondTicket) FinishLevel();
            else ShowSecondTicket();
            return;
        }
    }

    public override void ResetLevel()
    {
        foreach (var canvas in imagesCanvas)
            if (canvas is not null) canvas.Enabled = true;
        base.ResetLevel();
        if (animator is not null) animator.Enabled = false;
        eraseImageCountFirstTicket.Clear();
        eraseImageCountSecondTicket.Clear();
        if (secondTicket is { ActiveSelf: true })
        {
            secondTicket.SetActive(false);
            firstTicket?.SetActive(true);
        }
    }

    // Presentation

    private void ShowSecondTicket()
    {
        if (animator is not null)
        {
            animator.Enabled = true;
            animator.Play(ShowSecondTicketState, -1, 0);
        }
        firstTicket?.SetActive(false);
    }
}
