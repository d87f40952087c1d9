/*
 * Drives the advertising identifier service on an engine test host and checks what its callback
 * receives. A request returns at once; the answer comes through the callback when the engine is
 * stepped, so the tests ask first, step next and then look at what was collected. A JSON file in
 * the data folder's sdk directory decides whether the answer is an identifier, a limited one, an
 * error or nothing. The second test runs two service instances over one folder to show that the
 * identifier is kept on disk.
 */
using Tamsel.Engine;
using Tamsel.Platform.Advertising;
using Tamsel.Testing;

namespace Framework.Tests.Services.Advertising;

public sealed class AdvertisingIdentifierTests
{
    [Theory]
    [InlineData(null, "guid", true, null)]
    [InlineData("{\"limited\": true}", AdvertisingIdentifier.LimitedId, false, null)]
    [InlineData("{\"error\": \"no play services\"}", null, false, "no play services")]
    [InlineData("{\"never\": true}", "none", false, null)]
    public void The_identifier_answers_on_the_next_frame_as_its_knobs_say(string? knobs, string? id, bool tracking, string? error)
    {
        using var test = TestHost.WithEngine();
        var folder = test.Engine.DataFolder;
        if (knobs is not null)
        {
            Directory.CreateDirectory(Path.Combine(folder, "sdk"));
            File.WriteAllText(Path.Combine(folder, "sdk", "advertising_settings.json"), knobs);
        }
        var answers = new List<(string? Id, bool Tracking, string? Error)>();
        var service = new AdvertisingIdentifier(folder, new Random(3));

        // The request returns true even for the row that never answers, so true is no promise that
        // the callback will run.
        Assert.True(service.RequestAdvertisingIdentifierAsync((i, t, e) => answers.Add((i, t, e))));
        Assert.Empty(answers);
        test.Engine.Step(3);

        // "none" is this test's own marker for no callback at all, unlike a null id, which is an
        // answer carrying an error.
        if (id == "none")
        {
            Assert.Empty(answers);
            return;
        }
        var answer = Assert.Single(answers);
        if (id == "guid") Assert.True(Guid.TryParse(answer.Id, out _), answer.Id);
        else Assert.Equal(id, answer.Id);
        Assert.Equal((tracking, error), (answer.Tracking, answer.Error));
    }

    [Fact]
    public void The_identifier_is_kept_in_the_data_folder_across_runs()
    {
        using var test = TestHost.WithEngine();
        var folder = test.Engine.DataFolder;
        string? first = null, second = null;
        // The seeds differ, so equal identifiers cannot come from equal random sequences.
        new AdvertisingIdentifier(folder, new Random(1)).RequestAdvertisingIdentifierAsync((i, _, _) => first = i);
        new AdvertisingIdentifier(folder, new Random(2)).RequestAdvertisingIdentifierAsync((i, _, _) => second = i);
        test.Engine.Step(2);

        Assert.NotNull(first);
        Assert.Equal(first, second);
        Assert.Equal(first, File.ReadAllText(Path.Combine(folder, "sdk", AdvertisingIdentifier.IdFileName)));
    }
}
