using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// One end of a pipe in the hose level. A finger dragged from the end's mouth lays a path of pieces behind it; the
/// path connects when the finger reaches another end (its body or its connection circle) that is not connected
/// yet, and is removed when the finger lifts anywhere else. Water passes along a connection and between the
/// chained mouths of one physical pipe, at once and recursively. The ends tell the level what happened through
/// three static events; the level decides.
/// </summary>
public class GameLevelGiveTheHorseWaterPipe : GameLevelItem, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Distance kept from the constraint rectangle's edges, in screen pixels.</summary>
    public const float ConstraintMargin = 10;

    /// <summary>How much longer and thicker the outline pieces are than the path's own pieces.</summary>
    public const float BackPieceGrowth = 8;

    public bool IsWaterSource;
    public bool IsConncted;
    public bool Filled;
    public GameLevelGiveTheHorseWaterPipe? ConnectedPipe;
    public GameLevelGiveTheHorseWaterPipe?[] ChainedPipes = [];
    public float saveDistance = 10;
    public RectTransform? constraintRect;
    public SceneObject? pathPiece;
    public SceneObject? pathPieceBack;
    public RectTransform? pathParent;
    public RectTransform? pathParentBack;
    public Color pathColor = Color.White;
    public Color pathBackColor = Color.Black;
    public SceneObject? endSprite;
    public Image? connectionCircle;
    public Image? connector;
    public Image? connectorBack;
    public bool isFakePipe;
    public Color waterColor = Color.White;
    public GameLevelGiveTheHorseWaterHorse? horse;

    private Vector2 _lastSavedPoint;
    private List<Vector2> _savedPoints = new();
    private List<SceneObject> _savedSprites = new();
    private List<SceneObject> _savedSpritesBack = new();
    private bool _dragging;

    /// <summary>Raised when a path drag begins on an unconnected end.</summary>
    public static event Action<GameLevelGiveTheHorseWaterPipe>? OnPipeDragStarted;

    /// <summary>Raised when a path drag ends, connected or not.</summary>
    public static event Action<GameLevelGiveTheHorseWaterPipe>? OnPipeDragEnded;

    /// <summary>Raised by the dragged end when its path has connected it to another end.</summary>
    public static event Action<GameLevelGiveTheHorseWaterPipe>? OnPipeConnected;

    /// <summary>Whether a path drag is running.</summary>
    public bool Dragging => _dragging;

    /// <summary>The pieces of the path drawn so far.</summary>
    public IReadOnlyList<SceneObject> PathPieces => _savedSprites;

    protected override void Start()
    {
        _savedSprites = new List<SceneObject>();
        _savedSpritesBack = new List<SceneObject>();
        _savedPoints = new List<Vector2>();
        if (connectionCircle is null) return;
        var circle = connectionCircle.GetComponent<GameLevelGiveTheHorseWaterPipeConnectionCircle>()
            ?? connectionCircle.SceneObject.AddComponent<GameLevelGiveTheHorseWaterPipeConnectionCircle>();
        circle.pipe = this;
        SetCircleVisible(false);
        connectionCircle.RaycastTarget = true;
    }

    /// <summary>The path, in screen coordinates, first point first.</summary>
    public List<Vector2> GetPath() => _savedPoints;

    public override void ResetLevel()
    {
        horse?.ResetAnimation();
        IsConncted = false;
        Filled = false;
        ConnectedPipe = null;
        ClearPath();
        connector?.SceneObject.SetActive(false);
        connectorBack?.SceneObject.SetActive(false);
        _dragging = false;
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (IsConncted) return;
        if (_savedPoints.Count > 0) ClearPath();
        if (_lastSavedPoint.LengthSquared() < 1e-10f)
        {
            var own = Transform.Position;
            _lastSavedPoint = e.Position - new Vector2(own.X, own.Y);
        }
        ShowStub(connector, pathColor);
        ShowStub(connectorBack, pathBackColor);
        _dragging = true;
        OnPipeDragStarted?.Invoke(this);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || IsConncted) return;
        var p = e.Position;
        if (Vector2.Distance(p, _lastSavedPoint) >= saveDistance)
        {
            // The path starts at this end's own stub.
            if (_savedPoints.Count == 0) AddEndingPoint(this, p);
            AddPoint(p);
        }
        if (isFakePipe) return;
        foreach (var element in Loop.Events.RaycastAll(p))
        {
            var candidate = element.GetComponent<GameLevelGiveTheHorseWaterPipeConnectionCircle>() is { } circle
                ? circle.pipe
                : element.GetComponent<GameLevelGiveTheHorseWaterPipe>();
            if (candidate is null || candidate == this || candidate.isFakePipe) continue;
            if (candidate.IsConncted)
            {
                OnEndDrag(e);
                return;
            }
            AddPoint(p);
            AddEndingPoint(candidate, p);
            candidate.SetConnectedTo(this);
            SetConnectedTo(candidate);
            OnPipeConnected?.Invoke(this);
            OnPipeDragEnded?.Invoke(this);
            return;
        }
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        if (IsConncted) return;
        ClearPath();
        connector?.SceneObject.SetActive(false);
        connectorBack?.SceneObject.SetActive(false);
        CreateEndSprite();
        OnPipeDragEnded?.Invoke(this);
    }

    /// <summary>Shows the circle exactly when asked and the end is not connected.</summary>
    public void SetCircleVisible(bool visible) => connectionCircle?.SceneObject.SetActive(visible && !IsConncted);

    /// <summary>Removes every piece of the path and its points; the last saved point stays.</summary>
    public void ClearPath()
    {
        foreach (var piece in _savedSprites) SceneObject.Destroy(piece);
        foreach (var piece in _savedSpritesBack) SceneObject.Destroy(piece);
        _savedSprites.Clear();
        _savedSpritesBack.Clear();
        _savedPoints.Clear();
    }

    /// <summary>Records the stub of <paramref name="pipe"/> as a point of this path: once as it is, once clamped.</summary>
    public void AddEndingPoint(GameLevelGiveTheHorseWaterPipe pipe, Vector2 position)
    {
        if (pipe.connector is null) return;
        var stub = pipe.connector.Transform.Position;
        var s = new Vector2(stub.X, stub.Y);
        _savedPoints.Add(s);
        _lastSavedPoint = s;
        AddPoint(s);
    }

    /// <summary>Draws the piece between the last two points, then records the point, kept inside the constraint rectangle.</summary>
    public void AddPoint(Vector2 position)
    {
        var n = _savedPoints.Count;
        if (n >= 2) CreateSprite(n - 1);
        var clamped = ClampPosition(new Vector3(position, 0));
        var point = new Vector2(clamped.X, clamped.Y);
        _savedPoints.Add(point);
        _lastSavedPoint = point;
    }

    public void SetConnectedTo(GameLevelGiveTheHorseWaterPipe pipe)
    {
        ConnectedPipe = pipe;
        IsConncted = true;
        ShowStub(connector, Filled || pipe.Filled ? waterColor : pathColor);
        ShowStub(connectorBack, pathBackColor);
        if (pipe.IsWaterSource || pipe.Filled) SetPipeFilled();
    }

    /// <summary>
    /// No cap is drawn: the release runs this after the path has been removed, so there is no last point to put a
    /// cap on.
    /// </summary>
    public void CreateEndSprite()
    {
        if (endSprite is null || pathParent is null || _savedPoints.Count == 0) return;
        var cap = SceneObject.Instantiate(endSprite, pathParent);
        cap.SetActive(true);
        cap.Transform.Position = new Vector3(_savedPoints[^1], 0);
        if (cap.GetComponent<Image>() is { } image) image.Color = pathColor;
        _savedSprites.Add(cap);
    }

    /// <summary>Fills this end and, at once, whatever is connected or chained to it that is not filled yet.</summary>
    public void SetPipeFilled()
    {
        Filled = true;
        horse?.PlayAnimation();
        SetPathColor(waterColor);
        if (ConnectedPipe is { Filled: false } connected) connected.SetPipeFilled();
        foreach (var chained in ChainedPipes)
        {
            if (chained is null) continue;
            if (chained.Filled || chained == this) break;
            chained.SetPipeFilled();
        }
    }

    /// <summary>Colours the path's pieces (not their outline) and, when connected, the stub.</summary>
    public void SetPathColor(Color color)
    {
        foreach (var piece in _savedSprites)
            if (piece.GetComponent<Image>() is { } image) image.Color = color;
        if (connector is not null && IsConncted) connector.Color = color;
    }

    /// <summary>The position kept at least <see cref="ConstraintMargin"/> inside the constraint rectangle's corners.</summary>
    public Vector3 ClampPosition(Vector3 position)
    {
        if (constraintRect is null) return position;
        var corners = constraintRect.GetWorldCorners();
        Vector2 lower = corners[0], upper = corners[2];
        var x = position.X < lower.X + ConstraintMargin ? lower.X + ConstraintMargin
            : position.X > upper.X - ConstraintMargin ? upper.X - ConstraintMargin : position.X;
        var y = position.Y < lower.Y + ConstraintMargin ? lower.Y + ConstraintMargin
            : position.Y > upper.Y - ConstraintMargin ? upper.Y - ConstraintMargin : position.Y;
        return new Vector3(x, y, position.Z);
    }

    /// <summary>The piece (and its outline) between points <paramref name="index"/> − 1 and <paramref name="index"/>.</summary>
    public void CreateSprite(int index)
    {
        if (pathPiece is null || pathParent is null) return;
        Vector2 a = _savedPoints[index - 1], b = _savedPoints[index];
        _savedSprites.Add(MakePiece(pathPiece, pathParent, pathColor, a, b, 0));
        if (pathParentBack is not null && pathPieceBack is not null)
            _savedSpritesBack.Add(MakePiece(pathPieceBack, pathParentBack, pathBackColor, a, b, BackPieceGrowth));
    }

    /// <summary>Lengthens the piece by the distance (and both sides by <paramref name="sizeAdd"/>), from its template's own size.</summary>
    public void ResizeSprite(RectTransform piece, float distance, float sizeAdd)
    {
        var size = piece.SizeDelta;
        piece.SizeDelta = new Vector2(size.X + distance + sizeAdd, size.Y + sizeAdd);
    }

    /// <summary>Turns the piece about the screen's z axis to point from <paramref name="point"/> to <paramref name="target"/>.</summary>
    public void RotateSprite(Vector2 target, Vector2 point, RectTransform piece)
    {
        var degrees = MathF.Atan2(target.Y - point.Y, target.X - point.X) * 180f / MathF.PI;
        piece.LocalEulerAngles = new Vector3(0, 0, degrees);
    }

    private SceneObject MakePiece(SceneObject template, RectTransform parent, Color color, Vector2 a, Vector2 b, float sizeAdd)
    {
        var piece = SceneObject.Instantiate(template, parent);
        piece.SetActive(true);
        if (piece.GetComponent<Image>() is { } image) image.Color = color;
        piece.Transform.Position = new Vector3((a + b) / 2, 0);
        ResizeSprite(piece.Transform, Vector2.Distance(a, b), sizeAdd);
        RotateSprite(b, a, piece.Transform);
        return piece;
    }

    // Presentation

    private static void ShowStub(Image? stub, Color color)
    {
        if (stub is null) return;
        stub.Color = color;
        stub.SceneObject.SetActive(true);
    }

    /// <summary>Drops every handler of the three events; the test host calls it between tests.</summary>
    internal static void ResetForTests()
    {
        OnPipeDragStarted = null;
        OnPipeDragEnded = null;
        OnPipeConnected = null;
    }
}
