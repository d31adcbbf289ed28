using System.Numerics;

namespace Trellis.Desktop;

/// <summary>
/// Converts between window coordinates (what the OS and raylib report for the cursor) and our screen
/// pixels (the render size of the window, which is larger on high-DPI screens).
/// </summary>
public readonly record struct ScreenMapping(float WindowWidth, float WindowHeight, float ScreenWidth, float ScreenHeight)
{
    public Vector2 WindowToScreen(Vector2 window)
    {
        if (WindowWidth <= 0 || WindowHeight <= 0) return window;
        return new Vector2(window.X * ScreenWidth / WindowWidth, window.Y * ScreenHeight / WindowHeight);
    }

    public Vector2 ScreenToWindow(Vector2 screen)
    {
        if (ScreenWidth <= 0 || ScreenHeight <= 0) return screen;
        return new Vector2(screen.X * WindowWidth / ScreenWidth, screen.Y * WindowHeight / ScreenHeight);
    }
}
