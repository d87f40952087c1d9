/*
 * Checks that an AudioSource plays, restarts and stops by the host's stepped clock, and that a cut
 * wav in the sample bundle fails to load with an error naming it.
 */
using Engine.Tests.Content;
using Tamsel.Engine;

namespace Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Bundle bundle = Bundle.LoadFromFile(Fixtures.BundlePath("sample"))!;

    public void Dispose() => host.Dispose();

    [Fact]
    public void TestAPlayerReplacesItsSoundAndHeadlessPlaysAreCountedForTheirLength()
    {
        var note = bundle.LoadAsset<AudioClip>("note.wav")!;
        Assert.Equal(0.25f, note.Length, 3);
        var source = new SceneObject("piano").AddComponent<AudioSource>();
        source.Play(note);
        Assert.True(source.IsPlaying);
        // The clip lasts 0.25 s. Without a restart, 0.1 + 0.2 = 0.3 s would already be past its
        // end; counted from the second play only 0.2 s have gone, and the next 0.1 s ends it.
        host.StepSeconds(0.1);
        source.Play(note);
        host.StepSeconds(0.2);
        Assert.True(source.IsPlaying, "the second play started over");
        host.StepSeconds(0.1);
        Assert.False(source.IsPlaying);
        Assert.Equal(["note", "note"], Tamsel.Engine.Audio.Silent.Played);

        source.Play();
        SceneObject.Destroy(source.SceneObject);
        host.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void TestACutWavFailsNamingTheAsset()
    {
        Assert.False(bundle.TryLoadAsset<AudioClip>("truncated.wav", out _, out var error));
        Assert.StartsWith("truncated.wav", error);
        Assert.Contains("past the end", error);
    }
}
