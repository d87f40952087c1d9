using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A lost position for white: twisting the board round hands the moves to black, whose pieces then take drags
/// (and are flipped to stand the right way up); the correct black move wins at once.
/// </summary>
public class GameLevelRotateChess : GameLevel
{
    public PuzzlePiece?[] WhiteItems = [];
    public PuzzlePiece?[] BlackItems = [];
    public SceneObject? WhiteKing;

    private readonly List<(PuzzlePiece Piece, Vector3 Scale, bool Enabled)> pieceStarts = new();
    private readonly List<(RectTransform Target, Vector3 Angles)> boardStarts = new();

    protected override void Start()
    {
        base.Start();
        foreach (var mechanics in Mechanics)
        {
            if (mechanics is null) continue;
            mechanics.Completed += OnMechanicsComplete;
            if (mechanics is RotateMechanics { RotationTarget: { } board }) boardStarts.Add((board, board.LocalEulerAngles));
        }
        foreach (var piece in SceneObject.GetComponentsInChildren<PuzzlePiece>(includeInactive: true))
        {
            if (piece.Correct) piece.PlacedCorrectlyCallback = OnItemPlacedCorrectly;
            pieceStarts.Add((piece, piece.Transform.LocalScale, piece.Enabled));
        }
        ResetLevel();
    }

    /// <summary>The base reset sends the pieces home; the board's turn, the pieces' flip and who may move are undone too.</summary>
    public override void ResetLevel()
    {
        foreach (var (board, angles) in boardStarts)
        {
            Tweens.Kill(board);
            board.LocalEulerAngles = angles;
        }
        base.ResetLevel();
        foreach (var (piece, scale, enabled) in pieceStarts)
        {
            piece.Transform.LocalScale = scale;
            piece.Enabled = enabled;
        }
        WhiteKing?.SetActive(true);
    }

    public new void OnMechanicsComplete(GameMechanics mechanics)
    {
        if (LevelFinished || mechanics is not RotateMechanics) return;
        foreach (var piece in WhiteItems)
            if (piece is not null) piece.Enabled = false;
        foreach (var piece in BlackItems)
            if (piece is not null) piece.Enabled = true;
        foreach (var piece in WhiteItems.Concat(BlackItems))
        {
            if (piece is null) continue;
            var scale = piece.Transform.LocalScale;
            piece.Transform.LocalScale = scale with { Y = -scale.Y };
        }
    }

    public void OnItemPlacedCorrectly(PuzzlePiece piece)
    {
        if (!LevelActive || LevelFinished) return;
        WhiteKing?.SetActive(false);
        piece.Transform.SetAsLastSibling();
        FinishLevel();
    }
}
