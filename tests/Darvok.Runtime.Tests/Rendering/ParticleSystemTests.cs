/*
 * Checks how a particle system emits, ages and ends, by setting it up, starting it by hand and
 * stepping the engine by chosen times. Equal minimum and maximum values take the randomness out,
 * so that counts and sizes can be worked out exactly.
 */
using System.Numerics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Tests.Support;

namespace Darvok.Runtime.Tests.Rendering;

public class ParticleSystemTests
{
    [Fact]
    public void Bursts_and_rates_emit_particles_that_live_out_their_lifetime()
    {
        using var engine = TestEngine.Create();
        var system = engine.CreateObject("Sparks").AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        system.EmissionRate = 10;
        system.Duration = 1;
        system.MinLifetime = system.MaxLifetime = 0.5f;
        system.Bursts.Add(new ParticleBurst(0, 5));
        system.Bursts.Add(new ParticleBurst(0.5f, 3));
        Assert.False(system.IsPlaying);

        system.Play();
        // A burst at time 0 is emitted by Play itself, before any step.
        Assert.Equal(5, system.ParticleCount);
        engine.Step(0.25f);
        // A rate of 10 over 0.25 s gives 2.5 particles: two appear and the half is carried over,
        // so the next step emits three.
        Assert.Equal(7, system.ParticleCount);
        engine.Step(0.25f);
        // The first burst has expired; the rate and the second burst have added more.
        Assert.Equal(2 + 3 + 3, system.ParticleCount);
        engine.Step(0.5f);
        // After 1 s the duration is over and emission ends, but the system counts as playing until
        // its last particles, which live 0.5 s, are gone.
        Assert.False(system.IsEmitting);
        Assert.True(system.IsPlaying);
        engine.Step(0.6f);
        Assert.False(system.IsPlaying);
    }

    [Fact]
    public void Colour_and_size_change_over_a_particles_life_and_stop_and_clear_end_it()
    {
        using var engine = TestEngine.Create();
        var system = engine.CreateObject("Smoke").AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        system.EmissionRate = 0;
        system.Looping = true;
        system.MinLifetime = system.MaxLifetime = 1;
        system.MinSize = system.MaxSize = 2;
        system.SizeOverLifeEnd = 0;
        system.Gravity = new Vector3(0, -10, 0);
        system.MinSpeed = system.MaxSpeed = 0;
        system.Play();
        // With a rate of 0 and no bursts, this is the sole particle, so index 0 is certain to be
        // it.
        system.Emit(1);
        engine.Step(0.5f);
        var particle = system.Particles[0];
        // Half of the 1 s life has passed, so the size is midway between 2 and 0. The alpha of 0.5
        // follows from the system's default colours, as none are set here.
        Assert.Equal(1f, system.SizeOf(particle), 4);
        Assert.Equal(0.5f, system.ColorOf(particle).A, 4);
        Assert.True(particle.Position.Y < 0);

        // Clearing removes live particles at once, so the system needn't wait for them to expire,
        // even while looping.
        system.Stop(clear: true);
        Assert.False(system.IsPlaying);
        Assert.Equal(0, system.ParticleCount);
    }
}
