using Tamsel.Engine;

namespace Engine.Tests.Rendering;

public sealed class BatchOrderTests
{
    private static readonly object art = new(), shapes = new(), labels = new();

    private static PlannedDraw At(int command, object? texture, int x, int y, int w = 10, int h = 10, PixelRect? scissor = null)
        => new(command, texture, scissor, new PixelRect(x, y, w, h));

    /// <summary>The commands in the order planned.</summary>
    private static int[] Order(BatchOrder order)
    {
        var found = new List<int>();
        for (var slot = order.First; slot >= 0; slot = order.After(slot)) found.Add(order[slot].Command);
        return found.ToArray();
    }

    private static int[] Planned(params PlannedDraw[] draws)
    {
        var order = new BatchOrder();
        foreach (var d in draws) order.Add(d);
        Assert.Equal(draws.Length, order.Count);
        return Order(order);
    }

    /// <summary>Changes of texture or of the scissor needed between one drawing and the next, in an order.</summary>
    private static int Changes(IReadOnlyList<PlannedDraw> draws)
    {
        var changes = 0;
        PixelRect? scissor = null;
        for (var i = 0; i < draws.Count; i++)
        {
            if (i > 0 && !ReferenceEquals(draws[i].Texture, draws[i - 1].Texture)) changes++;
            if (draws[i].SameUnder(scissor)) continue;
            scissor = draws[i].Unclipped ? null : draws[i].Scissor;
            changes++;
        }
        return changes;
    }

