/*
 * Checks that objects sharing one looping idle clip do not play it in step. A one-state controller
 * is packed into a temporary bundle and given to four objects, each with an Animator and a
 * MicroAnimationRandomizer, and the animators' normalized times are then compared. The bundle path
 * carries a fresh Guid, so parallel runs do not collide.
 */
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests;

public sealed class MicroAnimationRandomizerTests : IDisposable
{
    private readonly GameFixture f = new();
    private readonly string bundlePath = Path.Combine(Path.GetTempPath(), "tamsel-idle-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        f.Dispose();
        File.Delete(bundlePath);
    }

    [Fact]
    public void TestEqualIdleAnimationsRestartAtDifferentPointsOfTheirCycle()
    {
        HarnessContent.Pack(bundlePath, new Dictionary<string, string>
        {
            ["idle.controller"] = """{ "defaultState": "Idle", "states": [ { "name": "Idle", "clip": "idle.anim", "loop": true } ] }""",
            ["idle.anim"] = """{ "length": 2, "loop": true, "curves": [ { "path": "", "property": "Scale", "keys": [ [0, 1, 1], [2, 1.2, 1.2] ] } ] }""",
        });
        var bundle = Bundle.LoadFromFile(bundlePath)!;
        var controller = bundle.LoadAsset<AnimatorController>("idle.controller")!;

        var times = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            var obj = new SceneObject("flower" + i);
            // Components are added while the object is inactive, so controller and randomizer are
            // both in place when SetActive(true) wakes them.
            obj.SetActive(false);
            obj.AddComponent<Animator>().Controller = controller;
            obj.AddComponent<MicroAnimationRandomizer>();
            obj.SetActive(true);
            times.Add(obj.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        }

        Assert.All(times, t => Assert.InRange(t, 0f, 1f));
        // The comparison is exact: two equal start times fail.
        Assert.Equal(times.Count, times.Distinct().Count());
        bundle.Unload(true);
    }
}
