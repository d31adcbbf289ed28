/*
 * Supplies the types that bundle tests can fill, store and compare. They span an enum, nested and
 * polymorphic classes, assets that refer to other assets, and components that refer to each other.
 * Apart from two accessor pairs they hold plain data.
 */
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Engine.Tests.Content;

/// <summary>
/// Fast is 7 and not 1, so mixing up a member's value with its position would show.
/// </summary>
public enum SpinMode { Idle, Fast = 7 }

[Serializable]
public class Waypoint
{
    public Vector3 at;
    public string label = "";
    /// <summary>
    /// The type refers to itself, so waypoints can form chains.
    /// </summary>
    public Waypoint? next;
}

[Serializable]
public abstract class FakeHook
{
    public string state = "";
}

[Serializable]
public class SetIntHook : FakeHook
{
    public string parameter = "";
    public int value;
}

[Serializable]
public class PlaySoundHook : FakeHook
{
    public FakeClip? clip;
    public float volume = 1;
}

public class FakeMesh : Asset
{
    public float[] vertices = [];
    public int[] triangles = [];
    public List<Vector3> normals = new();
}

public class FakeClip : Asset
{
    public byte[] samples = [];
    public int frequency;
}

public class FakeMaterial : Asset
{
    public Color color = Color.white;
    public FakeMesh? preview;
    public Dictionary<string, Vector2> tiling = new();
}

public class FakeController : Asset
{
    /// <summary>
    /// The element type is abstract, so the entries are instances of subclasses whose concrete type
    /// matters.
    /// </summary>
    public List<FakeHook> hooks = new();
    public string[] states = [];
}

public class Spinner : Component
{
    public float speed;
    public SpinMode mode;
    public SceneObject? target;
    public Transform? pivot;
    /// <summary>
    /// Follower has a leader field of type Spinner, so the two can point at each other in a circle.
    /// </summary>
    public Follower? buddy;
    public SceneObject? prefab;
    public FakeMesh? mesh;
    public FakeMaterial? material;
    public FakeController? controller;
    public List<Waypoint> points = new();
    public Dictionary<string, int> counts = new();
    public Rect area;
    public Color tint;
    /// <summary>
    /// A default Quaternion is all zeros and no rotation, hence the explicit start value.
    /// </summary>
    public Quaternion turn = Quaternion.Identity;
    public Vector2? optionalOffset;
    public string? note;
    public long big;
    public char letter;
    /// <summary>
    /// Private with SerializeField, against a public field marked NonSerialized and a plain private
    /// one below: the cases where visibility alone does not decide.
    /// </summary>
    [SerializeField] int secret;
    [NonSerialized] public int scratch;
    public Action? onSpin;
    int hidden;

    public int Secret { get => secret; set => secret = value; }
    public int Hidden { get => hidden; set => hidden = value; }
}

public class Follower : Component
{
    public Spinner? leader;
    public Vector3 offset;
}

public class Marker : Component { }
