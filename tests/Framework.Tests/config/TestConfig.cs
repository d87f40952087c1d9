using Corvane.Framework;
using Framework.Tests.Support;

namespace Framework.Tests.Config;

/// <summary>The store as the game's facade uses it, on the test world's clock, with the helper reads opened up.</summary>
internal sealed class TestConfig : Corvane.Framework.Config
{
    public TestConfig(World world, int timeoutMilliseconds = 4000) : base(timeoutMilliseconds, world.Loop.Clock)
    {
    }

    public int[]? IntArray(string key) => ParseIntArray(key);

    /// <summary>Waits for the cache writes handed to the worker so far.</summary>
    public void WaitForSaves() => Assert.True(PendingSave.Wait(TimeSpan.FromSeconds(20)), "the cache write did not finish");
}
