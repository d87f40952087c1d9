using System.Text.Json;
using Tamsel.Engine;

namespace Tamsel.Platform.Mediation;

/// <summary>When a watched rewarded advert reports its reward.</summary>
public enum RewardTiming
{
    /// <summary>As the countdown ends, before the player closes the advert.</summary>
    BeforeClose,

    /// <summary><see cref="IronSourceKnobs.RewardAfterClose"/> after the close.</summary>
    AfterClose,

    /// <summary>Never: the vendor loses the reward.</summary>
    Never,
}

/// <summary>
/// How the mediation stand-in behaves. Tests set them in code; a developer sets them in
/// "sdk/ironsource_settings.json" in the data folder (names as below in lower camel case, times in milliseconds,
/// rates from 0 to 1).
/// </summary>
public sealed class IronSourceKnobs
{
    public const string FileName = "ironsource_settings.json";

    /// <summary>From <c>init</c> to "initialization completed".</summary>
    public TimeSpan ReadyDelay { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>How long every load takes.</summary>
    public TimeSpan LoadLatency { get; set; } = TimeSpan.FromSeconds(1);

    public double InterstitialLoadFailRate { get; set; }
    public double RewardedLoadFailRate { get; set; }
    public double BannerLoadFailRate { get; set; }

    /// <summary>Share of shows of a ready advert that fail to show.</summary>
    public double ShowFailRate { get; set; }

    /// <summary>After a failed rewarded autoload, the SDK tries again this much later.</summary>
    public TimeSpan RewardedReloadDelay { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a rewarded advert must be watched to earn the reward.</summary>
    public TimeSpan Countdown { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long an interstitial shows before its close button works.</summary>
    public TimeSpan InterstitialCloseDelay { get; set; } = TimeSpan.FromSeconds(3);

    public RewardTiming RewardTiming { get; set; } = RewardTiming.BeforeClose;

    /// <summary>With <see cref="RewardTiming.AfterClose"/>: how long after the close the reward is reported.</summary>
    public TimeSpan RewardAfterClose { get; set; } = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// Pause the application while a fullscreen advert covers it, as a phone does. Off by default: on the desktop
    /// nothing pauses the game for an advert, and the window holds all input while the application is paused,
    /// which would leave the advert's own close button untouchable.
    /// </summary>
    public bool PauseEmulation { get; set; }

    /// <summary>The resume reaches the game before "closed" (as on most phones); off: "closed", then the resume.</summary>
    public bool ResumeBeforeClosed { get; set; } = true;

    /// <summary>A faulty vendor: once an advert is closed, neither "closed" nor the resume is ever reported.</summary>
    public bool LoseEnd { get; set; }

    /// <summary>Revenue of each impression in US dollars; 0 is reported as 0 (the framework drops it).</summary>
    public double Revenue { get; set; } = 0.01;

    /// <summary>A displayed banner reports an impression this often.</summary>
    public TimeSpan BannerImpressionInterval { get; set; } = TimeSpan.FromSeconds(30);

    public bool AdQualityFails { get; set; }

    /// <summary>The knobs of a settings file; a missing file gives the defaults, a broken one the defaults and a warning.</summary>
    public static IronSourceKnobs Load(string path)
    {
        var knobs = new IronSourceKnobs();
        if (!File.Exists(path))
            return knobs;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { MaxDepth = 4 });
            var root = document.RootElement;
            TimeSpan Ms(JsonElement e) => TimeSpan.FromMilliseconds(e.GetInt32());
            foreach (var p in root.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "readyDelayMs": knobs.ReadyDelay = Ms(v); break;
                    case "loadLatencyMs": knobs.LoadLatency = Ms(v); break;
                    case "interstitialLoadFailRate": knobs.InterstitialLoadFailRate = v.GetDouble(); break;
                    case "rewardedLoadFailRate": knobs.RewardedLoadFailRate = v.GetDouble(); break;
                    case "bannerLoadFailRate": knobs.BannerLoadFailRate = v.GetDouble(); break;
                    case "showFailRate": knobs.ShowFailRate = v.GetDouble(); break;
                    case "rewardedReloadDelayMs": knobs.RewardedReloadDelay = Ms(v); break;
                    case "countdownMs": knobs.Countdown = Ms(v); break;
                    case "interstitialCloseDelayMs": knobs.InterstitialCloseDelay = Ms(v); break;
                    case "rewardTiming": knobs.RewardTiming = Enum.Parse<RewardTiming>(v.GetString() ?? "", ignoreCase: true); break;
                    case "rewardAfterCloseMs": knobs.RewardAfterClose = Ms(v); break;
                    case "pauseEmulation": knobs.PauseEmulation = v.GetBoolean(); break;
                    case "resumeBeforeClosed": knobs.ResumeBeforeClosed = v.GetBoolean(); break;
                    case "loseEnd": knobs.LoseEnd = v.GetBoolean(); break;
                    case "revenue": knobs.Revenue = v.GetDouble(); break;
                    case "bannerImpressionIntervalMs": knobs.BannerImpressionInterval = Ms(v); break;
                    case "adQualityFails": knobs.AdQualityFails = v.GetBoolean(); break;
                    default: Debug.LogWarning($"[IronSourceStandIn] Unknown knob \"{p.Name}\" in '{path}'"); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or ArgumentException or InvalidOperationException or FormatException)
        {
            Debug.LogWarning($"[IronSourceStandIn] Ignoring '{path}': {e.Message}");
            return new IronSourceKnobs();
        }
        return knobs;
    }
}
