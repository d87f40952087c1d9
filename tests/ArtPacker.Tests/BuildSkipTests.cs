/*
 * Checks the solution's up-to-date check by running real dotnet builds on a scratch solution. The
 * fixture's constructor writes the tree, Run starts a build in a child process and reads from its
 * printed text whether the pass over the projects was left out, and Build also demands success.
 * BuildSkipTests covers sequences of builds, BuildSkipChangeTests one change at a time. Each test
 * works in a tree of its own, and its builds depend on the ones before them, so their order
 * matters.
 */
using System.Diagnostics;
using System.Text;

namespace ArtPacker.Tests;

/// <summary>
/// Builds a scratch solution of its own with <c>dotnet build</c>, wired like the repository's (its restore step and
/// its solution-level up-to-date check, build/Build.Skip.targets): one small library whose compiled text shows which
/// source it was built from. The solution's pass over its projects must be left out only when nothing any project
/// reads or wrote changed since the last build that succeeded with the same command line and environment.
/// </summary>
public abstract class BuildSkipFixture : IDisposable
{
    /// <summary>
    /// Run searches the build's text for this, so it must stay part of what the solution's targets
    /// print when they leave the pass out.
    /// </summary>
    private const string LeftOut = "Build left out";
    private const string Visited = "The library's project was built";
    protected const string Answered = "The library's project answered";

