using System.Collections;
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Connect the pipe ends with paths drawn by the finger so that water from the source reaches every end pipe,
/// where horses wait. Paths of different ends must not cross. Each new connection is judged at once: a crossing,
/// or an end pipe that can no longer be reached from the source, fails the level a second later; the connection
/// that fills the last end pipe wins it three seconds later. While a result is pending a blocker covers the level.
/// </summary>
public class GameLevelGiveTheHorseWater : GameLevel
{
    /// <summary>Seconds from a failing connection to the fail.</summary>
    public const float FailDelay = 1;

    /// <summary>Seconds from the connection that fills the last end pipe to the win.</summary>
    public const float FinishDelay = 3;

    public GameLevelGiveTheHorseWaterPipe? sourcePipe;
    public GameLevelGiveTheHorseWaterPipe?[] pipes = [];
    public GameLevelGiveTheHorseWaterPipe?[] endPipes = [];
    public SceneObject? levelBlocker;

    private readonly List<GameLevelGiveTheHorseWaterPipe> _allPipes = new();
    private bool _gameActive = true;
    private List<(int x, int y)>? _graph;
    private readonly List<int> _freePipes = new();
    private Routine? pending;

    /// <summary>Every end once: the source first, then the other ends, then the end pipes.</summary>
    public IReadOnlyList<GameLevelGiveTheHorseWaterPipe> AllPipes => _allPipes;

    /// <summary>False while a result is pending.</summary>
    public bool GameActive => _gameActive;

    protected override void Start()
    {
        base.Start();
        _gameActive = true;
        _allPipes.Clear();
        if (sourcePipe is null) throw new InvalidOperationException($"{SceneObject.Name}: no source pipe");
        Add(sourcePipe);
        foreach (var pipe in pipes) Add(pipe);
        foreach (var pipe in endPipes) Add(pipe);
    }

    private void Add(GameLevelGiveTheHorseWaterPipe? pipe)
    {
        if (pipe is not null && !_allPipes.Contains(pipe)) _allPipes.Add(pipe);
    }

    protected override void OnEnable()
    {
        GameLevelGiveTheHorseWaterPipe.OnPipeDragStarted += OnPipeDragStarted;
        GameLevelGiveTheHorseWaterPipe.OnPipeDragEnded += OnPipeDragEnded;
        GameLevelGiveTheHorseWaterPipe.OnPipeConnected += OnPipeConnected;
    }

    protected override void OnDisable()
    {
        GameLevelGiveTheHorseWaterPipe.OnPipeDragStarted -= OnPipeDragStarted;
        GameLevelGiveTheHorseWaterPipe.OnPipeDragEnded -= OnPipeDragEnded;
        GameLevelGiveTheHorseWaterPipe.OnPipeConnected -= OnPipeConnected;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        OnDisable();
        base.OnDestroy();
    }

    /// <summary>Every end reset, its circle hidden too (a restart can come in the middle of a drag), then the base.</summary>
    public override void ResetItemsAndMechanics()
    {
        foreach (var pipe in _allPipes) pipe.ResetLevel();
        foreach (var pipe in _allPipes) pipe.SetCircleVisible(false);
        base.ResetItemsAndMechanics();
    }

    /// <summary>
    /// A restart while a result is pending drops it, so the old connection's fail or win cannot land on the fresh
    /// attempt.
    /// </summary>
    public override void ResetLevel()
    {
        if (pending is not null) CancelPending();
        base.ResetLevel();
    }

    // Rules

    public void OnPipeDragStarted(GameLevelGiveTheHorseWaterPipe pipe)
    {
        foreach (var end in _allPipes) end.SetCircleVisible(end != pipe);
    }

    public void OnPipeDragEnded(GameLevelGiveTheHorseWaterPipe pipe)
    {
        foreach (var end in _allPipes) end.SetCircleVisible(false);
    }

    public void OnPipeConnected(GameLevelGiveTheHorseWaterPipe pipe)
    {
        if (!_gameActive || LevelFinished) return;
        if (DetectIntersections()) InstantLevelFailed();
        else if (Array.Exists(endPipes, end => end is { Filled: false }))
        {
            if (!CheckHasSolution()) InstantLevelFailed();
        }
        else InstantLevelFinish();
    }

    /// <summary>Whether the paths of two different ends cross (by the segments' bounding boxes).</summary>
    public bool DetectIntersections()
    {
        for (var i = 0; i < _allPipes.Count; i++)
        {
            var path = _allPipes[i].GetPath();
            if (path.Count == 0) continue;
            var segments = GetSegmentsFromPath(path);
            for (var j = i + 1; j < _allPipes.Count; j++)
            {
                var other = _allPipes[j].GetPath();
                if (other.Count > 0 && FindIntersections(segments, GetSegmentsFromPath(other))) return true;
            }
        }
        return false;
    }

