/*
 * Times the two components that end an effect once its particles are gone or its deadline has
 * passed: `EffectAutoDisable` switches the object off, `EffectAutoDestroy` gives it back to
 * `CEffectPools` or destroys it. `Emitter` builds the particle systems for both test classes, and
 * `TimeUntilInactive` steps the host and reports when the object went inactive. The components
 * look at intervals, not every frame, so an end is expected up to 0.1 s late, plus one frame of
 * 0.02 s and 0.001 s for rounding.
 */
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class EffectLifetimeTests
{
    /// <summary>
    /// A one-shot emitter releases eight particles at time 0 and no more, so with equal minimum and
    /// maximum lifetimes they die together, about `lifetime` after the start. A looping one adds 20
    /// a second and, with the lifetime of 1 s used here, does not run out.
    /// </summary>
    internal static ParticleSystem Emitter(SceneObject o, float lifetime, bool looping)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.looping = looping;
        ps.duration = looping ? 1f : 0.05f;
        ps.rateOverTime = looping ? 20 : 0;
        ps.bursts.Add(new ParticleBurst { time = 0, count = 8 });
        ps.startLifetimeMin = ps.startLifetimeMax = lifetime;
        return ps;
    }

    /// <summary>Steps until the object goes inactive; the engine time then, or NaN.</summary>
    internal static float TimeUntilInactive(HeadlessHost host, SceneObject o, float limit)
    {
        // `limit` is a reading of the engine clock, not a duration, so a caller that has already
        // run the host must add the time gone by.
        while (host.Scene.Clock.time < limit)
        {
            host.Step();
            if (!o.activeSelf) return host.Scene.Clock.time;
        }
        // NaN lies in no range, so the callers' `InRange` checks fail when the object stays
        // active.
        return float.NaN;
    }

    static HeadlessHost Host() => new() { FrameTime = 0.02f };

    [Fact]
    public void Disable_ends_a_burst_within_a_check_of_its_last_particle()
    {
        var host = Host();
        var fx = new SceneObject("fx", host.Scene);
        var child = new SceneObject("spark", host.Scene);
        child.transform.SetParent(fx.transform, false);
        Emitter(child, 1.2f, looping: false);
        fx.AddComponent<EffectAutoDisable>();
        var ps = child.GetComponent<ParticleSystem>()!;
        float lastAlive = 0;
        // The five-second bound ends the loop if the effect is never switched off; the assertion
        // below then fails instead of the test hanging.
        while (fx.activeSelf && host.Scene.Clock.time < 5)
        {
            host.Step();
            if (ps.IsAlive()) lastAlive = host.Scene.Clock.time;
        }
        Assert.False(fx.activeSelf);
        Assert.InRange(host.Scene.Clock.time - lastAlive, 0f, 0.1f + 0.021f);
        Assert.Equal(0, fx.GetComponent<EffectAutoDisable>()!.RunningTaskCount);
    }

    [Fact]
    public void Disable_cuts_an_endless_effect_at_the_deadline_and_watches_again_on_each_activation()
    {
        var host = Host();
        var fx = new SceneObject("fx", host.Scene);
        Emitter(fx, 1f, looping: true);
        fx.AddComponent<EffectAutoDisable>();
        var end = TimeUntilInactive(host, fx, 20);
        Assert.InRange(end, 10f, 10.1f + 0.021f);

        // Five seconds pass while the object is off. The second deadline must count from the new
        // activation: about 10 s after it, near 25 s on the clock and well below the limit of 40.
        host.Run(5f);
        var again = host.Scene.Clock.time;
        fx.SetActive(true);
        Assert.InRange(TimeUntilInactive(host, fx, 40) - again, 10f, 10.1f + 0.021f);
    }

    [Fact]
    public void Disable_reuses_the_systems_it_gathered_the_first_time()
    {
        var host = Host();
        var fx = new SceneObject("fx", host.Scene);
        // Inactive while it is put together, so the systems are gathered at the first activation,
        // when `late` is already switched off.
        fx.SetActive(false);
        var first = new SceneObject("first", host.Scene);
        first.transform.SetParent(fx.transform, false);
        Emitter(first, 0.5f, looping: false);
        var late = new SceneObject("late", host.Scene);
        late.transform.SetParent(fx.transform, false);
        late.SetActive(false);
        Emitter(late, 1f, looping: true);
        fx.AddComponent<EffectAutoDisable>();
        fx.SetActive(true);
        // The 0.5 s burst alone decides the end. Had the endless system been watched, the object
        // would still be active at 0.65 s.
        Assert.InRange(TimeUntilInactive(host, fx, 5), 0.5f, 0.65f);

        // The endless system was inactive at the gathering, so it is not watched the second time either.
        late.SetActive(true);
        var again = host.Scene.Clock.time;
        fx.SetActive(true);
        Assert.InRange(TimeUntilInactive(host, fx, 10) - again, 0.5f, 0.65f);
    }

    [Theory]
    [InlineData(false, 2f, 2f)]   // only the deadline counts
    [InlineData(true, 2f, 0.1f)]  // nothing to watch: ends at the first check
    public void Disable_without_live_systems(bool checkPar, float maxDelay, float expectedEnd)
    {
        var host = Host();
        var fx = new SceneObject("fx", host.Scene);
        fx.SetActive(false); // content sets the fields before the first activation
        // The 0.2 s burst is long dead at the 2 s deadline, so ending there shows that particles
        // are ignored when `checkPar` is false. The other case gets no system at all.
        if (!checkPar) Emitter(fx, 0.2f, looping: false);
        var d = fx.AddComponent<EffectAutoDisable>();
        d.checkPar = checkPar;
        d.maxDelayTime = maxDelay;
        fx.SetActive(true);
        Assert.InRange(TimeUntilInactive(host, fx, 10), expectedEnd, expectedEnd + 0.1f + 0.021f);
    }
}

