/*
 * Locates the source content folder once, when Root is first needed, for tests that read the
 * repository's files.
 */
namespace Tamsel.GameTests;

/// <summary>The repository's content folder, found by walking up from the test binaries.</summary>
public static class ContentPaths
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // Requiring the solution file beside it skips the packaged content folder next to the
            // binaries.
            if (File.Exists(Path.Combine(dir.FullName, "Tamsel.sln")) && Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }
}
