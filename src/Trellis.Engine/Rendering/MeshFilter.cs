namespace Trellis.Engine;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>Shared with the template and every clone.</summary>
    public Mesh? sharedMesh;
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
    /// <summary>
    /// A cheaper mesh drawn instead while the mesh is at most <see cref="smallPixels"/> across on
    /// screen: detail a few pixels wide costs a software renderer as much as a large face.
    /// </summary>
    public Mesh? smallMesh;
    public float smallPixels;
}
