using System.Numerics;
using Trellis.Engine;
using Trellis.Game;

namespace Trellis.ContentBuilder;

/// <summary>
/// Soft white low-poly clouds drifting round the garden: each sits on an arm of a pivot at the
/// board's centre that <see cref="CloudMove"/> turns slowly, far enough out and high enough to
/// pass around the board, never over it.
/// </summary>
public static class CloudContent
{
    public const string HolderName = "_clouds";

    /// <summary>Arm length (from the board's centre), height above the floor, size, degrees per frame.</summary>
    public static readonly (float radius, float height, float size, float spd)[] Clouds =
    [
        (7.0f, 2.0f, 1.30f, 0.030f),
        (7.5f, 3.0f, 1.00f, 0.022f),
        (8.0f, 1.5f, 1.15f, -0.026f),
        (8.5f, 3.5f, 0.90f, 0.018f),
    ];

    public static void AddTo(SceneObject root)
    {
        var holder = new SceneObject(HolderName, null);
        holder.transform.SetParent(root.transform, false);
        // Unlit and a little see-through: a soft pale cloud, not a lit grey rock.
        var material = new Material("Unlit", new Color(1f, 1f, 1f, 0.72f), "cloud") { transparent = true, renderQueue = Material.TransparentQueue };
        var mesh = Puff();
        for (int i = 0; i < Clouds.Length; i++)
        {
            var (radius, height, size, spd) = Clouds[i];
            var pivot = new SceneObject($"cloud{i}", null);
            pivot.transform.SetParent(holder.transform, false);
            pivot.AddComponent<CloudMove>().spd = spd;
            var puff = new SceneObject("puff", null);
            puff.transform.SetParent(pivot.transform, false);
            puff.transform.localPosition = new Vector3(radius, height, 0);
            puff.transform.localScale = new Vector3(size, size * 0.8f, size);
            puff.AddComponent<MeshFilter>().sharedMesh = mesh;
            var r = puff.AddComponent<MeshRenderer>();
            r.sharedMaterial = material;
            r.castShadows = false;
        }
    }

    /// <summary>Five flattened low-poly balls merged into one puff about two units across.</summary>
    static Mesh Puff()
    {
        var ball = MeshBuilder.Sphere(0.5f, 18, 10);
        (Vector3 at, float s)[] parts =
        [
            (new(0, 0.15f, 0), 1.1f), (new(-0.55f, 0, 0.1f), 0.8f), (new(0.55f, 0, -0.05f), 0.85f),
            (new(-0.2f, 0.05f, -0.35f), 0.75f), (new(0.25f, 0, 0.35f), 0.7f),
        ];
        var placed = parts.Select(p => (ball, Matrix4x4.CreateScale(p.s, p.s * 0.7f, p.s) * Matrix4x4.CreateTranslation(p.at), (Color?)null)).ToArray();
        return MeshBuilder.Combine("cloud", placed);
    }
}
