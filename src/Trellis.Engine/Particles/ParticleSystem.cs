using System.Numerics;

namespace Trellis.Engine;

public enum ParticleShape { Point, Sphere, Hemisphere, Cone }

/// <summary>A burst of particles at a time of the emission cycle.</summary>
[Serializable]
public sealed class ParticleBurst
{
    public float time;
    public int count;
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float size;
    public float startSize;
    public Color color;
    public float startLifetime;
    public float remainingLifetime;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float age01 => startLifetime > 0 ? 1f - remainingLifetime / startLifetime : 1f;
}

/// <summary>
/// Emits and simulates particles in world space, drawn by the host as small camera-facing quads.
/// Randomness comes from the scene's generator, so a run is repeatable. The particle store is
/// allocated once (<see cref="maxParticles"/>); stepping allocates nothing.
/// Shapes emit from the object's position: a sphere or point in every direction, a hemisphere and
/// a cone towards the object's up axis (+Y).
/// </summary>
public sealed class ParticleSystem : Component, IIndexedItem
{
    public float duration = 5f;
    public bool looping = true;
    public bool playOnAwake = true;
    public float startLifetimeMin = 5f, startLifetimeMax = 5f;
    public float startSpeedMin = 5f, startSpeedMax = 5f;
    public float startSizeMin = 1f, startSizeMax = 1f;
    public Color startColor = Color.white;
    /// <summary>Colour a particle fades to over its life, when <see cref="colorOverLifetime"/> is set.</summary>
    public Color endColor = new(1, 1, 1, 0);
    public bool colorOverLifetime;
    /// <summary>Size at the end of life as a factor of the start size.</summary>
    public float endSizeFactor = 1f;
    /// <summary>Multiplier of the scene's gravity.</summary>
    public float gravityModifier;
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeRadius = 1f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float coneAngle = 25f;
    public int maxParticles = 1000;
    /// <summary>Material for the quads; null draws plain coloured quads.</summary>
    public Material? material;

    Particle[] store = Array.Empty<Particle>();
    int count;
    bool playing, emitting;
    float time, rateCarry;
    long cycleBursts; // bits of the bursts already fired in this cycle (first 64)

    int IIndexedItem.RegistryIndex { get; set; } = -1;

    public int particleCount => count;
    /// <summary>Played and not finished: emitting, or waiting for its last particles to die.</summary>
    public bool isPlaying => playing;
    public bool isEmitting => emitting;
    public bool isStopped => !playing && count == 0;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float playbackTime => time;
    /// <summary>The live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> Particles => store.AsSpan(0, count);

    public void Play(bool withChildren = true)
    {
        EnsureStore();
        if (!emitting) { time = 0; rateCarry = 0; cycleBursts = 0; }
        playing = emitting = true;
        if (withChildren) ForChildren(static p => p.Play(false));
    }