    /// <summary>One segment per pair of consecutive points.</summary>
    public List<Segment> GetSegmentsFromPath(List<Vector2> path)
    {
        var segments = new List<Segment>(Math.Max(0, path.Count - 1));
        for (var i = 1; i < path.Count; i++) segments.Add(new Segment(path[i - 1], path[i]));
        return segments;
    }

    public bool FindIntersections(List<Segment> segments1, List<Segment> segments2)
    {
        foreach (var a in segments1)
            foreach (var b in segments2)
                if (a.Intersects(b)) return true;
        return false;
    }

    /// <summary>Whether every end pipe can still be reached from the source, free ends being joinable to any free end.</summary>
    public bool CheckHasSolution()
    {
        _graph ??= new List<(int x, int y)>(2 * _allPipes.Count);
        _graph.Clear();
        ConstructGraph(_graph);
        foreach (var end in endPipes)
        {
            if (end is null) continue;
            if (!HasPath(_graph, 0, _allPipes.IndexOf(end), null)) return false;
        }
        return true;
    }

    /// <summary>
    /// Edges between chained mouths, along each connection, and from every free end to every other free end
    /// (whatever lies between them; decoys count as free).
    /// </summary>
    public void ConstructGraph(List<(int x, int y)> graph)
    {
        _freePipes.Clear();
        for (var i = 0; i < _allPipes.Count; i++)
            if (!_allPipes[i].IsConncted) _freePipes.Add(i);
        for (var i = 0; i < _allPipes.Count; i++)
        {
            var end = _allPipes[i];
            foreach (var chained in end.ChainedPipes)
                if (chained is not null && _allPipes.IndexOf(chained) is >= 0 and var c) AddGraphEdge(graph, i, c);
            if (end.ConnectedPipe is { } connected)
            {
                if (_allPipes.IndexOf(connected) is >= 0 and var c) AddGraphEdge(graph, i, c);
            }
            else
                foreach (var free in _freePipes) AddGraphEdge(graph, i, free);
        }
    }

    /// <summary>Adds the edge (smaller index, larger index) unless it is a loop or already there.</summary>
    public void AddGraphEdge(List<(int x, int y)> graph, int a, int b)
    {
        if (a == b) return;
        var edge = (Math.Min(a, b), Math.Max(a, b));
        if (!graph.Contains(edge)) graph.Add(edge);
    }

    /// <summary>
    /// Depth-first search over simple paths: an edge leads on unless its far end is already an endpoint of an edge
    /// of the current path (the start included).
    /// </summary>
    public bool HasPath(List<(int x, int y)> graph, int startIndex, int endIndex, Stack<(int x, int y)>? marked)
    {
        marked ??= new Stack<(int x, int y)>();
        foreach (var edge in graph)
        {
            var (x, y) = edge;
            if ((x == startIndex && y == endIndex) || (x == endIndex && y == startIndex)) return true;
            if (x != startIndex && y != startIndex) continue;
            var next = x == startIndex ? y : x;
            if (OnPath(marked, next)) continue;
            marked.Push(edge);
            if (HasPath(graph, next, endIndex, marked)) return true;
            marked.Pop();
        }
        return false;
    }

    private static bool OnPath(Stack<(int x, int y)> marked, int vertex)
    {
        foreach (var (x, y) in marked)
            if (x == vertex || y == vertex) return true;
        return false;
    }

    public void InstantLevelFailed()
    {
        Block();
        pending = StartCoroutine(DelayedLevelFailed());
    }

    public void InstantLevelFinish()
    {
        Block();
        pending = StartCoroutine(DelayedLevelFinish());
    }

    private IEnumerator DelayedLevelFailed()
    {
        yield return new WaitForSeconds(FailDelay);
        pending = null;
        LevelFailed();
        Unblock();
    }

    private IEnumerator DelayedLevelFinish()
    {
        yield return new WaitForSeconds(FinishDelay);
        pending = null;
        FinishLevel();
        Unblock();
    }

    private void CancelPending()
    {
        StopCoroutine(pending);
        Unblock();
    }

    // Presentation

    private void Block()
    {
        _gameActive = false;
        levelBlocker?.SetActive(true);
    }

    private void Unblock()
    {
        pending = null;
        levelBlocker?.SetActive(false);
        _gameActive = true;
    }
}