public class EffectAutoDestroyTests
{
    readonly HeadlessHost host = new() { FrameTime = 0.02f };
    readonly CEffectPools pool;
    readonly SceneObject template = new("burst", null);

    public EffectAutoDestroyTests()
    {
        pool = new SceneObject("root", host.Scene).AddComponent<CEffectPools>();
        // Two lifetimes in one effect let the tests look at a moment when one system is finished
        // and the other still alive.
        foreach (var (name, life) in new[] { ("short", 0.5f), ("long", 1.2f) })
        {
            var child = new SceneObject(name, null);
            child.transform.SetParent(template.transform);
            EffectLifetimeTests.Emitter(child, life, looping: false);
        }
        host.Step();
    }

    /// <summary>
    /// The key under which the pool files copies of the template; `ResGID` has to carry the same
    /// value for a returned copy to be found again.
    /// </summary>
    int Gid => CEffectPools.ResourceId(template);

    /// <summary>
    /// The fields are set after the component is added but before the host steps again, so the
    /// first check already sees them.
    /// </summary>
    EffectAutoDestroy Take(bool putInPools, Action<EffectAutoDestroy>? setup = null)
    {
        var fx = pool.CreateGameObject(template)!;
        var auto = fx.AddComponent<EffectAutoDestroy>();
        auto.ResGID = Gid;
        auto.PutInPools = putInPools;
        setup?.Invoke(auto);
        return auto;
    }

    [Fact]
    public void Pooled_burst_goes_back_within_a_check_of_its_last_particle_without_its_component()
    {
        var fx = Take(true).sceneObject;
        // The 1.2 s system outlives the 0.5 s one, so its last particle decides when the whole
        // effect may go back.
        var longest = fx.transform.Find("long")!.sceneObject.GetComponent<ParticleSystem>()!;
        float lastAlive = 0;
        while (fx.activeSelf && host.Scene.Clock.time < 5)
        {
            host.Step();
            if (longest.IsAlive()) lastAlive = host.Scene.Clock.time;
        }
        Assert.False(fx.activeSelf);
        Assert.InRange(host.Scene.Clock.time - lastAlive, 0f, 0.1f + 0.021f);
        Assert.Null(fx.GetComponent<EffectAutoDestroy>());
        Assert.Equal(2, fx.GetComponentsInChildren<ParticleSystem>(true).Count); // nothing destroyed on the pooled path

        // The pool hands out the same object again. Had the old component stayed on it, this
        // `Take` would leave two, and the `Single` check would fail.
        var again = Take(true);
        Assert.Same(fx, again.sceneObject);
        Assert.Single(fx.GetComponents<EffectAutoDestroy>());
    }

    [Theory]
    [InlineData(false, true)]  // not for the pool
    [InlineData(true, false)]  // pool closed: the same as not for the pool
    public void Unpooled_effect_loses_dead_systems_one_by_one_then_the_whole_object(bool putInPools, bool poolOpen)
    {
        pool._isOpen = poolOpen;
        var fx = Take(putInPools).sceneObject;
        var shortPs = fx.transform.Find("short")!.sceneObject.GetComponent<ParticleSystem>()!;
        var longPs = fx.transform.Find("long")!.sceneObject.GetComponent<ParticleSystem>()!;
        // At 0.8 s the 0.5 s system is dead and past its check while the 1.2 s one still lives.
        // Another 0.7 s brings the clock to 1.5 s, past the end of both.
        host.Run(0.8f);
        Assert.True(shortPs.isDestroyed);
        Assert.False(longPs.isDestroyed);
        Assert.False(fx.destroyed);
        host.Run(0.7f);
        Assert.True(fx.destroyed);
        Assert.Empty(pool.dictPools);
    }

    [Theory]
    [InlineData(true)]   // an effect that keeps emitting
    [InlineData(false)]  // not watching: only the deadline counts
    public void Effect_ends_at_the_first_check_after_its_deadline(bool checkPar)
    {
        var endless = new SceneObject("endless", null);
        EffectLifetimeTests.Emitter(endless, 1f, looping: true);
        var fx = pool.CreateGameObject(endless)!;
        var auto = fx.AddComponent<EffectAutoDestroy>();
        auto.ResGID = CEffectPools.ResourceId(endless);
        auto.PutInPools = true;
        auto.checkPar = checkPar;
        // With looping off, emission stops after 1 s and the last particle dies by about 2 s. An
        // end at 3 s therefore comes from the deadline and not from the particles.
        if (!checkPar) { fx.GetComponent<ParticleSystem>()!.looping = false; }
        var start = host.Scene.Clock.time;
        var end = EffectLifetimeTests.TimeUntilInactive(host, fx, 10);
        Assert.InRange(end - start, 3f, 3.1f + 0.021f);
        // One free entry under this key shows that the effect went back to the pool when its
        // deadline cut it off.
        Assert.Single(pool.dictPools[auto.ResGID].transFormFree);
    }

    [Fact]
    public void Effect_without_systems_ends_after_one_check()
    {
        var empty = new SceneObject("empty", null);
        var fx = pool.CreateGameObject(empty)!;
        var auto = fx.AddComponent<EffectAutoDestroy>();
        auto.ResGID = CEffectPools.ResourceId(empty);
        auto.PutInPools = true;
        var start = host.Scene.Clock.time;
        // With nothing to watch, the effect still lasts until the first check at 0.1 s; the upper
        // bound leaves two frames of slack.
        Assert.InRange(EffectLifetimeTests.TimeUntilInactive(host, fx, 2) - start, 0.1f, 0.1f + 0.041f);
    }
}