    /// <summary>Stops emitting; live particles run out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        emitting = false;
        if (clear) count = 0;
        if (count == 0) playing = false;
        if (withChildren) ForChildren(p => p.Stop(false, clear));
    }

    /// <summary>Removes every live particle; emission goes on if it was on.</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (!emitting) playing = false;
        if (withChildren) ForChildren(static p => p.Clear(false));
    }

    /// <summary>Emitting or has live particles; with children, any active child system counts too.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (emitting || count > 0) return true;
        return withChildren && AnyChildAlive(transform);
    }

    static bool AnyChildAlive(Transform t)
    {
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var o = kids[i].sceneObject;
            if (!o.activeInHierarchy) continue; // an inactive system never finishes, so it cannot keep an effect alive
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is ParticleSystem p && !p.isDestroyed && (p.emitting || p.count > 0)) return true;
            if (AnyChildAlive(kids[i])) return true;
        }
        return false;
    }

    void ForChildren(Action<ParticleSystem> act)
    {
        foreach (var p in sceneObject.GetComponentsInChildren<ParticleSystem>())
            if (p != this) act(p);
    }

    /// <summary>Emits <paramref name="n"/> particles now, whether playing or not.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        EnsureStore();
        var rng = (scene ?? Scene.Active)?.Random;
        if (rng == null) return;
        var pos = transform.position;
        var rot = transform.rotation;
        var ls = transform.lossyScale;
        var k = (MathF.Abs(ls.X) + MathF.Abs(ls.Y) + MathF.Abs(ls.Z)) / 3f;
        for (int i = 0; i < n && count < store.Length; i++)
        {
            ShapeSample(rng, out var offset, out var dir);
            ref var p = ref store[count++];
            p.position = pos + Vector3.Transform(offset * k, rot);
            p.velocity = Vector3.Transform(dir, rot) * rng.Range(startSpeedMin, startSpeedMax) * k;
            p.startSize = p.size = rng.Range(startSizeMin, startSizeMax) * k;
            p.color = startColor;
            p.startLifetime = p.remainingLifetime = Math.Max(1e-3f, rng.Range(startLifetimeMin, startLifetimeMax));
        }
        playing = true;
    }

    void ShapeSample(Rng rng, out Vector3 offset, out Vector3 dir)
    {
        switch (shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
                dir = UnitVector(rng);
                if (shape == ParticleShape.Hemisphere) dir.Y = MathF.Abs(dir.Y);
                offset = dir * shapeRadius * MathF.Cbrt(rng.NextFloat());
                break;
            case ParticleShape.Cone:
                {
                    // A point on the base disc, leaving at an angle that grows towards the rim.
                    var r = MathF.Sqrt(rng.NextFloat());
                    var a = rng.Range(0f, MathF.Tau);
                    var x = MathF.Cos(a) * r; var z = MathF.Sin(a) * r;
                    offset = new Vector3(x, 0, z) * shapeRadius;
                    var spread = MathF.Tan(Math.Clamp(coneAngle, 0f, 89f) * MathUtil.Deg2Rad);
                    dir = Vector3.Normalize(new Vector3(x * spread, 1f, z * spread));
                    break;
                }
            default:
                offset = Vector3.Zero;
                dir = UnitVector(rng);
                break;
        }
    }

    static Vector3 UnitVector(Rng rng)
    {
        var z = rng.Range(-1f, 1f);
        var a = rng.Range(0f, MathF.Tau);
        var s = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    void EnsureStore()
    {
        var n = Math.Max(1, maxParticles);
        if (store.Length == n) return;
        var next = new Particle[n];
        count = Math.Min(count, n);
        Array.Copy(store, next, count);
        store = next;
    }

    protected internal override void OnActivated()
    {
        RenderRegistry.Of(scene!).particleSystems.Add(this);
        if (playOnAwake) { Clear(false); emitting = false; Play(false); }
    }

    protected internal override void OnDeactivated() { if (scene != null) RenderRegistry.Of(scene).particleSystems.Remove(this); }

    protected internal override void OnAdvance(float deltaTime) => Simulate(deltaTime);

    /// <summary>One step: live particles move and age, then new ones are emitted.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0 || (!playing && count == 0)) return;
        Step(dt);
        if (emitting) EmitFor(dt);
        if (!emitting && count == 0) playing = false;
    }

    void Step(float dt)
    {
        var g = (scene != null ? PhysicsWorld.Of(scene).gravity : new Vector3(0, -9.81f, 0)) * gravityModifier;
        for (int i = 0; i < count;)
        {
            ref var p = ref store[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0)
            {
                store[i] = store[--count]; // order does not matter to billboards
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            var age = p.age01;
            if (endSizeFactor != 1f) p.size = p.startSize * (1f + (endSizeFactor - 1f) * age);
            if (colorOverLifetime) p.color = Color.Lerp(startColor, endColor, age);
            i++;
        }
    }

    void EmitFor(float dt)
    {
        var len = Math.Max(1e-3f, duration);
        var t0 = time;
        var t1 = time + dt;
        while (true)
        {
            var end = Math.Min(t1, len);
            FireBursts(end);
            rateCarry += Math.Max(0f, rateOverTime) * (end - t0);
            var n = (int)rateCarry;
            rateCarry -= n;
            Emit(n);
            if (t1 < len) { time = t1; return; }
            if (!looping)
            {
                time = len;
                emitting = false;
                return;
            }
            // Next round of the cycle: bursts fire again.
            t0 = 0; t1 -= len; cycleBursts = 0;
            if (t1 <= 0) { time = 0; return; }
        }
    }

    void FireBursts(float to)
    {
        // Each burst fires once a cycle, in the step whose span reaches its time.
        for (int i = 0; i < bursts.Count && i < 64; i++)
        {
            var b = bursts[i];
            var bit = 1L << i;
            if ((cycleBursts & bit) != 0 || b == null || b.time > to) continue;
            cycleBursts |= bit;
            Emit(Math.Max(0, b.count));
        }
    }
}
