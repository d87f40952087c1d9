using System.Numerics;
using Tamsel.Engine;

namespace Engine.Tests.Rendering;

public sealed class OcclusionGridTests
{
    private static readonly Vector2 screen = new(1080, 1920);

    /// <summary>A solid rectangle from (x0, y0) to (x1, y1) in screen px.</summary>
    private static DrawCommand Solid(float x0, float y0, float x1, float y1, float alpha = 1f, float rotate = 0f, Rect? clip = null) => new()
    {
        Kind = DrawKind.SolidRect,
        Transform = Matrix3x2.CreateRotation(rotate) * Matrix3x2.CreateTranslation(x0, y0),
        LocalRect = new Rect(0, 0, x1 - x0, y1 - y0),
        Color = new Color(1, 1, 1, alpha),
        Clip = clip,
    };

    private static DrawCommand Label(float x0, float y0) => Solid(x0, y0, x0 + 50, y0 + 20) with { Kind = DrawKind.Text, Text = "x" };

    private static bool[] Hidden(params DrawCommand[] commands)
    {
        var hidden = new bool[commands.Length];
        new OcclusionGrid().Find(commands, screen, hidden);
        return hidden;
    }

    private static DrawCommand[] Wall(float alpha = 1f, float rotate = 0f)
        => Enumerable.Range(0, 40).Select(i => Solid(0, i * 48, 1080, i * 48 + 48, alpha, rotate)).ToArray();

    public static TheoryData<string, DrawCommand[], bool> Cases => new()
    {
        { "background under a wall of opaque panels", [Solid(0, 0, 1080, 1920), .. Wall()], true },
        { "label under a wall", [Label(100, 100), .. Wall()], true },
        { "translucent panels hide nothing", [Solid(0, 0, 1080, 1920), .. Wall(alpha: 0.99f)], false },
        { "rotated panels hide nothing", [Label(500, 500), .. Wall(rotate: 0.01f)], false },
        { "partly covered stays", [Solid(0, 0, 1080, 1920), Solid(0, 0, 1080, 1900)], false },
        { "a panel drawn before does not hide what follows", [.. Wall(), Label(100, 100)], false },
        { "clipped occluders hide nothing", [Label(100, 100), Solid(0, 0, 1080, 1920, clip: new Rect(0, 0, 1080, 1920))], false },
        { "off screen", [Solid(-500, -500, -100, -100)], true },
    };

    [Theory, MemberData(nameof(Cases))]
    public void TestOnlyWhatLaterOpaqueRectanglesFullyCoverIsHidden(string name, DrawCommand[] commands, bool firstHidden)
    {
        var hidden = Hidden(commands);
        Assert.True(firstHidden == hidden[0], name);
        if (commands.Length > 1) Assert.False(hidden[^1], "the topmost primitive is always drawn");
    }
}
