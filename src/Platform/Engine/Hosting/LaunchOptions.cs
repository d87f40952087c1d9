using System.Globalization;
using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// The command line of the game: <c>--frames N</c> (quit after N frames), <c>--screenshot FILE</c> (save the last
/// frame), <c>--screen WxH</c> (logical screen), <c>--data-dir DIR</c> (data folder), <c>--help</c>. Problems (an
/// unknown option, a bad value) are collected as messages; the game prints the first with the usage and exits
/// with <see cref="UsageExitCode"/> rather than starting on a guess.
/// </summary>
public sealed record LaunchOptions
{
    /// <summary>The exit code of a command line that could not be read.</summary>
    public const int UsageExitCode = 2;

    /// <summary>What <c>--help</c> prints, and what follows a problem.</summary>
    public static readonly string Usage = string.Join(Environment.NewLine,
        "Usage: tamsel [options]",
        "",
        "Options:",
        "  --screen WxH        the phone's logical screen, 16 to 8192 each way (default 1080x1920)",
        "  --data-dir DIR      where progress, settings and screenshots are kept (else TAMSEL_DATA_DIR,",
        "                      else $XDG_DATA_HOME/tamsel or ~/.local/share/tamsel)",
        "  --frames N          quit after N frames (N at least 1)",
        "  --screenshot FILE   save the last frame as a PNG before quitting",
        "  --help, -h          print this and exit",
        "",
        "In the window F1 shows the keys; close the window to quit.",
        "");

    /// <summary>Whether <c>--help</c> was asked for.</summary>
    public bool Help { get; init; }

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
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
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
                    problems.Add($"Unknown option \"{arg}\" (known: --screen WxH, --data-dir DIR, --frames N, --screenshot FILE, --help)");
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
