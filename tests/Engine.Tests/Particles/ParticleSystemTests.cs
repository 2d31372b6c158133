/*
 * Steps a particle system on a headless host and checks how many particles live at chosen moments,
 * and where they are. Effect builds a common setup with two bursts and no steady emission, which
 * each test adjusts before calling Play. Counts follow from burst times, lifetime and elapsed
 * time.
 */
using System.Numerics;

namespace Tidrel.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static ParticleSystem Effect(bool loop)
    {
        // Created inactive so that the settings, playOnAwake above all, are in place before
        // activation.
        var go = new GameObject("Sparkle", active: false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = loop;
        ps.duration = 1f;
        ps.rateOverTime = 0f;
        ps.bursts.Add(new ParticleBurst(0f, 20));
        ps.bursts.Add(new ParticleBurst(0.5f, 10));
        ps.startLifetime = 0.3f;
        ps.useAutoRandomSeed = false;
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void Bursts_come_at_their_times_each_cycle_and_particles_die_after_their_lifetime()
    {
        var ps = Effect(loop: true);
        Assert.False(ps.isPlaying);
        ps.Play();
        Assert.True(ps.isPlaying);
        host.Step();
        Assert.Equal(20, ps.particleCount);
        host.RunFor(0.45f); // 0.47 s: the first burst died at 0.3 s
        Assert.Equal(0, ps.particleCount);
        host.RunFor(0.1f);
        // At about 0.57 s only the 0.5 s burst is alive, and it lasts until 0.8 s.
        Assert.Equal(10, ps.particleCount);
        host.RunFor(0.5f); // into the second cycle: its first burst
        // At about 1.07 s the new cycle has emitted its 20, and the previous 10 are gone.
        Assert.Equal(20, ps.particleCount);
    }

    [Fact]
    public void Stop_ends_emission_but_lets_particles_finish_unless_cleared_and_a_one_shot_ends_by_itself()
    {
        var ps = Effect(loop: false);
        ps.rateOverTime = 100f;
        ps.Play();
        host.StepFrames(6);
        int alive = ps.particleCount;
        // More than the burst of 20 shows that the steady rate adds particles as well; six frames
        // are too short for any to expire.
        Assert.True(alive > 20);
        ps.Stop();
        Assert.False(ps.isPlaying);
        host.Step();
        Assert.InRange(ps.particleCount, 1, alive);
        // Longer than the 0.3 s lifetime, so even the youngest particle has expired.
        host.RunFor(0.4f);
        Assert.Equal(0, ps.particleCount);

        ps.Play();
        host.StepFrames(3);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        // Checked without a step in between: clearing takes effect within the call.
        Assert.Equal(0, ps.particleCount);

        ps.rateOverTime = 0f;
        ps.Play();
        // The cycle ends at 1 s and the last burst's particles at 0.8 s, so both playing and count
        // must be over.
        host.RunFor(1.5f);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void World_space_particles_stay_behind_when_the_effect_moves()
    {
        var ps = Effect(loop: true);
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        // No speed and a point shape make each particle start, and stay, exactly at the emitter's
        // position. The long lifetime keeps them alive, and with no steady rate nothing is emitted
        // after the move.
        ps.startSpeed = 0f;
        ps.shape = ParticleShape.Point;
        ps.startLifetime = 5f;
        ps.transform.position = new Vector3(10, 0, 0);
        ps.Play();
        host.Step();
        ps.transform.position = new Vector3(-10, 0, 0);
        host.Step();
        foreach (var p in ps.particles) Assert.Equal(new Vector3(10, 0, 0), ps.GetWorldPosition(p));
    }
}
