namespace Trellis.Game;

public partial class gameRoot
{
    /// <summary>The debug overlay, set in the scene; the settings panel toggles its counter.</summary>
    public FPS? fps;
}
