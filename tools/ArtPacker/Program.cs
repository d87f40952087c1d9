namespace Tamsel.Tools.ArtPacker;

/// <summary>
/// art-packer pack --content DIR --out DIR [--packed DIR]
///                                                      packs every atlas of the content tree, and with --packed the
///                                                      level bundles and tables too (the build runs this)
/// art-packer contact-sheets --content DIR --out DIR    draws one PNG per atlas with every sprite and its name
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || Option(args, "--content") is not { } content || Option(args, "--out") is not { } output)
        {
            Console.Error.WriteLine("usage: art-packer pack|contact-sheets --content DIR --out DIR");
            return 2;
        }
        try
        {
            switch (args[0])
            {
                case "pack":
                    var report = ArtBuild.Run(content, output, Console.WriteLine);
                    Console.WriteLine($"art: {report.Packed} atlases packed, {report.Unchanged} unchanged, {report.Removed} removed");
                    if (Option(args, "--packed") is { } packed)
                    {
                        var bundles = BundleBuild.Run(content, output, packed, Console.WriteLine);
                        Console.WriteLine($"content: {bundles.Packed.Count} packed, {bundles.Unchanged} unchanged, {bundles.Removed.Count} removed");
                    }
                    return 0;
                case "contact-sheets":
                    foreach (var file in ContactSheets.Write(content, output)) Console.WriteLine("contact sheet: " + file);
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown command \"{args[0]}\"");
                    return 2;
            }
        }
        catch (ArtError ex)
        {
            // The compiler's error form: the build shows it as an error of that file.
            Console.WriteLine(ex.ToString());
            return 1;
        }
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
