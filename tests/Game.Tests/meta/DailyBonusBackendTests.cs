using Tamsel.Engine;

namespace Tamsel.GameTests.Meta;

/// <summary>The daily bonus against the loopback backend: a claim reaches the server, and another install of the account takes it once read.</summary>
[Collection("Backend")]
public sealed class DailyBonusBackendTests : IDisposable
{
    private readonly BackendRig rig = new();

    public void Dispose() => rig.Dispose();

    private string Log => string.Join("\n", rig.Host.Log.Select(l => l.Text)) + "\n--- backend ---\n" + string.Join("\n", rig.BackendLog);

    private string Uid => rig.Host.Loop.Preferences!.GetString(Corvane.Varno.VarnoPrefs.GetAuthUID(""), "");

    private static bool Merged() => !Network.Instance.ProcessingLogin;

    /// <summary>The window without its layout: what it reads and writes, not what it shows.</summary>
    private DailyBonusWindow Open()
    {
        var window = new SceneObject(rig.Host.Loop, "DailyBonus").AddComponent<DailyBonusWindow>();
        rig.Play(0.05);
        return window;
    }

    private int Stored(string key) => rig.Host.Loop.Preferences!.GetInt(key, 0);

    [Fact]
    public void TestAClaimReachesTheServerAndAnotherInstallTakesItOnlyOnceTheAttributesAreRead()
    {
        rig.StartBackend();
        var first = rig.NewFolder();
        rig.StartRun(first);
        Assert.True(rig.Until(Merged, 1200), "no merge after the first login:\n" + Log);
        Open().OnDailyBonusGetButtonClick();
        Assert.Equal((1, 1), (Stored(Prefs.DailyBonusDay), Stored(Prefs.DailyBonusTotalDays)));
        var uid = Uid;
        Assert.True(rig.Until(() => rig.ServerAttribute(uid, "dailyBonusTotal") == 1 && rig.ServerAttribute(uid, "dailyBonusDay") == 1, 120), Log);
        rig.EndRun();

        // The same account on another device, with no claim of its own: before the read its own values stand.
        var second = rig.NewFolder();
        BackendRig.StoreAccount(second, BackendRig.StoredAccount(first));
        rig.StartRun(second);
        var early = Open();
        Assert.Equal(0, early.TotalDays);
        Assert.True(rig.Until(Merged, 1200), "no merge after the login:\n" + Log);
        var read = Open();
        Assert.Equal(1, read.TotalDays);
        Assert.Equal((1, 1), (Stored(Prefs.DailyBonusDay), Stored(Prefs.DailyBonusTotalDays)));
    }
}
