using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Tests of props on their own, each in a bare full-screen level on the play screen (1080 × 1920).</summary>
public abstract class BareLevelTests : IDisposable
{
    protected readonly LevelPlay p = LevelPlay.Of("tap_big_button");
    /// <summary>The bare level the props go into.</summary>
    protected readonly RectTransform area;

    protected BareLevelTests()
    {
        area = p.ClearForCodeLevel().Transform;
        area.Stretch();
    }

    public void Dispose() => p.Dispose();

    /// <summary>Where an object's pivot sits on screen.</summary>
    protected static Vector2 Xy(RectTransform t) => new(t.Position.X, t.Position.Y);
}
