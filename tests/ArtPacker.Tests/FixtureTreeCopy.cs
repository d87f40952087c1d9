namespace ArtPacker.Tests;

/// <summary>
/// Tests that change a copy of the fixture content tree: the copy lies in a scratch folder of each test's own
/// (<see cref="work"/>, the tree under <see cref="content"/>), removed when the test ends.
/// </summary>
public abstract class FixtureTreeCopy : IDisposable
{
    private static readonly string fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Content");
    protected readonly string work;
    protected readonly string content;

    protected FixtureTreeCopy(string name)
    {
        work = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        content = Path.Combine(work, "content");
        foreach (var file in Directory.GetFiles(fixtures, "*", SearchOption.AllDirectories))
            Write(Path.GetRelativePath(fixtures, file), File.ReadAllText(file));
    }

    public void Dispose()
    {
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
    }

    /// <summary>Writes a file of the copied tree, making its folders.</summary>
    protected void Write(string relative, string text)
    {
        var path = Path.Combine(content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