    public static TheoryData<string, PlannedDraw[], int[]> Cases => new()
    {
        // Apart, the second shape joins the first: one change of texture instead of two.
        { "apart", [At(0, shapes, 0, 0), At(1, art, 20, 0), At(2, shapes, 40, 0)], [0, 2, 1] },
        // A shape over the picture stays over it, and so does everything that shares a pixel with what it passed.
        { "over the picture", [At(0, shapes, 0, 0), At(1, art, 20, 0), At(2, shapes, 25, 5)], [0, 1, 2] },
        // One shared pixel at a corner is enough to keep the order.
        { "corner", [At(0, shapes, 0, 0), At(1, art, 20, 0), At(2, shapes, 29, 9)], [0, 1, 2] },
        // Touching edges share no pixel.
        { "edge to edge", [At(0, shapes, 0, 0), At(1, art, 20, 0), At(2, shapes, 30, 0)], [0, 2, 1] },
        // It may pass drawings it does not touch but stops at the first it does, even with its own texture beyond.
        { "stops at what it touches", [At(0, shapes, 0, 0), At(1, art, 50, 0), At(2, labels, 100, 0), At(3, shapes, 55, 5)], [0, 1, 2, 3] },
        { "touching nothing", [At(0, shapes, 0, 0), At(1, art, 50, 0), At(2, labels, 100, 0), At(3, shapes, 55, 50)], [0, 3, 1, 2] },
        // Nothing passes a drawing of unknown texture (a text drawn glyph by glyph).
        { "unknown texture", [At(0, shapes, 0, 0), At(1, null, 100, 100), At(2, shapes, 40, 0)], [0, 1, 2] },
        // A drawing of unknown texture is never moved itself.
        { "unknown texture stays", [At(0, shapes, 0, 0), At(1, art, 20, 0), At(2, null, 40, 0)], [0, 1, 2] },
        // Under different scissors that cut them, two pictures still sit side by side: one change, not two.
        { "own scissors", [At(0, art, 0, 0, 30, 30, new PixelRect(0, 0, 10, 10)), At(1, shapes, 50, 0), At(2, art, 100, 0, 30, 30, new PixelRect(100, 0, 10, 10))], [0, 2, 1] },
        // A drawing with no scissor joins one whose scissor cuts nothing off it, not one whose scissor cuts.
        { "scissor holding it", [At(0, art, 0, 0, 30, 30, new PixelRect(0, 0, 50, 50)), At(1, shapes, 60, 0), At(2, art, 100, 0, 30, 30, new PixelRect(100, 0, 10, 10)), At(3, art, 200, 0)], [2, 0, 3, 1] },
        // The pixels that count are those the scissor lets through: cut off, the two pictures do not meet.
        { "cut apart", [At(0, art, 0, 0, 100, 10, new PixelRect(0, 0, 20, 10)), At(1, shapes, 40, 0), At(2, art, 60, 0, 10, 10)], [0, 2, 1] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TestDrawingsMoveOnlyPastWhatTheyShareNoPixelWith(string name, PlannedDraw[] draws, int[] expected)
        => Assert.True(expected.SequenceEqual(Planned(draws)), $"{name}: {string.Join(",", Planned(draws))}");

    [Fact]
    public void TestLevelLikePiecesGoOutInFewBatchesAndKeepEveryOverlapInOrder()
    {
        // Six pieces, each a backing, its picture under a scissor of its own, and two faint shadows over its edges,
        // the first two overlapping each other, then labels on buttons.
        var draws = new List<PlannedDraw>();
        for (var i = 0; i < 6; i++)
        {
            var x = i * 80 - (i == 1 ? 40 : 0);
            var piece = new PixelRect(x, 0, 60, 60);
            draws.Add(new PlannedDraw(draws.Count, shapes, null, piece));
            draws.Add(new PlannedDraw(draws.Count, art, piece, new PixelRect(x - 60, -60, 200, 200)));
            draws.Add(new PlannedDraw(draws.Count, shapes, null, new PixelRect(x, 0, 60, 3)));
            draws.Add(new PlannedDraw(draws.Count, shapes, null, new PixelRect(x, 0, 3, 60)));
        }
        for (var i = 0; i < 3; i++)
        {
            draws.Add(new PlannedDraw(draws.Count, art, null, new PixelRect(i * 100, 200, 80, 40)));
            draws.Add(new PlannedDraw(draws.Count, labels, null, new PixelRect(i * 100 + 10, 210, 60, 20)));
        }
        var order = new BatchOrder();
        foreach (var d in draws) order.Add(d);
        var planned = Order(order).Select(c => draws[c]).ToList();
        AssertKeepsOverlaps(draws, planned);
        Assert.True(Changes(planned) * 2 < Changes(draws), $"{Changes(planned)} changes planned, {Changes(draws)} in the order given");
    }

    [Fact]
    public void TestRandomScenesKeepTheOrderOfEveryPairSharingAPixel()
    {
        var random = new Random(46);
        var textures = new[] { art, shapes, labels, null };
        for (var scene = 0; scene < 200; scene++)
        {
            var draws = new List<PlannedDraw>();
            var count = random.Next(1, 120);
            for (var i = 0; i < count; i++)
            {
                var touched = new PixelRect(random.Next(0, 300), random.Next(0, 300), random.Next(1, 60), random.Next(1, 60));
                PixelRect? scissor = random.Next(4) == 0 ? new PixelRect(random.Next(0, 300), random.Next(0, 300), random.Next(0, 120), random.Next(0, 120)) : null;
                draws.Add(new PlannedDraw(i, textures[random.Next(scene % 7 == 0 ? 4 : 3)], scissor, touched));
            }
            var order = new BatchOrder();
            foreach (var d in draws) order.Add(d);
            var planned = Order(order);
            Assert.Equal(Enumerable.Range(0, count), planned.Order());
            AssertKeepsOverlaps(draws, planned.Select(c => draws[c]).ToList());
        }
    }

    [Fact]
    public void TestADrawingMovesNoFurtherBackThanItsReach()
    {
        var draws = new List<PlannedDraw> { At(0, shapes, 0, 0) };
        for (var i = 1; i <= BatchOrder.Reach; i++) draws.Add(At(i, i % 2 == 0 ? art : labels, 20 * i, 100));
        draws.Add(At(draws.Count, shapes, 0, 50));
        var order = Planned(draws.ToArray());
        Assert.Equal(draws.Count - 1, order[^1]);

        // One fewer in between and it joins the first.
        draws.RemoveAt(draws.Count - 1);
        draws.RemoveAt(draws.Count - 1);
        draws.Add(At(draws.Count, shapes, 0, 50));
        order = Planned(draws.ToArray());
        Assert.Equal([0, draws.Count - 1], order[..2]);
    }

    [Fact]
    public void TestWithoutRegroupingTheOrderIsTheOneGiven()
    {
        var order = new BatchOrder();
        order.Add(At(0, shapes, 0, 0), regroup: false);
        order.Add(At(1, art, 20, 0), regroup: false);
        order.Add(At(2, shapes, 40, 0), regroup: false);
        Assert.Equal([0, 1, 2], Order(order));
        order.Clear();
        Assert.Equal(0, order.Count);
        Assert.Equal(-1, order.First);
    }

    [Theory]
    [InlineData(0, 0, 10, 10, true, true)]
    [InlineData(-5, -5, 30, 30, true, true)]
    [InlineData(5, 5, 10, 10, false, false)]
    [InlineData(0, 0, 4, 4, false, false)]
    public void TestADrawingIsTheSameUnderAScissorHoldingWhatItTouches(int x, int y, int w, int h, bool unclipped, bool underNone)
    {
        var draw = new PlannedDraw(0, art, new PixelRect(x, y, w, h), new PixelRect(0, 0, 10, 10));
        Assert.Equal(unclipped, draw.Unclipped);
        Assert.Equal(underNone, draw.SameUnder(null));
        Assert.True(draw.SameUnder(draw.Scissor));
        Assert.Equal(unclipped, draw.SameUnder(new PixelRect(-5, -5, 20, 20)));
        Assert.Equal(new PixelRect(0, 0, 10, 10).Intersect(new PixelRect(x, y, w, h)), draw.Pixels);
    }

    private static void AssertKeepsOverlaps(IReadOnlyList<PlannedDraw> given, IReadOnlyList<PlannedDraw> planned)
    {
        var at = new int[given.Count];
        for (var i = 0; i < planned.Count; i++) at[planned[i].Command] = i;
        for (var a = 0; a < given.Count; a++)
            for (var b = a + 1; b < given.Count; b++)
            {
                var apart = given[a].Pixels.Intersect(given[b].Pixels).IsEmpty && given[a].Texture is not null && given[b].Texture is not null;
                if (!apart) Assert.True(at[a] < at[b], $"{a} and {b} share a pixel (or one's texture is unknown) but were swapped");
            }
    }
}
