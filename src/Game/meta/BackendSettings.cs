using System.Net;
using Corvane.Varno;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Where the backend connection's addresses and client keys come from: the settings ("content/settings.json",
/// then "settings.json" in the data folder, then TAMSEL_* variables). Development builds (<see cref="Game.DebugMode"/>)
/// read the "backendDev…" keys, live builds the "backend…" keys. No address set means no backend: the game keeps to
/// its local data.
/// </summary>
public static class BackendSettings
{
    public const string LiveUrl = "backendUrl";
    public const string LiveClientKey = "backendClientKey";
    public const string LiveLogUrl = "backendLogUrl";
    public const string DevUrl = "backendDevUrl";
    public const string DevClientKey = "backendDevClientKey";
    public const string DevLogUrl = "backendDevLogUrl";

    /// <summary>The WebSocket address for the build, or null with a reason when there is none the game may use.</summary>
    public static string? Address(Settings settings, bool debug, out string? problem)
    {
        var text = settings.GetString(debug ? DevUrl : LiveUrl)?.Trim();
        problem = null;
        if (string.IsNullOrEmpty(text))
        {
            problem = "no backend configured";
            return null;
        }
        if (!IsUsableAddress(text))
        {
            problem = "the backend address is not a wss:// address (plain ws:// is taken only for this machine)";
            return null;
        }
        return text;
    }

    /// <summary>
    /// A secure WebSocket address, or a plain one to this machine: the login's password travels in the frames, so
    /// it never goes unencrypted over a network. The loopback test backend speaks plain ws://.
    /// </summary>
    public static bool IsUsableAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == "wss") return true;
        return uri.Scheme == "ws" && (uri.IsLoopback || IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
    }

    /// <summary>
    /// The configuration object handed to the backend client: "client_key", "service_websocket" and
    /// "log_reporter" {"url"} for the build. Null when no usable address is set.
    /// </summary>
    public static VarnoObject? ConfigObject(Settings settings, bool debug, out string? problem)
    {
        var address = Address(settings, debug, out problem);
        if (address is null) return null;
        return new VarnoObject
        {
            ["client_key"] = settings.GetString(debug ? DevClientKey : LiveClientKey, ""),
            ["service_websocket"] = address,
            ["log_reporter"] = new VarnoObject { ["url"] = settings.GetString(debug ? DevLogUrl : LiveLogUrl, "") },
        };
    }

    /// <summary>The running loop's settings, or empty ones without a loop.</summary>
    internal static Settings Current => EngineLoop.Current?.Settings ?? new Settings();
}
