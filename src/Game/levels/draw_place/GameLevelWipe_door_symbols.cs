using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Scratching the covers away reveals pillars, shown once every marked cover is past the threshold (covers may be
/// scratched in as many strokes as it takes). Tapping a pillar lights its symbol and the same symbol on the wall;
/// four pillars tapped in the order of the wall's sequence win, and a wrong tap puts every symbol out so the
/// sequence starts again. There is no way to fail.
/// </summary>
public class GameLevelWipe_door_symbols : GameLevelWipe
{
    /// <summary>Correct taps in a row that open the door.</summary>
    public const int SequenceLength = 4;

    public List<Pillar?> pillars = new();
    public List<Symbol?> symbolsSubsequence = new();

    private int _pillarPressedCout;

    /// <summary>Raised on a wrong tap and on a reset: every pillar puts its symbols out.</summary>
    public static event Action? onLevelDoorSymbolFailed;

    /// <summary>Correct taps in a row so far.</summary>
    public int PillarPressedCount => _pillarPressedCout;

    protected override void Start()
    {
        base.Start();
        Pillar.onPillarClicked += CheckSubsequence;
    }

    protected override void OnDestroy()
    {
        Pillar.onPillarClicked -= CheckSubsequence;
        base.OnDestroy();
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (LevelFinished) return;
        EndStroke();
        CheckEraseImages();
    }

    /// <summary>Hides every canvas past the threshold; once every marked one has reached it, the pillars appear.</summary>
    public void CheckEraseImages()
    {
        _checkedImageErasePrecent.Clear();
        foreach (var canvas in imagesCanvas)
        {
            if (canvas is not { Texture: { } texture }) continue;
            var share = CheckErasePrecent(texture);
            if (canvas.GetComponent<CheckWipeImage>() is not null) _checkedImageErasePrecent.Add(share);
            if (share > erasePercentNeeded) canvas.Enabled = false;
        }
        if (!RecordedSharesReachThreshold()) return;
        AllImageErased();
    }

    public void AllImageErased() => ShowPillars(true);

    /// <summary>
    /// A tapped pillar's wall symbol against the sequence at the tap count: a wrong one starts the sequence again,
    /// the fourth right one wins. Taps once the sequence is complete, or past its end, are ignored, since there is
    /// no entry to compare them with.
    /// </summary>
    public void CheckSubsequence(Symbol symbol)
    {
        if (LevelFinished || _pillarPressedCout >= SequenceLength || _pillarPressedCout >= symbolsSubsequence.Count) return;
        var index = _pillarPressedCout;
        _pillarPressedCout++;
        if (symbolsSubsequence[index] != symbol)
        {
            _pillarPressedCout = 0;
            onLevelDoorSymbolFailed?.Invoke();
        }
        if (_pillarPressedCout == SequenceLength) FinishLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        _pillarPressedCout = 0;
        onLevelDoorSymbolFailed?.Invoke();
        foreach (var canvas in imagesCanvas)
            if (canvas is not null) canvas.Enabled = true;
        ShowPillars(false);
    }

    // Presentation

    private void ShowPillars(bool shown)
    {
        foreach (var pillar in pillars) pillar?.SceneObject.SetActive(shown);
    }

    /// <summary>Drops every handler of the fail event; the test host calls it between tests.</summary>
    internal static void ResetForTests() => onLevelDoorSymbolFailed = null;
}
