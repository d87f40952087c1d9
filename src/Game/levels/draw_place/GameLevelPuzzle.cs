using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The jigsaw: won when every judged piece is where it should be, decoys (<see cref="PuzzlePiece.Correct"/> false)
/// left unplaced. With <see cref="_boundaries"/> set, dragged pieces cannot leave that rectangle.
/// </summary>
public class GameLevelPuzzle : GameLevel
{
    public PuzzlePiece?[] Pieces = [];
    public RectTransform? _silhouette;
    public RectTransform? _boundaries;
    public Vector3[] _screenCorners = new Vector3[4];
    public bool _isScreenCornersAssigned;

    /// <summary>Wins when every non-empty piece whose position is judged has <see cref="PuzzlePiece.Placed"/> equal to its <see cref="PuzzlePiece.Correct"/>.</summary>
    public void CheckAllPieces()
    {
        if (!LevelActive || LevelFinished) return;
        foreach (var piece in JudgedPieces())
            if (piece.CheckPosition && piece.Placed != piece.Correct) return;
        FinishLevel();
    }

    public override void CheckLevelFinished() => CheckAllPieces();

    // A decoy and a real piece released together must fail the level once, not twice.
    public override void LevelFailed()
    {
        if (!LevelActive || LevelFinished) return;
        base.LevelFailed();
    }

    protected override void Start()
    {
        base.Start();
        ResetLevel();
        StoreBoundaries();
        foreach (var piece in Pieces)
            if (piece is not null) piece.DragCallback += OnPuzzlePieceDrag;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var piece in Pieces)
            if (piece is not null) piece.DragCallback -= OnPuzzlePieceDrag;
    }

    private IEnumerable<PuzzlePiece> JudgedPieces()
    {
        if (Pieces.Length == 0) return SceneObject.FindObjectsOfType<PuzzlePiece>();
        return Pieces.OfType<PuzzlePiece>();
    }

    private void StoreBoundaries()
    {
        if (_boundaries is null) return;
        if (_silhouette is not null) _boundaries.Position = _silhouette.Position;
        if (_isScreenCornersAssigned) return;
        Span<Vector2> corners = stackalloc Vector2[4];
        _boundaries.GetWorldCorners(corners);
        for (var i = 0; i < 4; i++) _screenCorners[i] = new Vector3(corners[i], 0);
        _isScreenCornersAssigned = true;
    }

    private void OnPuzzlePieceDrag(PuzzlePiece piece)
    {
        if (_isScreenCornersAssigned) AdjustItemPosition(piece);
    }

    /// <summary>Keeps the piece's pivot inside the stored rectangle.</summary>
    private void AdjustItemPosition(PuzzlePiece piece)
    {
        var rect = piece.GetRectTransform();
        var p = rect.Position;
        var bottomLeft = _screenCorners[0];
        var topRight = _screenCorners[2];
        rect.Position = new Vector3(
            MathF.Min(topRight.X, MathF.Max(bottomLeft.X, p.X)),
            MathF.Min(topRight.Y, MathF.Max(bottomLeft.Y, p.Y)),
            p.Z);
    }
}
