/*
 * Checks in a real window that no-break spaces measure like plain ones and hold their words
 * together when text wraps.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.Engine.Raylib;

namespace Engine.Tests.Window;

/// <summary>How the window's font measures and lays out spaces that must not break a line.</summary>
public sealed class FontSpacingTests : IDisposable
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tamsel-font-spacing-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [WindowTheory]
    [InlineData('\u00A0')]
    [InlineData('\u202F')]
    public void TestANoBreakSpaceTakesTheRoomOfASpaceAndKeepsItsWordsOnOneLine(char noBreak)
    {
        // The window opens before the font set, since raylib needs its graphics context to load
        // font textures; the usings release them in reverse order.
        using var host = new HeadlessHost(new Vector2(320, 240));
        using var window = new DesktopWindow(host.Loop, new WindowOptions { ScreenshotFolder = folder, Unpaced = true });
        using var fonts = new FontSet(DejaVu);
        var joined = $"4{noBreak}1{noBreak}7{noBreak}2";
        // The characters are requested and refreshed before anything is measured.
        fonts.Want(joined);
        fonts.Refresh();
        Assert.Equal(fonts.Measure("4 1 7 2", 40), fonts.Measure(joined, 40), 0.5f);
        // The width just fits "code 4 1 7", so plain spaces would split the number before the 2.
        var layout = fonts.Lay($"code {joined} here", 40, fonts.Measure("code 4 1 7", 40), wrap: true);
        Assert.Contains(layout.Lines, line => line.Replace(noBreak, ' ') == "4 1 7 2");
    }
}
