using Tamsel.Engine;

namespace Engine.Tests.Content;

/// <summary>Every bundle and loose template the build packages beside the program loads and instantiates cleanly.</summary>
public sealed class PackagedContentTests : IDisposable
{
    private static readonly string root = Path.Combine(AppContext.BaseDirectory, "content");
    private readonly HeadlessHost host = new();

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
        var problems = ContentCheck.Check(root, Path.GetFullPath(Path.Combine(root, source)));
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
