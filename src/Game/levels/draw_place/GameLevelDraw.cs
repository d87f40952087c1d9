using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Drawing level: the finger paints ink on a transparent surface laid over the picture, and what decides is where
/// the finger went. Each drag step asks the 2D physics what lies under the finger: an obstacle marks the stroke
/// failed, a check point is ticked off. When the finger lifts, the level is won if no obstacle was touched and as
/// many distinct check points were touched as the level lists; otherwise it fails and the reset clears the ink.
/// So the base level is solved in one stroke.
/// </summary>
public class GameLevelDraw : GameLevel, IDragHandler, IEndDragHandler
{
    public Color color = Color.Black;
    public int brushSize = 32;
    public RawImage? image;
    public DrawCheckPoint?[] drawCheckPoints = [];
    public bool hideDrawImageOnLevelFinished;
    public SceneObject? drawParticle;

    protected Rect _surfaceRect;
    protected byte[] _clearPixels = [];
    protected HashSet<DrawCheckPoint> _completeDrawCheckPoints = new();
    protected bool _levelFailed;
    protected SceneObject? _drawParticleInstance;
    protected Vector2 _previousPosition;
    protected Texture2D? _texture;

    private StrokeBrush? brush;
    private uint packedColor;
    private PixelRect painted;

    /// <summary>The drawing surface's texture (made at start).</summary>
    public Texture2D? Texture => _texture;

    /// <summary>Distinct check points touched since the last reset.</summary>
    public int CompletedCheckPoints => _completeDrawCheckPoints.Count;

    /// <summary>Whether an obstacle was touched since the last reset.</summary>
    public bool StrokeFailed => _levelFailed;

    protected StrokeBrush Brush => brush ?? throw new InvalidOperationException($"{SceneObject.Name} has not started");

    protected override void Start()
    {
        _drawParticleInstance = StrokeParticle.Make(drawParticle, Transform);
        base.Start();
        if (image is null) throw new InvalidOperationException($"{SceneObject.Name}: no drawing surface (\"image\")");
        brush = new StrokeBrush(brushSize);
        packedColor = StrokeBrush.Pack(color);
        _surfaceRect = image.Transform.Rect;
        _texture = new Texture2D((int)_surfaceRect.Width, (int)_surfaceRect.Height)
        {
            Name = image.SceneObject.Name, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp,
        };
        // Every entry transparent: (0, 0, 0, 0), kept as the raw bytes the texture takes.
        _clearPixels = new byte[_texture.Pixels.Length];
        MakeTextureTransparent(_texture);
        image.Texture = _texture;
    }

    /// <summary>Writes the transparent pixels into the texture and uploads it.</summary>
    public void MakeTextureTransparent(Texture2D texture)
    {
        Buffer.BlockCopy(_clearPixels, 0, texture.Pixels, 0, Math.Min(_clearPixels.Length, texture.Pixels.Length));
        texture.Apply();
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (LevelFinished) return;
        if (_drawParticleInstance is { } particle)
        {
            particle.Transform.Position = new Vector3(e.Position, 0);
            particle.SetActive(true);
        }
        Drawing(e.Position);
        CheckColliderOverlap(e.Position);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (LevelFinished) return;
        EndStroke();
        CheckLevelFinished();
    }

    /// <summary>What every release does first: the particle hidden and the previous point cleared, so the next line starts afresh.</summary>
    protected void EndStroke()
    {
        _drawParticleInstance?.SetActive(false);
        _previousPosition = Vector2.Zero;
    }

    /// <summary>One painting step at a screen position: a line from the previous point, or a single stamp.</summary>
    public void Drawing(Vector2 screen)
    {
        var point = image!.Transform.InverseTransformPoint(screen);
        if (GameLevelWipe.SamePoint(_previousPosition, point)) return;
        var start = GameLevelWipe.SamePoint(_previousPosition, Vector2.Zero) ? point : _previousPosition;
        DrawLine(start, point);
        _previousPosition = point;
    }

    /// <summary>The hit test of one drag step: an obstacle fails the stroke, a check point is ticked off.</summary>
    public virtual void CheckColliderOverlap(Vector2 screen)
    {
        var hit = Physics2D.OverlapPoint(screen);
        if (hit is null) return;
        if (hit.SceneObject.GetComponent<DrawObstacle>() is not null) _levelFailed = true;
        if (hit.SceneObject.GetComponent<DrawCheckPoint>() is { } point) _completeDrawCheckPoints.Add(point);
    }

    /// <summary>Stamps along the line through <see cref="DrawCircle"/> and uploads what changed once.</summary>
    public void DrawLine(Vector2 from, Vector2 to)
    {
        painted = default;
        packedColor = StrokeBrush.Pack(color); // a variant may change the ink between steps
        foreach (var (x, y) in Brush.Line(from, to)) DrawCircle(x, y);
        _texture!.Apply(painted);
    }

    /// <summary>One stamp of ink; the line uploads it.</summary>
    public virtual void DrawCircle(int x, int y)
    {
        Brush.Stamp(_texture!, x, y, packedColor);
        MarkPainted(Brush.Bounds(x, y));
    }

    /// <summary>Adds pixels to what the current line uploads (for stamps that paint in their own way).</summary>
    protected void MarkPainted(PixelRect pixels) => painted = painted.Union(pixels);

    public override void CheckLevelFinished()
    {
        if (_levelFailed || _completeDrawCheckPoints.Count != drawCheckPoints.Length)
        {
            LevelFailed();
            return;
        }
        if (hideDrawImageOnLevelFinished && image is not null) image.Enabled = false;
        FinishLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        if (_texture is not null) MakeTextureTransparent(_texture);
        _previousPosition = Vector2.Zero;
        _completeDrawCheckPoints.Clear();
        _levelFailed = false;
    }
}
