/*
 * Checks when the build may leave the package restore out, by running real msbuild processes on a
 * scratch project and reading their output. The constructor writes the tree: shared properties, a
 * targets file that imports the repository's restore step, and a project with one package. Build
 * runs one restoring build and returns true when the restore was left out, so each test is a
 * sequence of Build calls with a change in between. The order of those calls matters, since every
 * build leaves state in the tree for the next.
 */
using System.Diagnostics;
using System.Xml.Linq;

namespace ArtPacker.Tests;

/// <summary>
/// Runs the build's restore step (build/Restore.targets) the way <c>dotnet build</c> does, with <c>-restore</c>, on a
/// scratch tree of its own: one project with one package, restored into a packages folder of the tree's own from the
/// machine's package cache. The step must leave the package restore out only when nothing it reads changed.
/// </summary>
public sealed class RestoreSkipTests : IDisposable
{
    /// <summary>
    /// Build tells the two outcomes apart by finding this text or the next one in the output, so
    /// both must match the messages word for word.
    /// </summary>
    private const string Skipped = "Packages already restored";
    private const string Restored = "Determining projects to restore";

    private readonly string work = Path.Combine(Path.GetTempPath(), "restore-skip-tests-" + Guid.NewGuid().ToString("N"));
    private readonly string project;
    private readonly string assets;
    private readonly string packages;
    /// <summary>
    /// The file's existence is the switch for the EditDuringRestore target; most tests never create
    /// it, so that target stays idle.
    /// </summary>
    private readonly string editDuringRestore;
    /// <summary>
    /// Set before the constructor body runs, so a package missing from the machine's cache fails
    /// the test before anything is written.
    /// </summary>
    private readonly (string Id, string Version) package = CachedPackage("StbImageSharp");

    public RestoreSkipTests()
    {
        project = Path.Combine(work, "app", "app.csproj");
        assets = Path.Combine(work, "app", "obj", "project.assets.json");
        packages = Path.Combine(work, "packages");
        // The machine's package cache serves as the only source, so nothing is downloaded.
        // Clearing the fallback folders makes the package land in the tree's own folder, which the
        // tests look at and delete from. The audit is off because it would ask for vulnerability
        // data.
        Write("Directory.Build.props", $"""
            <Project>
              <PropertyGroup>
                <TargetFramework>net10.0</TargetFramework>
                <RestorePackagesPath>{packages}</RestorePackagesPath>
                <RestoreSources>{PackageCache()}</RestoreSources>
                <RestoreFallbackFolders>clear</RestoreFallbackFolders>
                <NuGetAudit>false</NuGetAudit>
              </PropertyGroup>
            </Project>
            """);
        editDuringRestore = Path.Combine(work, "edit-during-restore.txt");
        // Makes the scratch tree the repository root for the imported step. In EditDuringRestore,
        // Touch gives the project a current write time even if the copied file brought an older
        // one, and Delete makes the edit happen once only.
        Write("Directory.Build.targets", $"""
            <Project>
              <PropertyGroup>
                <TamselRepositoryRoot>{work}/</TamselRepositoryRoot>
              </PropertyGroup>
              <Import Project="{Targets()}" />
              <!-- Copies the file over the project once the real restore has read it, while that restore still runs. -->
              <Target Name="EditDuringRestore" AfterTargets="_GenerateRestoreGraph" Condition="'$(TamselRestoreAsked)' == 'true' and Exists('{editDuringRestore}')">
                <Copy SourceFiles="{editDuringRestore}" DestinationFiles="$(MSBuildProjectFullPath)" />
                <Touch Files="$(MSBuildProjectFullPath)" />
                <Delete Files="{editDuringRestore}" />
              </Target>
            </Project>
            """);
        Write("app/app.csproj", Project(package.Id));
    }

    public void Dispose()
    {
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
    }

