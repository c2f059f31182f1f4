/*
 * Steps a particle system frame by frame and checks its particle count against scaled time, start
 * delay, looping, stop and clear, then the quads it hands to the renderer. Burst builds the system
 * that the tests share, and the host's 0.1 s frames turn times into step counts.
 */
using System.Numerics;
using Karst.Engine.Hosting;
using Karst.Engine.Particles;
using Karst.Engine.Rendering;
using Karst.Engine.Timing;

namespace Karst.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    // Frames of 0.1 s keep the arithmetic readable.
    private readonly HeadlessHost host = new(frameDeltaSeconds: 0.1);

    public void Dispose() => host.Dispose();

    /// <summary>A system that emits one burst of 10 particles with a 2-second life, after a delay.</summary>
    private static ParticleSystem Burst(bool loop = false, float delay = 0)
    {
        var obj = new SceneObject("fx");
        // Kept inactive while it is configured, so the system does not start playing with default
        // settings.
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.RandomSeed = 7;
        ps.Main.Loop = loop;
        ps.Main.Duration = 1;
        ps.Main.StartLifetimeMultiplier = 2;
        ps.Main.StartDelayMultiplier = delay;
        ps.Emission.RateOverTime = 0;
        ps.Emission.Bursts.Add(new ParticleBurst { Time = 0, Count = 10 });
        obj.SetActive(true);
        return ps;
    }

    /// <summary>
    /// A 2-second life lasts 2 / timeScale real seconds: 2, 4 and 1. Each row brackets that moment
    /// with a time just before and one just after.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.8, 2.2)]
    [InlineData(0.5f, 3.8, 4.3)]
    [InlineData(2f, 0.9, 1.2)]
    public void Particles_live_their_lifetime_in_scaled_time(float timeScale, double aliveAt, double goneAt)
    {
        Time.TimeScale = timeScale;
        var ps = Burst();
        host.Step();
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsPlaying);

        // The step above already used 0.1 s of the time up to aliveAt.
        host.StepSeconds(aliveAt - 0.1);
        Assert.Equal(10, ps.ParticleCount);
        host.StepSeconds(goneAt - aliveAt);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Time_scale_zero_freezes_particles_and_the_start_delay_postpones_emission()
    {
        var ps = Burst(delay: 0.5f);
        host.StepSeconds(0.4);
        Assert.Equal(0, ps.ParticleCount);
        // 0.6 s in total, now past the 0.5 s delay.
        host.StepSeconds(0.2);
        Assert.Equal(10, ps.ParticleCount);

        Time.TimeScale = 0;
        host.StepSeconds(10);
        Assert.Equal(10, ps.ParticleCount);
        // The burst is at most one frame old when time freezes, and ten more real seconds must not
        // age it.
        Assert.All(ps.Particles, p => Assert.InRange(p.Age, 0f, 0.11f));
    }

    [Fact]
    public void A_looping_system_bursts_every_cycle_until_stopped_and_clear_removes_the_living()
    {
        var ps = Burst(loop: true);
        ps.Main.MaxParticles = 100;
        host.Step();
        host.StepSeconds(1.0);
        // One burst per second, each living 2 seconds.
        Assert.Equal(20, ps.ParticleCount);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        // At about 2.1 s the first burst has outlived its 2 seconds. The second, from 1.0 s, lives
        // on, since Stop ends emission but does not remove particles.
        host.StepSeconds(1.0);
        Assert.Equal(10, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);

        // Playing after a stop starts a new cycle, so the burst at time 0 fires again on the next
        // frame.
        ps.Play();
        host.Step();
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Particles_draw_as_quads_facing_each_camera()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var ps = Burst();
        // Set after activation but before the first step, so it still applies to the particles
        // that step emits.
        ps.Main.StartSizeMultiplier = 2;
        host.Step();
        var list = new RenderList();

        list.Build();

        Assert.Equal(10, list.Quads.Count);
        // A and C are opposite corners, so their difference holds the full width and height, both
        // equal to the start size of 2.
        var q = list.Quads[0];
        // Facing a camera that looks along +x, the quad spans the camera's right (-z) and up (+y).
        Assert.Equal(0f, (q.C - q.A).X, 4);
        Assert.Equal(2f, MathF.Abs((q.C - q.A).Z), 4);
        Assert.Equal(2f, (q.C - q.A).Y, 4);
    }
}
