namespace Trellis.Engine;

/// <summary>
/// Shared content data (meshes, materials, textures, sprites, clips, controllers): cloning a
/// template shares assets instead of copying them, and bundles store them by name.
/// </summary>
public abstract class Asset
{
    public string name = "";
    public override string ToString() => $"{GetType().Name}({name})";
}
