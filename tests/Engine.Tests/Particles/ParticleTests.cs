/*
 * Checks when emitters start, how many particles they hold over time, how they are drawn and that
 * they take no pointer hits. Emitter builds a short, one-shot system that emits nothing until a
 * test adds bursts, a rate or a direct Emit. The tests then step the host and compare particle
 * counts with what rate, burst time and lifetime give.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Engine.Tests.Particles;

public sealed class ParticleTests : IDisposable
{
    /// <summary>
    /// Drawing is switched on because the burst test reads the draw commands.
    /// </summary>
    private readonly HeadlessHost host = new() { BuildDrawList = true };

    public void Dispose() => host.Dispose();

    /// <summary>An emitter set up while its object is inactive, as a template would make it.</summary>
    private static ParticleSystem Emitter(string name, RectTransform? parent = null, bool active = true, Action<ParticleSystem>? setup = null)
    {
        var obj = new SceneObject(name, parent);
        // The object stays inactive until the settings and the setup callback are done, because
        // activating it can start play at once.
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps._rateOverTime = 0;
        ps._loop = false;
        ps._duration = 0.2f;
        ps._startLifetime = 0.5f;
        setup?.Invoke(ps);
        obj.SetActive(active);
        return ps;
    }

    [Fact]
    public void TestActivatingAnFxObjectPlaysItsBurstsInTheStartColour()
    {
        var fx = Emitter("fx", active: false);
        fx._bursts.Add(new ParticleBurst { time = 0, count = 12 });
        fx.StartColor = new Color(1, 0.5f, 0);
        host.Step(2);
        Assert.Equal(0, fx.ParticleCount);

        fx.SceneObject.SetActive(true);
        host.Step();
        Assert.Equal(12, fx.ParticleCount);
        // Filtering by the circle texture picks out the particles, each drawn by one command.
        var drawn = host.Loop.BuildDrawList().Commands.Where(c => c.Texture == PrimitiveSprites.Circle.Texture).ToArray();
        Assert.Equal(12, drawn.Length);
        Assert.All(drawn, c => Assert.Equal((1f, 0.5f, 0f), (c.Color.R, c.Color.G, c.Color.B)));

        // 0.6 s is longer than both the 0.2 s duration and the 0.5 s lifetime, so the system is
        // empty and has stopped.
        host.StepSeconds(0.6);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void TestRateEmitsOverTimeStopEndsEmissionAndPlayReachesChildren()
    {
        var parent = Emitter("smoke", setup: p => { p._playOnAwake = false; p._rateOverTime = 30; p._loop = true; });
        var child = Emitter("sparks", parent.Transform, setup: p =>
        {
            p._playOnAwake = false;
            p._bursts.Add(new ParticleBurst { time = 0.1f, count = 5 });
        });
        host.Step();
        Assert.False(parent.IsPlaying);

        parent.Play();
        host.StepSeconds(0.25);
        // 30 a second for 0.25 s is 7.5, so 7 or 8 depending on the frame steps, and none has
        // reached its 0.5 s lifetime. The child's burst at 0.1 s shows that Play reached it.
        Assert.InRange(parent.ParticleCount, 7, 8);
        Assert.Equal(5, child.ParticleCount);

        parent.Stop();
        Assert.False(parent.IsEmitting || child.IsEmitting);
        // Emission has ended, but living particles age only with scaled time, so thirty frozen
        // frames remove none of them.
        host.Loop.Timing.TimeScale = 0;
        host.Step(30);
        Assert.True(parent.ParticleCount > 0, "frozen time keeps the particles");
        host.Loop.Timing.TimeScale = 1;
        host.StepSeconds(0.6);
        Assert.Equal(0, parent.ParticleCount + child.ParticleCount);
    }

    [Fact]
    public void TestParticlesTakeNoHits()
    {
        var fx = Emitter("fx");
        fx.Emit(3);
        // The point is the centre of the screen, where the emitter sits.
        Assert.Null(host.Loop.Events.Raycast(new Vector2(540, 960)));
    }
}
