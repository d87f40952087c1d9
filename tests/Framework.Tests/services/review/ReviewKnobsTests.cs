/*
 * Checks how the review manager turns text settings into typed knobs: two error codes, a latency
 * and a pause flag. Settings are put in place on the host's loop before the manager is built, and
 * its Knobs are then compared as a whole. Unknown error names also leave a warning in the log.
 */
using Framework.Tests.Support;
using Tamsel.Engine;
using Tamsel.Platform.Review;

namespace Framework.Tests.Services.Review;

public sealed class ReviewKnobsTests
{
    /// <summary>
    /// Unset knobs give no error, 300 ms and a pause. Names match whatever their case, a latency of
    /// 100000 is cut to 60000, and both "Broken" and the bare number "7" fall back to NoError.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "", ReviewErrorCode.NoError, ReviewErrorCode.NoError, 300, true, false)]
    [InlineData("PlayStoreNotFound", "", "0", "false", ReviewErrorCode.PlayStoreNotFound, ReviewErrorCode.NoError, 0, false, false)]
    [InlineData("", "errorlaunchingflow", "100000", "", ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow, 60000, true, false)]
    [InlineData("Broken", "7", "", "", ReviewErrorCode.NoError, ReviewErrorCode.NoError, 300, true, true)]
    public void The_store_takes_its_knobs_from_the_settings(string request, string launch, string latency, string pause,
        ReviewErrorCode requestError, ReviewErrorCode launchError, int latencyMs, bool pauses, bool warned)
    {
        using var world = new World(installLoop: false);
        using var host = new HeadlessHost(dataFolder: world.DataFolder);
        var settings = host.Loop.Settings;
        foreach (var (key, value) in new[] { ("reviewRequestError", request), ("reviewLaunchError", launch), ("reviewLatencyMs", latency), ("reviewPauseAroundCard", pause) })
            if (value.Length > 0) settings.Set(key, value);

        var knobs = new ReviewManager().Knobs;

        Assert.Equal((requestError, launchError, latencyMs, pauses), (knobs.RequestError, knobs.LaunchError, (int)knobs.Latency.TotalMilliseconds, knobs.PauseAroundCard));
        Assert.Equal(warned, world.Log.Containing("[ReviewStandIn] Unknown review error").Count > 0);
    }
}
