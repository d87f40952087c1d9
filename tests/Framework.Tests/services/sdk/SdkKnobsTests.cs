/*
 * Checks how the SDK settings files in the data folder's sdk directory become knobs for Adjust,
 * ByteBrew and Facebook. A test writes a file through Write and then loads the knobs from the same
 * data folder. Bad input does not throw: missing, malformed or mistyped settings give defaults,
 * and an oversized file is ignored with a warning. The last test covers how keys are shortened
 * before they are shown.
 */
using Framework.Tests.Support;
using Tamsel.Platform;
using Tamsel.Platform.Adjust;
using Tamsel.Platform.ByteBrew;
using Tamsel.Platform.Facebook;

namespace Framework.Tests.Services.Sdk;

public class SdkKnobsTests
{
    /// <summary>
    /// Puts a file where the loaders look for it and creates the sdk folder on first use, since
    /// File.WriteAllText does not create folders.
    /// </summary>
    private static string Write(World world, string name, string text)
    {
        var path = Path.Combine(world.DataFolder, "sdk", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_settings_files_set_the_knobs()
    {
        using var world = new World(installLoop: false);
        Write(world, "adjust_settings.json", """{"attributionDelayMs": 250, "deferredDeeplink": "tamsel://x", "eventFailure": true}""");
        Write(world, "bytebrew_settings.json", """{"readyDelayMs": 1500, "neverReady": true}""");
        Write(world, "facebook_settings.json", """{"initFails": true}""");

        var adjust = AdjustKnobs.Load(world.DataFolder);
        var byteBrew = ByteBrewKnobs.Load(world.DataFolder);

        // sessionFailure is not in the file, so its false is the default for a missing field.
        Assert.Equal((TimeSpan.FromMilliseconds(250), "tamsel://x", true, false), (adjust.AttributionDelay, adjust.DeferredDeeplink, adjust.EventFailure, adjust.SessionFailure));
        Assert.Equal((TimeSpan.FromMilliseconds(1500), true), (byteBrew.ReadyDelay, byteBrew.NeverReady));
        Assert.True(FacebookKnobs.Load(world.DataFolder).InitFails);
    }

    /// <summary>
    /// Not JSON at all, JSON that is no object, and an object whose delay is text instead of a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"readyDelayMs\": \"soon\"}")]
    public void A_broken_or_missing_settings_file_gives_the_defaults(string text)
    {
        using var world = new World(installLoop: false);
        // Loaded before anything is written, so this covers the missing file; the load after Write
        // covers the broken one.
        Assert.Equal(TimeSpan.FromMilliseconds(500), ByteBrewKnobs.Load(world.DataFolder).ReadyDelay);
        Write(world, "bytebrew_settings.json", text);

        var knobs = ByteBrewKnobs.Load(world.DataFolder);

        Assert.Equal((TimeSpan.FromMilliseconds(500), false), (knobs.ReadyDelay, knobs.NeverReady));
    }

    [Fact]
    public void An_oversized_dev_file_is_ignored_with_a_warning()
    {
        using var world = new World(installLoop: false);
        // The value alone takes MaxBytes one-byte characters, and the JSON around it adds 12 more,
        // which puts the file over the limit. It is otherwise well formed, so size is the one
        // reason to refuse it.
        Write(world, AdjustKnobs.AttributionFileName, "{\"adid\": \"" + new string('a', SdkSettingsFile.MaxBytes) + "\"}");

        Assert.Null(AdjustKnobs.ReadAttributionFile(world.DataFolder));
        Assert.Single(world.Log.Containing("[SdkStandIn] Ignoring"));
    }

    [Fact]
    public void The_attribution_dev_file_gives_the_record_with_missing_fields_as_none()
    {
        using var world = new World(installLoop: false);
        // campaign holds a number where text belongs. It reads as missing and does not spoil the
        // other fields, so the expected record leaves it out.
        Write(world, AdjustKnobs.AttributionFileName, """{"adid": "fake", "network": "Organic", "costAmount": 1.5, "campaign": 7}""");

        var attribution = AdjustKnobs.ReadAttributionFile(world.DataFolder);

        Assert.Equal(new AdjustAttribution { adid = "fake", network = "Organic", costAmount = 1.5 }, attribution);
    }

    /// <summary>
    /// Null and empty come back unchanged. "abc" is too short to show any of it and gives the
    /// ellipsis alone, while the twelve-character key shows its first four.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", "")]
    [InlineData("abc", "…")]
    [InlineData("tqxvmhkwrbe7", "tqxv…")]
    public void Keys_in_records_show_only_their_first_characters(string? key, string? shown) =>
        Assert.Equal(shown, SdkSettingsFile.Mask(key));
}
