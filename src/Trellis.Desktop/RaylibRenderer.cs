using System.Numerics;
using Raylib_cs;
using Trellis.Engine;
using RColor = Raylib_cs.Color;

namespace Trellis.Desktop;

/// <summary>Draws the scene, the UI canvas and the immediate-mode interface with raylib, in our screen pixels.</summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    readonly FontSet fonts;
    int width, height;

    public RaylibRenderer(FontSet fonts) { this.fonts = fonts; }

    /// <summary>Colour the frame is cleared to when no camera clears it.</summary>
    public Engine.Color ClearColor { get; set; } = new(0.93f, 0.9f, 0.82f, 1f);

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        width = screenWidth;
        height = screenHeight;
        Raylib.ClearBackground(ToRaylib(ClearColor));
        Use2D();
    }

    public void EndFrame() { }

    /// <summary>Our screen pixels are render pixels: undo raylib's high-DPI scaling of 2D drawing.</summary>
    void Use2D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public void DrawScene(Scene scene) { }

    public void DrawGui(Gui gui)
    {
        var commands = gui.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            fonts.Require(c.Text);
            var r = new Rectangle(c.Rect.x, c.Rect.y, c.Rect.width, c.Rect.height);
            if (c.Kind == GuiCommandKind.Button)
            {
                var fill = c.Pressed ? new RColor(70, 90, 60, 230) : c.Hot ? new RColor(110, 140, 90, 230) : new RColor(90, 115, 75, 220);
                Raylib.DrawRectangleRounded(r, 0.3f, 6, fill);
                DrawText(c.Text, c.Rect, c.FontSize, c.Color, centred: true);
            }
            else DrawText(c.Text, c.Rect, c.FontSize, c.Color, centred: false);
        }
    }

    /// <summary>One line of text in a rectangle: centred, or at its left edge and centred vertically.</summary>
    public void DrawText(string text, Engine.Rect rect, float size, Engine.Color color, bool centred)
    {
        if (string.IsNullOrEmpty(text)) return;
        var cps = fonts.Codepoints(text);
        var m = fonts.Measure(cps, size);
        float x = centred ? rect.x + (rect.width - m.X) / 2 : rect.x;
        float y = rect.y + (rect.height - m.Y) / 2;
        if (rect.height <= 0) y = rect.y;
        fonts.Draw(cps, new Vector2(MathF.Round(x), MathF.Round(y)), size, ToRaylib(color));
    }

    public static RColor ToRaylib(Engine.Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public void Dispose() { }
}
