/*
 * Checks what a content project's output folder holds after the real MSBuild target has run, and
 * that later runs follow what was deleted from or added to the sources. Each test calls
 * PackAndCopy, which packs the tree in this process and then starts a separate msbuild on a small
 * generated project. The tests change the tree and pack again; art, packed and bin stay in the
 * work folder between the calls of one test, so a second run meets the first one's results. Copied
 * and AssertSameBytes compare the output folder with the expected names and the packed files.
 */
using System.Diagnostics;
using Tamsel.Tools.ArtPacker;

namespace ArtPacker.Tests;

/// <summary>
/// Runs the content build's copy (build/Content.targets, target TamselPackContent) on a copy of the fixture tree
/// packed the way the build packs it, into an output folder of its own, and changes the tree between runs.
/// </summary>
public sealed class ContentCopyTests : FixtureTreeCopy
{
    private readonly string output;

    public ContentCopyTests() : base("content-copy-tests")
    {
        // This has to agree with the OutDir written in PackAndCopy: the generated project builds
        // into bin under the work folder, and the target fills content below it.
        output = Path.Combine(work, "bin", "content");
        Write("levels/other/other.prefab", """{ "name": "other" }""");
        Write("tables/1_sample.json", """{ "rows": [1, 2, 3] }""");
        Write("scenes/First.prefab", """{ "name": "First" }""");
        Write("settings.json", "{}");
    }