    /// <summary>
    /// Project text with one reference per id. Looking up each version also asserts that the
    /// package is in the cache, so a missing one fails with a clear message instead of a failed
    /// restore.
    /// </summary>
    private static string Project(params string[] ids)
        => $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <ItemGroup>
            {string.Concat(ids.Select(id => $"    <PackageReference Include=\"{id}\" Version=\"{CachedPackage(id).Version}\" />\n"))}  </ItemGroup>
            </Project>
            """;

    /// <summary>
    /// The same choice NuGet makes: the NUGET_PACKAGES folder if that is set and not empty, else
    /// the default under the user profile.
    /// </summary>
    private static string PackageCache()
        => Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } folder
            ? folder
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");

    // A package the repository's own build restores, at the version it restores, so it is in the machine's cache.
    private static (string Id, string Version) CachedPackage(string id)
    {
        // Two steps up from build/Restore.targets is the repository root, where the central
        // package versions are kept.
        var versions = XDocument.Load(Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(Targets()))!, "Directory.Packages.props"));
        var version = versions.Descendants("PackageVersion")
            .FirstOrDefault(p => string.Equals((string?)p.Attribute("Include"), id, StringComparison.OrdinalIgnoreCase))?.Attribute("Version")?.Value
            ?? throw new InvalidOperationException($"{id} has no version in Directory.Packages.props");
        // Ids and versions are lower case in the cache's folder names, which matters on a
        // case-sensitive file system.
        Assert.True(Directory.Exists(Path.Combine(PackageCache(), id.ToLowerInvariant(), version.ToLowerInvariant())), $"{id} {version} is not in the package cache: build the solution first");
        return (id, version);
    }

    /// <summary>
    /// Searches upwards for the folder with both the solution and the targets file, so the step
    /// under test is the one the repository builds with.
    /// </summary>
    private static string Targets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "build", "Restore.targets");
            if (File.Exists(Path.Combine(dir.FullName, "Tamsel.sln")) && File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("build/Restore.targets not found above " + AppContext.BaseDirectory);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(work, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Restores and resolves the packages as a build does; returns whether the package restore was left out.</summary>
    private bool Build(string[]? arguments = null, Dictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = work,
        };
        // ResolvePackageAssets reads the assets file, so a restore left out while that file is
        // missing shows up as a failed build. The extra arguments come last.
        foreach (var argument in new[] { "msbuild", project, "-restore", "-t:ResolvePackageAssets", "-nologo", "-noAutoResponse", "-nodeReuse:false", "-v:n" }.Concat(arguments ?? []))
            start.ArgumentList.Add(argument);
        // A build of its own: nothing of the build running these tests leaks in, and it leaves no server behind.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(name);
        start.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        // Applied after the clean-up above, so a variable that a test passes is not removed again.
        foreach (var (name, value) in environment ?? []) start.Environment[name] = value;
        using var run = Process.Start(start)!;
        // Reading both streams during the run keeps the child from blocking on a full pipe.
        var stdout = run.StandardOutput.ReadToEndAsync();
        var stderr = run.StandardError.ReadToEndAsync();
        Assert.True(run.WaitForExit(TimeSpan.FromMinutes(3)), "the build did not finish");
        Assert.True(run.ExitCode == 0, $"the build failed ({run.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
        var skipped = stdout.Result.Contains(Skipped, StringComparison.Ordinal);
        // Exactly one of the two messages must appear. If both or neither were found the two
        // values would be equal, and the returned answer would mean nothing.
        Assert.True(skipped != stdout.Result.Contains(Restored, StringComparison.Ordinal), $"the package restore both ran and was left out, or neither:\n{stdout.Result}");
        return skipped;
    }

    private string PackageFolder() => Path.Combine(packages, package.Id.ToLowerInvariant(), package.Version.ToLowerInvariant());

    [Fact]
    public void TestTheRestoreIsLeftOutOnlyOnceItSucceededAndNothingChanged()
    {
        // A fresh tree has nothing to rely on, so the first build must restore. The third build
        // shows that leaving the restore out does not itself upset the record for the next one.
        Assert.False(Build());
        Assert.True(File.Exists(assets));
        Assert.True(Directory.Exists(PackageFolder()));

        Assert.True(Build());
        Assert.True(Build());
    }

    /// <summary>
    /// Each name needs a case in the switch of the test below; one without a case throws there
    /// instead of passing unchanged.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "project file edited", "package added", "props file added beside the project", "package settings added",
        "assets file deleted", "package deleted from the packages folder", "other environment", "property on the command line",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void TestAChangeToWhatTheRestoreReadsRestoresAgain(string change)
    {
        // Two builds first: the second one is left out, which proves that a restore after this
        // point comes from the change alone.
        Assert.False(Build());
        Assert.True(Build());
        string[]? arguments = null;
        Dictionary<string, string>? environment = null;
        switch (change)
        {
            // An empty line changes the file but not its meaning; the restore has to run all the
            // same.
            case "project file edited":
                File.AppendAllText(project, "\n");
                break;
            case "package added":
                Write("app/app.csproj", Project(package.Id, "MessagePack"));
                break;
            // MSBuild takes only the nearest Directory.Build.props. The new file would hide the
            // one at the root, so it imports that one to keep the package settings.
            case "props file added beside the project":
                Write("app/Directory.Build.props", """<Project><Import Project="../Directory.Build.props" /></Project>""");
                break;
            case "package settings added":
                Write("NuGet.config", "<configuration />");
                break;
            case "assets file deleted":
                File.Delete(assets);
                break;
            case "package deleted from the packages folder":
                // The assets file is still there in this case, so its presence alone must not be
                // enough to leave the restore out.
                Directory.Delete(PackageFolder(), recursive: true);
                break;
            case "other environment":
                // Project files can read environment variables as properties, so a different
                // environment counts as a change.
                environment = new() { ["TAMSEL_RESTORE_TEST"] = "1" };
                break;
            case "property on the command line":
                arguments = ["-p:TamselRestoreTest=1"];
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }

        // The same arguments and environment are used for the build after this one too, since
        // dropping them would be another change.
        Assert.False(Build(arguments, environment));
        Assert.True(File.Exists(assets));
        Assert.True(Directory.Exists(PackageFolder()));
        if (change == "package added") Assert.Contains("MessagePack/", File.ReadAllText(assets), StringComparison.Ordinal);
        // Once restored again with the change, it is left out again.
        Assert.True(Build(arguments, environment));
    }

    [Fact]
    public void TestAProjectEditedDuringARestoreIsRestoredByTheNext()
    {
        Assert.False(Build());
        Assert.True(Build());
        // This edit makes the next build restore. Without it the restore would be left out, and
        // the waiting edit, which depends on a restore being asked for, would not happen.
        File.AppendAllText(project, "\n");
        File.WriteAllText(editDuringRestore, Project(package.Id, "MessagePack"));
        Assert.False(Build());
        // The target deletes the file as its last step, so its absence proves that the edit took
        // place.
        Assert.False(File.Exists(editDuringRestore));
        // The running restore had already read the old project, so the added package is not in its
        // result yet.
        Assert.DoesNotContain("MessagePack/", File.ReadAllText(assets), StringComparison.Ordinal);

        // The last restore succeeded, but for a project that has since been replaced. Treating it
        // as up to date would leave MessagePack missing.
        Assert.False(Build());
        Assert.Contains("MessagePack/", File.ReadAllText(assets), StringComparison.Ordinal);
        Assert.True(Build());
    }

    [Fact]
    public void TestAForcedRestoreAlwaysRuns()
    {
        Assert.False(Build());
        // Run twice with the same arguments: the first could be explained by the new property, the
        // second only by the force.
        Assert.False(Build(["-p:RestoreForce=true"]));
        Assert.False(Build(["-p:RestoreForce=true"]));
    }
}
