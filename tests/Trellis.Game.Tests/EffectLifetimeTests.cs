using Trellis.Engine;

namespace Trellis.Game.Tests;

public class EffectLifetimeTests
{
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
        while (host.Scene.Clock.time < limit)
        {
            host.Step();
            if (!o.activeSelf) return host.Scene.Clock.time;
        }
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
        if (!checkPar) Emitter(fx, 0.2f, looping: false);
        var d = fx.AddComponent<EffectAutoDisable>();
        d.checkPar = checkPar;
        d.maxDelayTime = maxDelay;
        fx.SetActive(true);
        Assert.InRange(TimeUntilInactive(host, fx, 10), expectedEnd, expectedEnd + 0.1f + 0.021f);
    }
}
