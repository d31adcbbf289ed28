/*
 * Keeps one scene's colliders and gravity, and answers ray casts by testing the colliders one
 * after another. The world is stored as a service on its scene and made on first request, so a
 * collider can register on activation without any set-up. The static class holds no state of its
 * own: its calls look up the active scene's world and pass on to it.
 */
using System.Numerics;

namespace Trellis.Engine;

/// <summary>The active, enabled colliders of one scene and its gravity (a scene service).</summary>
public sealed class PhysicsWorld
{
    internal readonly IndexedList<Collider> colliders = new();

    public Vector3 gravity = new(0, -9.81f, 0);
    public IReadOnlyList<Collider> Colliders => colliders.Items;

    public static PhysicsWorld Of(Scene scene)
    {
        var w = scene.GetService<PhysicsWorld>();
        if (w == null) { w = new PhysicsWorld(); scene.SetService(w); }
        return w;
    }

    /// <summary>Nearest collider on a layer of <paramref name="layerMask"/> within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        hit = default;
        if (!(maxDistance >= 0)) return false; // negative or NaN reach hits nothing
        bool found = false;
        // The reach shrinks to the nearest hit so far, so a later collider has to be at least as
        // near. With a reach of 10 and hits at 7, 4 and 5, it goes 10, 7, 4, and the hit at 5 is
        // turned down.
        var best = maxDistance;
        var list = colliders.Items;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((layerMask & (1 << (c.sceneObject.layer & 31))) == 0) continue;
            if (!c.isActiveAndEnabled) continue;
            // The strict comparison keeps the collider that comes earlier in the list when two
            // hits are equally far.
            if (c.Raycast(ray, best, out var h) && (!found || h.distance < hit.distance))
            {
                hit = h;
                best = h.distance;
                found = true;
            }
        }
        return found;
    }
}

/// <summary>Ray casts and gravity of the active scene.</summary>
public static class Physics
{
    public const int AllLayers = -1;
    /// <summary>Every layer except "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    static PhysicsWorld World => PhysicsWorld.Of(ActiveScene.Get());

    public static Vector3 gravity { get => World.gravity; set => World.gravity = value; }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(ray, out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);
}
