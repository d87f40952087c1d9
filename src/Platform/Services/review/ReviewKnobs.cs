using Tamsel.Engine;

namespace Tamsel.Platform.Review;

/// <summary>
/// How the stand-in store answers: an error at the request or at the launch, the time each step takes, and whether
/// the application is paused while the rating card is up, as the store's card takes the focus on a phone. Tests set
/// them in code; a developer sets "reviewRequestError", "reviewLaunchError" (error names), "reviewLatencyMs" and
/// "reviewPauseAroundCard" in the settings.
/// </summary>
public sealed class ReviewKnobs
{
    public ReviewErrorCode RequestError { get; set; } = ReviewErrorCode.NoError;
    public ReviewErrorCode LaunchError { get; set; } = ReviewErrorCode.NoError;
    public TimeSpan Latency { get; set; } = TimeSpan.FromMilliseconds(300);
    public bool PauseAroundCard { get; set; } = true;

    public static ReviewKnobs From(Settings? settings)
    {
        var knobs = new ReviewKnobs();
        if (settings is null) return knobs;
        knobs.RequestError = Error(settings.GetString("reviewRequestError"), knobs.RequestError);
        knobs.LaunchError = Error(settings.GetString("reviewLaunchError"), knobs.LaunchError);
        knobs.Latency = TimeSpan.FromMilliseconds(Math.Clamp(settings.GetInt("reviewLatencyMs", 300), 0, 60_000));
        knobs.PauseAroundCard = !string.Equals(settings.GetString("reviewPauseAroundCard"), "false", StringComparison.OrdinalIgnoreCase);
        return knobs;
    }

    private static ReviewErrorCode Error(string? text, ReviewErrorCode fallback)
    {
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (Enum.TryParse<ReviewErrorCode>(text, ignoreCase: true, out var code) && Enum.IsDefined(code)) return code;
        Debug.LogWarning($"[ReviewStandIn] Unknown review error \"{text}\"; the store answers without one");
        return fallback;
    }
}
