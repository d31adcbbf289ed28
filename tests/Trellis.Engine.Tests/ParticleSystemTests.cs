/*
 * Runs particle systems in a headless scene and checks their emission, lifetime, motion and
 * control through a parent. Most tests build their systems with Burst, advance the host by known
 * amounts of time and then compare counts and states with what the durations and lifetimes allow.
 * Emission happens while the host steps, so a system that has just been set up holds no particles
 * until the first frame.
 */
using System.Numerics;

namespace Trellis.Engine.Tests;

public class ParticleSystemTests
{
    /// <summary>
    /// Adding the component to an active object already starts it playing, so the settings are made
    /// on a playing system. They still count in full, because the burst at time 0 fires in the
    /// first step after them.
    /// </summary>
    static ParticleSystem Burst(Scene scene, string name, int count, float lifetime, Transform? parent = null)
    {
        var o = new SceneObject(name, scene);
        if (parent != null) o.transform.SetParent(parent, false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.duration = 1f;
        ps.rateOverTime = 0;
        ps.bursts.Add(new ParticleBurst { time = 0, count = count });
        ps.startLifetimeMin = ps.startLifetimeMax = lifetime;
        return ps;
    }

    [Fact]
    public void Burst_is_alive_until_its_last_particle_dies()
    {
        var host = new HeadlessHost();
        host.FrameTime = 0.05f;
        var ps = Burst(host.Scene, "burst", 10, 1.2f);
        Assert.True(ps.isPlaying); // played on activation
        host.Step();
        Assert.Equal(10, ps.particleCount);
        // About 1.05 s have now passed: beyond the emission time of 1 s, but short of the 1.2 s
        // lifetime. The next 0.25 s lead past that too.
        host.Run(1.0f);
        Assert.False(ps.isEmitting);
        Assert.True(ps.IsAlive());
        Assert.Equal(10, ps.particleCount);
        host.Run(0.25f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.IsAlive());
        Assert.False(ps.isPlaying);
        Assert.True(ps.Particles.IsEmpty);
    }

    [Fact]
    public void Child_systems_keep_the_parent_alive_while_active()
    {
        var host = new HeadlessHost();
        var parent = Burst(host.Scene, "parent", 1, 0.1f);
        var child = Burst(host.Scene, "child", 3, 5f, parent.transform);
        // After 1.5 s the parent's own particle (0.1 s) is long dead, while the child's particles
        // live for 5 s.
        host.Run(1.5f);
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive());
        child.sceneObject.SetActive(false);
        Assert.False(parent.IsAlive());
        child.sceneObject.SetActive(true); // plays again on activation
        // Activation has restarted the child, so it must be stopped and cleared before the parent
        // can count as dead.
        child.Stop(clear: true);
        Assert.False(parent.IsAlive());

        parent.Play();
        Assert.True(child.isEmitting);
        // Without this step the burst would not have fired before Stop, and there would be no
        // three particles to keep.
        host.Step();
        parent.Stop();
        Assert.False(parent.isEmitting || child.isEmitting);
        host.Step();
        Assert.Equal(3, child.particleCount); // stopped emitters keep what they have
        parent.Clear();
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void Looping_cycles_fire_bursts_again_and_rate_carries_between_frames()
    {
        var host = new HeadlessHost();
        var ps = new SceneObject("loop", host.Scene).AddComponent<ParticleSystem>();
        ps.duration = 0.5f;
        ps.looping = true;
        ps.rateOverTime = 20;
        ps.bursts.Add(new ParticleBurst { time = 0, count = 5 });
        ps.startLifetimeMin = ps.startLifetimeMax = 100;
        // With a lifetime of 100 s nothing dies, so the count is the total emitted: 3 × 5 from
        // bursts and 1.1 × 20 = 22 from the rate. The range allows one fewer for rounding of the
        // summed frame times.
        host.Run(1.1f); // bursts at 0, 0.5 and 1.0; 22 from the rate
        Assert.InRange(ps.particleCount, 15 + 21, 15 + 22);
        ps.maxParticles = 40;
        host.Run(2f);
        Assert.Equal(40, ps.particleCount);
    }

    [Fact]
    public void Motion_follows_speed_gravity_and_the_scene_random_numbers()
    {
        // Each run builds a new host from the seed, so equal seeds must give exactly equal
        // positions, with no tolerance.
        Vector3[] Run(ulong seed)
        {
            var host = new HeadlessHost(seed: seed);
            var o = new SceneObject("fx", host.Scene);
            o.transform.position = new Vector3(1, 2, 3);
            var ps = Burst(host.Scene, "fx", 8, 10f, o.transform);
            ps.shape = ParticleShape.Sphere;
            ps.startSpeedMin = ps.startSpeedMax = 2;
            ps.gravityModifier = 1;
            host.Step(0.5f);
            return ps.Particles.ToArray().Select(p => p.position).ToArray();
        }
        var a = Run(7);
        Assert.Equal(a, Run(7));
        Assert.NotEqual(a, Run(8));

        var host = new HeadlessHost();
        var fall = Burst(host.Scene, "fall", 1, 10f);
        fall.startSpeedMin = fall.startSpeedMax = 0;
        fall.gravityModifier = 1;
        // The first step only emits the particle. The ten that follow accelerate it for 1 s,
        // giving −9.81; counting this step as well would give about −10.79.
        host.Step(0.1f);
        host.Steps(10, 0.1f);
        var p = fall.Particles[0];
        Assert.Equal(-9.81f, p.velocity.Y, 3);
    }
}
