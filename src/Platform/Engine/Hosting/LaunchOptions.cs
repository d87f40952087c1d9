using System.Globalization;
using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// The command line of the game: <c>--frames N</c> (quit after N frames), <c>--screenshot FILE</c> (save the last
/// frame), <c>--screen WxH</c> (logical screen), <c>--data-dir DIR</c> (data folder). Problems (an unknown option,
/// a bad value) are collected as messages; the game reports them and starts with what it could read.
/// </summary>
public sealed record LaunchOptions
{
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public Vector2? Screen { get; init; }
    public string? DataDir { get; init; }
    public IReadOnlyList<string> Problems { get; init; } = [];

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        var problems = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                problems.Add($"Option {arg} needs a value");
                return null;
            }
            switch (arg)
            {
                case "--frames":
                    if (Value() is { } f)
                    {
                        if (int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) o = o with { Frames = n };
                        else problems.Add($"--frames wants a positive whole number, not \"{f}\"");
                    }
                    break;
                case "--screenshot":
                    if (Value() is { } s) o = o with { Screenshot = Path.GetFullPath(s) };
                    break;
                case "--screen":
                    if (Value() is { } wh)
                    {
                        if (ParseSize(wh) is { } size) o = o with { Screen = size };
                        else problems.Add($"--screen wants WIDTHxHEIGHT between 16 and 8192, not \"{wh}\"");
                    }
                    break;
                case "--data-dir":
                    if (Value() is { } d) o = o with { DataDir = Path.GetFullPath(d) };
                    break;
                default:
                    problems.Add($"Unknown option \"{arg}\" (known: --frames N, --screenshot FILE, --screen WxH, --data-dir DIR)");
                    break;
            }
        }
        return o with { Problems = problems };
    }

    public static Vector2? ParseSize(string text)
    {
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 16 and <= 8192 && h is >= 16 and <= 8192)
            return new Vector2(w, h);
        return null;
    }

    /// <summary>
    /// Settles the folders and settings: the data folder from <c>--data-dir</c>, else the TAMSEL_DATA_DIR variable,
    /// else the default; settings from the packaged root, the data folder and the environment; the logical screen
    /// from <c>--screen</c>, else the settings.
    /// </summary>
    public (Settings Settings, Vector2 Screen) Apply(string packagedRoot)
    {
        Application.StreamingAssetsPath = packagedRoot;
        var fromEnv = Environment.GetEnvironmentVariable("TAMSEL_DATA_DIR");
        var dataDir = DataDir ?? (string.IsNullOrEmpty(fromEnv) ? Application.DefaultDataPath() : Path.GetFullPath(fromEnv));
        Application.PersistentDataPath = dataDir;
        var settings = Settings.Load(packagedRoot, dataDir);
        Application.Configure(settings);
        Application.OpenUrlsInSystem = settings.GetBool("openUrls", false);
        var screen = Screen ?? new Vector2(Math.Clamp(settings.GetInt("screenWidth", 1080), 16, 8192), Math.Clamp(settings.GetInt("screenHeight", 1920), 16, 8192));
        return (settings, screen);
    }
}
