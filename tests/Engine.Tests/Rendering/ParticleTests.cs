/*
 * Runs particle emitters in a fresh Runtime and checks three things: that the seed decides the
 * particles, that a one-shot effect ends, and that buffers are sized before play. Each test resets
 * the static state before making its Runtime and shuts it down in a finally block. Time passes
 * through whole runtime ticks, except where Simulate is called directly to measure the emitter
 * alone.
 */
using System.Numerics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tests.Rendering;

public class ParticleTests
{
    static List<Vector2> Run(int seed, int frames)
    {
        StaticReset.ResetAll();
        var rt = new Runtime(seed);
        try
        {
            var e = SceneObject.Create("Dust").AddComponent<ParticleEmitter>();
            e.rateOverTime = 30;
            e.burstCount = 5;
            e.gravity = 3;
            e.spread = 45;
            Headless.Tick(rt, frames);
            // The positions are copied out before the finally block shuts the runtime down, so the
            // lists can be compared afterwards.
            return e.Particles.ToArray().Select(p => p.Position).ToList();
        }
        finally { rt.Shutdown(); }
    }

    // If particles drew from any other random source, a replay would not look the same.
    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        var a = Run(7, 40);
        var b = Run(7, 40);
        var c = Run(8, 40);
        // Lists compare element by element, so count, order and exact positions must all agree.
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // 5 from the burst and 30 a second for 40 frames (the first frame has no elapsed time yet).
        Assert.InRange(a.Count, 20, 30);
    }

    [Fact]
    public void A_one_shot_effect_stops_and_its_particles_die_out()
    {
        StaticReset.ResetAll();
        var rt = new Runtime();
        try
        {
            var e = SceneObject.Create("Burst").AddComponent<ParticleEmitter>();
            e.looping = false;
            e.duration = 0.5f;
            // With no steady rate, the burst of 12 is the only source, which makes the counts
            // below exact.
            e.rateOverTime = 0;
            e.burstCount = 12;
            e.startLifetime = 0.3f;
            e.variation = 0;
            rt.Tick(FRAME);
            rt.Tick(FRAME);
            Assert.Equal(12, e.ParticleCount);
            // Forty frames at 60 a second are about 0.67 s, longer than both the 0.5 s duration
            // and the 0.3 s lifetime.
            Headless.Tick(rt, 40);
            Assert.False(e.IsPlaying);
            Assert.Equal(0, e.ParticleCount);
            Assert.False(e.IsAlive);
            // Emit adds particles even though the effect has stopped playing.
            e.Emit(3);
            Assert.Equal(3, e.ParticleCount);
        }
        finally { rt.Shutdown(); }
    }

    // If the particle buffer grew while an effect played, each new effect would allocate frame after frame.
    [Fact]
    public void A_playing_effect_allocates_nothing_after_it_starts()
    {
        StaticReset.ResetAll();
        var rt = new Runtime();
        try
        {
            var e = SceneObject.Create("Dust").AddComponent<ParticleEmitter>();
            e.rateOverTime = 80;
            e.burstCount = 20;
            e.duration = 0.4f;
            e.startLifetime = 1.2f;
            e.Play();
            // This tick gets the start-up work done before allocation is measured.
            rt.Tick(FRAME);
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Three seconds of simulation cover several 0.4 s durations and outlast the 1.2 s
            // lifetime, so births and deaths both happen while measuring.
            for (int i = 0; i < 180; i++) e.Simulate((float)FRAME);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
            // The rate alone keeps about 80 × 1.2 = 96 alive, so reaching 100 takes burst
            // particles too.
            Assert.InRange(e.ParticleCount, 100, e.maxParticles);
        }
        finally { rt.Shutdown(); }
    }

    // If a hidden effect sized its buffer only when shown, every pickup or death effect would allocate as it played.
    [Fact]
    public void An_effect_copied_hidden_has_its_buffer_before_it_is_shown()
    {
        StaticReset.ResetAll();
        var rt = new Runtime();
        try
        {
            var template = new SceneObject("Sparks");
            var e = template.AddComponent<ParticleEmitter>();
            e.rateOverTime = 40;
            e.burstCount = 12;
            e.startLifetime = 0.8f;
            template.SetActive(false);

            var copy = SceneObject.Instantiate(template).GetComponent<ParticleEmitter>()!;
            int reserved = copy.Capacity;
            // The settings call for about 40 × 0.8 + 12 = 44 particles, so a buffer under 40 would
            // be too small.
            Assert.InRange(reserved, 40, copy.maxParticles);

            copy.SceneObject.SetActive(true);
            Headless.Tick(rt, 90);
            Assert.True(copy.ParticleCount > 20);
            // After 1.5 s, well past the 0.8 s lifetime, the same capacity shows that the buffer
            // never had to grow to a larger size.
            Assert.Equal(reserved, copy.Capacity);
        }
        finally { rt.Shutdown(); }
    }
}
