using Tamsel.Engine;
using Xunit.Abstractions;

namespace Engine.Tests.Content;

/// <summary>
/// Every bundle and loose template the build packages beside the program loads, and every template instantiates
/// cleanly. The engine does not know the game's component types: templates held up by them are listed in the test
/// output and left to the game's own run of the same check, which registers its assemblies.
/// </summary>
public sealed class PackagedContentTests : IDisposable
{
    private static readonly string root = Path.Combine(AppContext.BaseDirectory, "content");
    private readonly HeadlessHost host = new();
    private readonly ITestOutputHelper output;

    public PackagedContentTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => host.Dispose();

    public static TheoryData<string> Sources()
    {
        var data = new TheoryData<string>();
        foreach (var source in ContentCheck.Sources(root)) data.Add(Path.GetRelativePath(root, source));
        return data;
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void TestEveryAssetLoadsAndEveryTemplateInstantiates(string source)
    {
        var unresolved = new List<string>();
        var problems = ContentCheck.Check(root, Path.GetFullPath(Path.Combine(root, source)), unresolved);
        foreach (var line in unresolved) output.WriteLine($"left to the game's check: {line}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void TestTheCheckReportsBrokenAssetsAndMissingAtlases()
    {
        var fixtures = Path.Combine(AppContext.BaseDirectory, "fixtures");
        Fixtures.RegisterTestComponents();
        var problems = ContentCheck.Check(fixtures, Fixtures.BundlePath("sample"));
        Assert.Contains(problems, p => p.Contains("unknown_field.prefab") && p.Contains("lable"));
        Assert.Contains(problems, p => p.Contains("not_an_image.png"));
        Assert.DoesNotContain(problems, p => p.Contains("no atlas of tag \"sample\""));
        Assert.DoesNotContain(problems, p => p.Contains("sample.prefab"));
    }
}
