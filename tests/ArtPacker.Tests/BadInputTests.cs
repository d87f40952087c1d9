/*
 * Feeds the art build one bad input at a time and checks what its error says. Each case gets a
 * test instance, and so a scratch folder, of its own. Write puts files under that folder's
 * "content", and the test then runs ArtBuild.Run, or the tool's Main, with "out" beside it.
 * Dispose removes the folder whether the case passed or not.
 */
using Tamsel.Tools.ArtPacker;

namespace ArtPacker.Tests;

/// <summary>Broken art fails the build with the file and the sprite named, in the compiler's error form.</summary>
public sealed class BadInputTests : IDisposable
{
    private readonly string content = Path.Combine(Path.GetTempPath(), "art-packer-bad-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(content)) Directory.Delete(content, recursive: true);
    }

    /// <summary>
    /// A valid sprite; the cases that use it as their text are wrong only in path or name.
    /// </summary>
    private const string Good = """<svg xmlns="http://www.w3.org/2000/svg" width="20" height="20"><rect width="20" height="20" fill="#FF0000"/></svg>""";

    /// <summary>
    /// The number after "(" is the line reported, so the &lt;text&gt; behind a line break expects
    /// 2. A border of 12 is under 20 by itself, but two of them take 24.
    /// </summary>
    public static TheoryData<string, string, string[]> Cases() => new()
    {
        // file under content/, its text, what the error must say
        { "art/ui/broken.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="20" height="20"><rect width="20" """, ["art/ui/broken.svg(1,", "\"broken\"", "does not parse"] },
        { "art/ui/not_svg.svg", """<html width="20" height="20"/>""", ["art/ui/not_svg.svg(1,", "\"not_svg\"", "<html>"] },
        { "art/ui/no_size.svg", """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10"/>""", ["art/ui/no_size.svg(1,", "\"no_size\"", "no width"] },
        { "art/ui/huge.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="2046" height="30"/>""", ["art/ui/huge.svg", "\"huge\"", "does not fit a 2048 × 2048 page"] },
        { "art/ui/lettered.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"20\" height=\"20\">\n<text>A</text></svg>", ["art/ui/lettered.svg(2,", "\"lettered\"", "<text>"] },
        { "art/ui/sliced.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="20" height="20" data-border="12"/>""", ["art/ui/sliced.svg(1,", "\"sliced\"", "larger than the sprite"] },
        { "art/ui/deeper/good.svg", Good, ["art/ui/deeper/good.svg", "two sprites named \"good\"", "art/ui/good.svg"] },
        { "art/ui/atlas.json", """{ "padding": "wide" }""", ["art/ui/atlas.json", "\"padding\""] },
        { "art/ui/Big Button.svg", Good, ["art/ui/Big Button.svg", "\"Big Button\"", "lower-case"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TestBadInputFailsNamingTheFileAndTheSprite(string file, string text, string[] expected)
    {
        // Gives the "deeper/good.svg" case its duplicate; elsewhere it is a valid neighbour, so
        // the error has to single out the bad file.
        Write("art/ui/good.svg", Good);
        Write(file, text);

        var error = Assert.Throws<ArtError>(() => ArtBuild.Run(Path.Combine(content, "content"), Path.Combine(content, "out")));
        // Backslashes become slashes so the expected paths match on Windows too.
        var shown = error.ToString().Replace('\\', '/');
        Assert.Contains("error ART001", shown);
        foreach (var part in expected) Assert.Contains(part, shown);
    }

    [Fact]
    public void TestAnArtBundleOverALevelFolderIsRefused()
    {
        Write("art/props/good.svg", Good);
        // The level folder has the name the art folder's bundle would take.
        Write("levels/props/props.prefab", """{ "name": "props" }""");

        var error = Assert.Throws<ArtError>(() => ArtBuild.Run(Path.Combine(content, "content"), Path.Combine(content, "out")));
        Assert.Contains("content/levels/props is a folder of its own", error.Message);
    }

    [Fact]
    public void TestTheToolExitsWithTheErrorLineTheBuildShows()
    {
        Write("art/ui/broken.svg", "<svg");
        var saved = Console.Out;
        var captured = new StringWriter();
        // Console.Out belongs to the whole process, so the finally below restores it even when
        // Main throws.
        Console.SetOut(captured);
        int code;
        try { code = Program.Main(["pack", "--content", Path.Combine(content, "content"), "--out", Path.Combine(content, "out")]); }
        finally { Console.SetOut(saved); }

        Assert.Equal(1, code);
        // Either path separator matches, and the column may be any number, while the line must be
        // 1.
        Assert.Matches(@"content[/\\]art[/\\]ui[/\\]broken\.svg\(1,\d+\): error ART001: sprite ""broken""", captured.ToString());
    }

    private void Write(string file, string text)
    {
        var path = Path.Combine(content, "content", file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
