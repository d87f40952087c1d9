namespace Tamsel.Tools.VarnoApiGen;

/// <summary>Reads the table and compares or rewrites the generated folder.</summary>
public static class Generator
{
    public const string TablePath = "src/Varno/api/VarnoApi.table";
    public const string OutputPath = "src/Varno/api/generated";

    /// <summary>The files the table gives, by path relative to the generated folder.</summary>
    public static SortedDictionary<string, string> Generate(string tableText) => ApiWriter.Write(ApiTable.Parse(tableText));

    /// <summary>
    /// The generated files that differ from (or are missing against, or are left over beside) what the table
    /// gives; with <paramref name="write"/> they are rewritten or removed.
    /// </summary>
    public static List<string> Run(string repository, bool write)
    {
        var output = Path.Combine(repository, OutputPath);
        var files = Generate(File.ReadAllText(Path.Combine(repository, TablePath)));
        var stale = new List<string>();
        foreach (var (name, text) in files)
        {
            var path = Path.Combine(output, name);
            if (File.Exists(path) && File.ReadAllText(path) == text) continue;
            stale.Add(name);
            if (!write) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        if (Directory.Exists(output))
        {
            foreach (var path in Directory.EnumerateFiles(output, "*.g.cs", SearchOption.AllDirectories))
            {
                var name = Path.GetRelativePath(output, path).Replace('\\', '/');
                if (files.ContainsKey(name)) continue;
                stale.Add(name);
                if (write) File.Delete(path);
            }
        }
        return stale;
    }

    public static string FindRepository(string start)
    {
        for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Tamsel.sln"))) return folder.FullName;
        throw new DirectoryNotFoundException("no Tamsel.sln above " + start);
    }
}
