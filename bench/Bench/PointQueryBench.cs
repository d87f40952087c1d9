using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// The physics point query in a scene of small boxes spread over the screen, with four circles stacked under the
/// probe at every size of the scene. <see cref="Walk"/> is the whole-scene walk the query used to be; the indexed
/// rows should stay flat as the scene grows, their cost following the four hits. <see cref="AfterAMove"/> moves
/// one box before each query (the index files it again); <see cref="MovedGroup"/> moves a group of 20 boxes.
/// dotnet run -c Release --project bench/Bench -- --filter '*PointQueryBench*'
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PointQueryBench
{
    private static readonly Vector2 probe = new(540, 960);
    private HeadlessHost host = null!;
    private RectTransform box = null!;
    private RectTransform group = null!;
    private int step;

    [Params(500, 2000, 8000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        group = new SceneObject("group").Transform;
        var columns = (int)MathF.Ceiling(MathF.Sqrt(Objects));
        for (var i = 0; i < Objects - 4; i++)
        {
            var obj = new SceneObject("box" + i, i < 20 ? group : null);
            // Cell centres of a grid over the screen, kept off the probe's spot.
            var x = -540 + 1080f * (i % columns + 0.5f) / columns;
            var y = -960 + 1920f * (i / columns + 0.5f) / columns;
            if (MathF.Abs(x) < 40 && MathF.Abs(y) < 40) x += 80;
            obj.Transform.AnchoredPosition = new Vector2(x, y);
            obj.Transform.SizeDelta = new Vector2(3, 3);
            obj.AddComponent<BoxCollider2D>();
            if (i == 20) box = obj.Transform;
        }
        for (var i = 0; i < 4; i++)
        {
            var obj = new SceneObject("hit" + i);
            obj.Transform.SizeDelta = new Vector2(30 + 10 * i, 30 + 10 * i);
            obj.AddComponent<CircleCollider2D>();
        }
        host.Step();
        if (Physics2D.OverlapPointAll(probe).Count != 4 || Physics2D.WalkAll(probe).Count != 4)
            throw new InvalidOperationException("the probe should hit the four circles");
    }

    [Benchmark(Baseline = true)]
    public Collider2D? Walk() => Physics2D.WalkAll(probe).FirstOrDefault();

    [Benchmark]
    public Collider2D? Indexed() => Physics2D.OverlapPoint(probe);

    [Benchmark]
    public int IndexedAll() => Physics2D.OverlapPointAll(probe).Count;

    [Benchmark]
    public Collider2D? AfterAMove()
    {
        box.AnchoredPosition = new Vector2(-500 + ++step % 9, -900);
        return Physics2D.OverlapPoint(probe);
    }

    [Benchmark]
    public Collider2D? MovedGroup()
    {
        group.AnchoredPosition = new Vector2(++step % 9, 0);
        return Physics2D.OverlapPoint(probe);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