    /// <summary>
    /// Walks up from the test binaries to the first folder that holds both the solution file and
    /// the targets file, so the tests run the repository's own target and not a copy of it.
    /// </summary>
    private static string Targets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "build", "Content.targets");
            if (File.Exists(Path.Combine(dir.FullName, "Tamsel.sln")) && File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("build/Content.targets not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Gives exactly one trailing separator, whether or not the path came with one, because MSBuild
    /// folder properties are joined with file names by plain text.
    /// </summary>
    private static string Folder(string path) => path.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;

    // Packs the atlases, bundles and tables as the art packer's project does, then copies them as a content project does.
    private void PackAndCopy()
    {
        var art = Path.Combine(work, "art");
        var packed = Path.Combine(work, "packed");
        // The atlases come first: BundleBuild takes the art folder as an input.
        ArtBuild.Run(content, art);
        BundleBuild.Run(content, art, packed);
        var project = Path.Combine(work, "copy.proj");
        File.WriteAllText(project, $"""
            <Project>
              <PropertyGroup>
                <TamselPackContent>true</TamselPackContent>
                <TamselContentRoot>{Folder(content)}</TamselContentRoot>
                <TamselArtOutput>{Folder(art)}</TamselArtOutput>
                <TamselPackedOutput>{Folder(packed)}</TamselPackedOutput>
                <OutDir>{Folder(Path.Combine(work, "bin"))}</OutDir>
              </PropertyGroup>
              <Import Project="{Targets()}" />
            </Project>
            """);
        // The dotnet command line puts its own path in DOTNET_HOST_PATH for the processes it
        // starts, so the child uses the same host; otherwise dotnet is looked up on the search
        // path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = work,
        };
        foreach (var argument in new[] { "msbuild", project, "-t:TamselPackContent", "-nologo", "-noAutoResponse", "-nodeReuse:false", "-v:m" })
            start.ArgumentList.Add(argument);
        // A build of its own: nothing of the build running these tests leaks in, and it leaves no server behind.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(name);
        start.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        using var run = Process.Start(start)!;
        // Both pipes are drained while the child runs. If they were read only after the wait, a
        // child that filled one would block and the wait would run into its time limit.
        var stdout = run.StandardOutput.ReadToEndAsync();
        var stderr = run.StandardError.ReadToEndAsync();
        Assert.True(run.WaitForExit(TimeSpan.FromMinutes(3)), "the copy did not finish");
        Assert.True(run.ExitCode == 0, $"the copy failed ({run.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
    }

    /// <summary>
    /// Forward slashes and ordinal order make the list the same on every platform, so the tests can
    /// compare it with literal lists.
    /// </summary>
    private List<string> Copied()
        => Directory.GetFiles(output, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(output, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();

    private void AssertSameBytes(string copied, string packed)
        => Assert.True(File.ReadAllBytes(Path.Combine(output, copied)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(work, "packed", packed))), copied);

    /// <summary>
    /// In the ordinal order Copied returns. A table loses its folder on the way:
    /// tables/1_sample.json ends up as 1_sample.jsongz at the top, while loose files keep their
    /// relative paths.
    /// </summary>
    private static readonly string[] everything =
        ["1_sample.jsongz", "levels/kit", "levels/other", "levels/tiny_level", "levels/tiny_level_art", "scenes/First.prefab", "settings.json"];

    [Fact]
    public void TestTheCopyHoldsThePackedBundlesTablesAndLooseFilesAndNoSources()
    {
        PackAndCopy();

        Assert.Equal(everything, Copied());
        AssertSameBytes("levels/other", "levels/other");
        AssertSameBytes("levels/tiny_level_art", "levels/tiny_level_art");
        AssertSameBytes("1_sample.jsongz", "tables/1_sample.jsongz");
    }

    [Fact]
    public void TestAGoneLevelTableOrFileLeavesTheCopyAndTheRestStays()
    {
        PackAndCopy();
        Directory.Delete(Path.Combine(content, "levels", "other"), recursive: true);
        // Only the level's art goes, so tiny_level_art must leave the copy while the bundle
        // tiny_level stays.
        Directory.Delete(Path.Combine(content, "levels", "tiny_level", "art"), recursive: true);
        File.Delete(Path.Combine(content, "tables", "1_sample.json"));
        File.Delete(Path.Combine(content, "scenes", "First.prefab"));

        PackAndCopy();

        Assert.Equal(["levels/kit", "levels/tiny_level", "settings.json"], Copied());
        // The packed side is the second run's bundle, so a copy left over from the first run fails
        // here if the bundle has changed since.
        AssertSameBytes("levels/tiny_level", "levels/tiny_level");
    }

    [Fact]
    public void TestAGoneLooseFolderLeavesNoEmptyFolderAndFoldersStillHoldingFilesStay()
    {
        Write("docs/guide/intro.json", "{}");
        Write("docs/guide/deep/more.json", "{}");
        Write("scenes/Main.prefab", """{ "name": "Main" }""");
        PackAndCopy();
        // Shows that the nested folders were really made, so that their absence below means they
        // were removed.
        Assert.True(File.Exists(Path.Combine(output, "docs", "guide", "deep", "more.json")));
        // A folder the copy did not make is not the copy's to remove, empty or not.
        Directory.CreateDirectory(Path.Combine(output, "made-by-hand"));

        // Three nested folders become empty at once: deep, guide and docs. The folder scenes loses
        // one file but still holds Main.prefab, so it has to stay.
        Directory.Delete(Path.Combine(content, "docs"), recursive: true);
        File.Delete(Path.Combine(content, "scenes", "First.prefab"));
        PackAndCopy();

        Assert.Equal(["1_sample.jsongz", "levels/kit", "levels/other", "levels/tiny_level", "levels/tiny_level_art", "scenes/Main.prefab", "settings.json"], Copied());
        // Copied sees files only, so a folder left empty shows up just in this list of folders.
        Assert.Equal(["levels", "made-by-hand", "scenes"],
            Directory.GetDirectories(output, "*", SearchOption.AllDirectories).Select(d => Path.GetRelativePath(output, d).Replace('\\', '/')).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TestALevelAddedBackIsCopiedAgain()
    {
        PackAndCopy();
        // The text is kept so that the level comes back unchanged, which makes the final state
        // equal to the first one.
        var other = File.ReadAllText(Path.Combine(content, "levels", "other", "other.prefab"));
        Directory.Delete(Path.Combine(content, "levels", "other"), recursive: true);
        PackAndCopy();
        Assert.DoesNotContain("levels/other", Copied());

        Write("levels/other/other.prefab", other);
        PackAndCopy();

        Assert.Equal(everything, Copied());
        AssertSameBytes("levels/other", "levels/other");
    }
}
