namespace Trellis.Engine;

/// <summary>Something with a colour that animation clips may drive (a renderer, a UI graphic).</summary>
public interface IColorTarget
{
    Color color { get; set; }
}