    protected readonly string work = Path.Combine(Path.GetTempPath(), "build-skip-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The repository as the scratch build sees it; the packages folder and the pending edit lie
    /// beside it, outside what the check reads.
    /// </summary>
    protected readonly string root;
    protected readonly string source;
    protected readonly string output;
    protected readonly string intermediate;
    // Outside the tree the check reads: the library's own build copies it over its source once it has compiled.
    protected readonly string editDuringBuild;

    protected BuildSkipFixture()
    {
        root = Path.Combine(work, "tree");
        source = Path.Combine(root, "lib", "Text.cs");
        output = Path.Combine(root, "lib", "bin", "Debug", "net10.0", "lib.dll");
        // The compiler writes this assembly and the build then copies it to the output, so the
        // tests can delete or compare the two separately.
        intermediate = Path.Combine(root, "lib", "obj", "Debug", "net10.0", "lib.dll");
        editDuringBuild = Path.Combine(work, "edit-during-build.cs");
        var packages = Path.Combine(work, "packages");
        Directory.CreateDirectory(packages);
        // One empty folder is both the package store and the only source, and the fallback folders
        // are cleared, so restore depends on neither a feed nor the machine's caches.
        Write("Directory.Build.props", $"""
            <Project>
              <PropertyGroup>
                <TargetFramework>net10.0</TargetFramework>
                <RestorePackagesPath>{packages}</RestorePackagesPath>
                <RestoreSources>{packages}</RestoreSources>
                <RestoreFallbackFolders>clear</RestoreFallbackFolders>
                <NuGetAudit>false</NuGetAudit>
              </PropertyGroup>
            </Project>
            """);
        // MSBuild picks this file up by its name. It imports the repository's real targets by
        // absolute path but points their root at the scratch tree, so the tests run the real logic
        // on scratch files.
        Write("Directory.Build.targets", $"""
            <Project>
              <PropertyGroup>
                <TamselRepositoryRoot>{root}/</TamselRepositoryRoot>
              </PropertyGroup>
              <Import Project="{RepositoryFile("build/Restore.targets")}" />
              <Import Project="{RepositoryFile("build/Build.targets")}" />
            </Project>
            """);
        Write("Directory.Solution.targets", $"""
            <Project>
              <PropertyGroup>
                <TamselRepositoryRoot>{root}/</TamselRepositoryRoot>
              </PropertyGroup>
              <Import Project="{RepositoryFile("Directory.Solution.targets")}" />
            </Project>
            """);
        // SayVisited hooks build, clean and publish alike, so a forced clean counts as a visit
        // too. EditDuringBuild runs only while the pending file exists and deletes it afterwards,
        // so the edit happens once. Touch is needed because a copied file keeps its source's older
        // time.
        Write("lib/lib.csproj", $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <Target Name="SayVisited" BeforeTargets="BeforeBuild;BeforeClean;BeforePublish">
                <Message Importance="high" Text="{Visited}" />
              </Target>
              <Target Name="Answer">
                <Message Importance="high" Text="{Answered}" />
              </Target>
              <Target Name="EditDuringBuild" AfterTargets="CoreCompile" Condition="Exists('{editDuringBuild}')">
                <Copy SourceFiles="{editDuringBuild}" DestinationFiles="$(MSBuildThisFileDirectory)Text.cs" />
                <Touch Files="$(MSBuildThisFileDirectory)Text.cs" />
                <Delete Files="{editDuringBuild}" />
              </Target>
            </Project>
            """);
        // A second source, so that one can be deleted while Text.cs still compiles.
        Write("lib/Other.cs", "namespace Lib; public static class OtherType { }");
        Write("lib/Text.cs", Text("first-text"));
        // Both configurations are mapped to the library, so the same solution also serves the
        // Release case; a plain build takes Debug, which the output paths above expect.
        Write("app.sln", """
            Microsoft Visual Studio Solution File, Format Version 12.00
            Project("{FAE04EC0-301F-11D3-BF4B-00C04F79EFBC}") = "lib", "lib\lib.csproj", "{3B1D0E52-6C0E-4E0B-9D7B-2B8C5B1B6A01}"
            EndProject
            Global
            	GlobalSection(SolutionConfigurationPlatforms) = preSolution
            		Debug|Any CPU = Debug|Any CPU
            		Release|Any CPU = Release|Any CPU
            	EndGlobalSection
            	GlobalSection(ProjectConfigurationPlatforms) = postSolution
            		{3B1D0E52-6C0E-4E0B-9D7B-2B8C5B1B6A01}.Debug|Any CPU.ActiveCfg = Debug|Any CPU
            		{3B1D0E52-6C0E-4E0B-9D7B-2B8C5B1B6A01}.Debug|Any CPU.Build.0 = Debug|Any CPU
            		{3B1D0E52-6C0E-4E0B-9D7B-2B8C5B1B6A01}.Release|Any CPU.ActiveCfg = Release|Any CPU
            		{3B1D0E52-6C0E-4E0B-9D7B-2B8C5B1B6A01}.Release|Any CPU.Build.0 = Release|Any CPU
            	EndGlobalSection
            EndGlobal
            """);
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
    }

    protected static string Text(string value) => $"namespace Lib; public static class Text {{ public const string Value = \"{value}\"; }}";

    /// <summary>
    /// Climbs from the test assembly's folder until one folder holds both Tamsel.sln and the wanted
    /// file, and returns the absolute path; throws once the drive's root is passed.
    /// </summary>
    private static string RepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(Path.Combine(dir.FullName, "Tamsel.sln")) && File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(relative + " not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Takes a path relative to the scratch root, creates missing folders and overwrites an
    /// existing file.
    /// </summary>
    protected void Write(string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Whether the library's output holds the text (compiled as UTF-16, as string constants are).</summary>
    protected bool Compiled(string text, string? file = null)
        => File.ReadAllBytes(file ?? output).AsSpan().IndexOf(Encoding.Unicode.GetBytes(text)) >= 0;

    /// <summary>Whether the library's output holds the name (as type names are kept, in UTF-8).</summary>
    protected bool Declares(string name) => File.ReadAllBytes(output).AsSpan().IndexOf(Encoding.UTF8.GetBytes(name)) >= 0;

    /// <summary>
    /// The stamp files in the tree's obj/build, or none when that folder does not exist. The tests
    /// expect it empty after a failed or forced build.
    /// </summary>
    protected string[] Stamps()
        => Directory.Exists(Path.Combine(root, "obj", "build")) ? Directory.GetFiles(Path.Combine(root, "obj", "build"), "*.stamp") : [];

    /// <summary>
    /// Success and being left out are separate facts: a failed build must show false for both.
    /// Output holds standard output first, then standard error, not interleaved.
    /// </summary>
    protected sealed record Result(bool Succeeded, bool LeftOut, string Output);

    /// <summary>Runs dotnet build on the solution as a developer would; says whether the pass over the projects was left out.</summary>
    protected Result Run(string[]? arguments = null, Dictionary<string, string>? environment = null)
    {
        // Prefers the dotnet host named by the environment, so the inner build uses the same one;
        // an unset or empty variable falls back to "dotnet" on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = root,
        };
        // The caller's arguments come after the fixed ones.
        foreach (var argument in new[] { "build", "app.sln", "-nologo", "-v:n", "-nodeReuse:false" }.Concat(arguments ?? []))
            start.ArgumentList.Add(argument);
        // A build of its own: nothing of the build running these tests leaks in, and it leaves no server behind.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(name);
        // Set after the removal above, because MSBUILDDISABLENODEREUSE starts with the removed
        // prefix and would be lost with the rest.
        start.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        // Applied last, so a test's own variables win over the inherited and the fixed ones.
        foreach (var (name, value) in environment ?? []) start.Environment[name] = value;
        using var run = Process.Start(start)!;
        // Both streams are read while the build runs; a child that fills an unread pipe would
        // block, and the wait below would run out.
        var stdout = run.StandardOutput.ReadToEndAsync();
        var stderr = run.StandardError.ReadToEndAsync();
        Assert.True(run.WaitForExit(TimeSpan.FromMinutes(3)), "the build did not finish");
        var text = stdout.Result + stderr.Result;
        var leftOut = text.Contains(LeftOut, StringComparison.Ordinal);
        var projectBuilt = text.Contains(Visited, StringComparison.Ordinal);
        // Exactly one of the two must hold. This also catches a reworded message or a build that
        // stopped before reaching the project, which would otherwise pass for a plain "not left
        // out".
        Assert.True(leftOut != projectBuilt, $"the project was both built and left out, or neither:\n{text}");
        return new Result(run.ExitCode == 0, leftOut, text);
    }

    /// <summary>A build that must succeed; returns whether its pass was left out.</summary>
    protected bool Build(string[]? arguments = null, Dictionary<string, string>? environment = null)
    {
        var result = Run(arguments, environment);
        Assert.True(result.Succeeded, "the build failed:\n" + result.Output);
        return result.LeftOut;
    }
}

/// <summary>
/// Build returns true when the pass was left out, so Assert.False(Build()) means that the project
/// was really built.
/// </summary>
public sealed class BuildSkipTests : BuildSkipFixture
{
    [Fact]
    public void TestTheBuildIsLeftOutOnlyOnceItSucceededAndNothingChanged()
    {
        Assert.False(Build());
        Assert.True(Compiled("first-text"));
        Assert.True(Build());
        // Repeated to show that a build left out does not itself count as a change.
        Assert.True(Build());
        Assert.True(Compiled("first-text"));
    }

    [Fact]
    public void TestAFailedBuildIsNeverFollowedByALeftOutOne()
    {
        Assert.False(Build());
        Assert.True(Build());
        // The constant has no value, so compilation fails.
        Write("lib/Text.cs", "namespace Lib; public static class Text { public const string Value = ; }");
        var failed = Run();
        Assert.False(failed.Succeeded);
        Assert.False(failed.LeftOut);
        // A stamp surviving the failure could let the next run be left out and report success over
        // broken source.
        Assert.Empty(Stamps());
        // Nothing changed since the failure: it is built, and fails, again.
        var again = Run();
        Assert.False(again.Succeeded);
        Assert.False(again.LeftOut);
        // A text not used before, so finding it in the assembly proves a new compilation.
        Write("lib/Text.cs", Text("fixed-text"));
        Assert.False(Build());
        Assert.True(Compiled("fixed-text"));
        Assert.True(Build());
    }

    [Fact]
    public void TestAnEditDuringABuildIsBuiltByTheNext()
    {
        Assert.False(Build());
        Assert.True(Build());
        Write("lib/Text.cs", Text("second-text"));
        // Waits outside the tree until the library's own target copies it over Text.cs, just after
        // the compiler has read "second-text".
        File.WriteAllText(editDuringBuild, Text("edited-while-building"));
        Assert.False(Build());
        Assert.True(Compiled("second-text"));
        // Source and assembly now disagree: the file holds the edit, the assembly the text before
        // it.
        Assert.Contains("edited-while-building", File.ReadAllText(source), StringComparison.Ordinal);

        // Nothing was edited since the last build ended. A check that recorded the files only at
        // its end would take the edit as built and leave this one out.
        Assert.False(Build());
        Assert.True(Compiled("edited-while-building"));
        Assert.True(Build());
    }

    public static TheoryData<string> Forced() => ["-t:Rebuild", "--no-incremental", "-t:Clean"];

    [Theory]
    [MemberData(nameof(Forced))]
    public void TestRebuildAndCleanAreNeverLeftOutAndForgetTheBuild(string argument)
    {
        Assert.False(Build());
        Assert.True(Build());
        // Read from the intermediate assembly, which a new compilation writes again.
        var written = File.GetLastWriteTimeUtc(intermediate);

        Assert.False(Build([argument]));
        // A forced build must leave no stamp, or the plain build below could be left out, after a
        // clean even with no output there.
        Assert.Empty(Stamps());
        if (argument == "-t:Clean") Assert.False(File.Exists(output));
        else Assert.NotEqual(written, File.GetLastWriteTimeUtc(intermediate));
        // Forcing twice in a row must work the second time as well.
        Assert.False(Build([argument]));

        Assert.False(Build());
        Assert.True(Compiled("first-text"));
        Assert.True(Build());
    }

    [Fact]
    public void TestATargetAfterALeftOutBuildStillGoesToEveryProject()
    {
        // Two targets in one command: the Build pass may be left out, but Answer must still reach
        // the library.
        string[] alsoAnswer = ["-t:Build;Answer"];
        Assert.False(Build(alsoAnswer));
        // The same arguments as before, since another command line would itself count as a change.
        // Run is used because the printed text is needed.
        var result = Run(alsoAnswer);
        Assert.True(result.Succeeded && result.LeftOut, result.Output);
        Assert.Contains(Answered, result.Output, StringComparison.Ordinal);
    }
}

/// <summary>Each change to what the build reads or wrote: built again once, then left out again.</summary>
public sealed class BuildSkipChangeTests : BuildSkipFixture
{
    /// <summary>
    /// Each name selects a case in the switch of the test; a name without one throws there.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "source edited", "source added", "source deleted", "file added outside any project", "props edited",
        "output deleted", "intermediate output deleted", "output touched", "output put back older",
        "property on the command line", "other configuration", "other environment",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void TestAChangeBuildsAgain(string change)
    {
        Assert.False(Build());
        Assert.True(Build());
        // Stays null for the changes made to files. The last two builds get the same values, so
        // the second of them can be left out.
        string[]? arguments = null;
        Dictionary<string, string>? environment = null;
        switch (change)
        {
            case "source edited":
                Write("lib/Text.cs", Text("second-text"));
                break;
            case "source added":
                Write("lib/Extra.cs", "namespace Lib; public static class ExtraType { }");
                break;
            case "source deleted":
                File.Delete(Path.Combine(root, "lib", "Other.cs"));
                break;
            case "file added outside any project":
                // No project includes this folder, yet the check must notice the new file.
                Write("content/tables/1_rows.json", "{}");
                break;
            case "props edited":
                // An added line break alters the bytes but not the meaning, and must still cause a
                // build.
                File.AppendAllText(Path.Combine(root, "Directory.Build.props"), "\n");
                break;
            case "output deleted":
                File.Delete(output);
                break;
            case "intermediate output deleted":
                File.Delete(intermediate);
                break;
            case "output touched":
                // Same bytes, later time: the time alone must be enough.
                File.SetLastWriteTimeUtc(output, DateTime.UtcNow);
                break;
            case "output put back older":
                // An hour earlier than it was, which a check looking only for newer files would
                // miss.
                File.SetLastWriteTimeUtc(output, File.GetLastWriteTimeUtc(output).AddHours(-1));
                break;
            case "property on the command line":
                arguments = ["-p:TamselBuildTest=1"];
                break;
            case "other configuration":
                // Release writes to folders of its own, so the Debug assemblies stay where they
                // are.
                arguments = ["-c", "Release"];
                break;
            case "other environment":
                environment = new() { ["TAMSEL_BUILD_TEST"] = "1" };
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }

        Assert.False(Build(arguments, environment));
        // For the two deletions this is the whole proof that the files came back. For Release they
        // are the Debug files left by the first build.
        Assert.True(File.Exists(output));
        Assert.True(File.Exists(intermediate));
        switch (change)
        {
            case "source edited":
                Assert.True(Compiled("second-text"));
                break;
            case "source added":
                Assert.True(Declares("ExtraType"));
                break;
            case "source deleted":
                // The type disappears only if the library was compiled again without its file.
                Assert.False(Declares("OtherType"));
                break;
            case "output touched" or "output put back older":
                // The build put the library's own output back in place.
                Assert.Equal(File.GetLastWriteTimeUtc(intermediate), File.GetLastWriteTimeUtc(output));
                break;
            case "other configuration":
                Assert.True(Compiled("first-text", Path.Combine(root, "lib", "bin", "Release", "net10.0", "lib.dll")));
                break;
        }
        // Once built again with the change, it is left out again.
        Assert.True(Build(arguments, environment));
    }
}
