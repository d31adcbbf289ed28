using System.Numerics;

namespace Trellis.Engine;

/// <summary>A rectangle in screen pixels, origin top-left.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
}

public enum GuiCommandKind { Label, Button, Box }

/// <summary>One thing the immediate-mode interface drew this frame.</summary>
/// <remarks>A label's text is <see cref="Text"/>, or <see cref="Chars"/> for text renewed every frame without a new string.</remarks>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, string Text, int FontSize, Color Color, bool Hot, bool Pressed,
    TextAnchor Align = TextAnchor.UpperLeft, float Roundness = 0f, ReadOnlyMemory<char> Chars = default)
{
    public ReadOnlySpan<char> TextSpan => Text.Length > 0 ? Text.AsSpan() : Chars.Span;
}

/// <summary>
/// The immediate-mode interface for the debug overlay: labels and buttons in screen pixels,
/// recorded each frame for the renderer; buttons take their clicks from the frame's pointer.
/// </summary>
public sealed class Gui
{
    readonly Scene scene;
    readonly List<GuiCommand> commands = new();
    Rect? pressedRect;

    internal Gui(Scene scene) { this.scene = scene; }

    public IReadOnlyList<GuiCommand> Commands => commands;
    public int fontSize { get; set; } = 20;
    public Color color { get; set; } = Color.white;

    internal void Begin() => commands.Clear();

    public void Label(Rect rect, string text, int? size = null, Color? textColor = null) =>
        commands.Add(new GuiCommand(GuiCommandKind.Label, rect, text, size ?? fontSize, textColor ?? color, false, false));

    /// <summary>A label whose characters live in a buffer the caller renews (figures that change every frame).</summary>
    public void Label(Rect rect, ReadOnlyMemory<char> text, int? size = null, Color? textColor = null) =>
        commands.Add(new GuiCommand(GuiCommandKind.Label, rect, "", size ?? fontSize, textColor ?? color, false, false, TextAnchor.UpperLeft, 0f, text));

    /// <summary>A filled panel behind what is drawn after it; roundness 0 is square, 1 fully round ends.</summary>
    public void Box(Rect rect, Color fill, float roundness = 0f) =>
        commands.Add(new GuiCommand(GuiCommandKind.Box, rect, "", 0, fill, false, false, TextAnchor.UpperLeft, roundness));

    /// <summary>A label centred in its rectangle and wrapped to its width.</summary>
    public void CentredLabel(Rect rect, string text, int? size = null, Color? textColor = null) =>
        commands.Add(new GuiCommand(GuiCommandKind.Label, rect, text, size ?? fontSize, textColor ?? color, false, false, TextAnchor.MiddleCenter));

    /// <summary>True in the frame the pointer is released over a button it was pressed on.</summary>
    public bool Button(Rect rect, string text)
    {
        var input = scene.Input;
        var over = rect.Contains(input.pointerPosition);
        if (input.pointerDown && over) { pressedRect = rect; input.pointerClaimedByUI = true; }
        var pressed = pressedRect == rect && input.pointerHeld && !input.pointerUp;
        var clicked = input.pointerUp && over && pressedRect == rect;
        if (input.pointerUp && pressedRect == rect) pressedRect = null;
        commands.Add(new GuiCommand(GuiCommandKind.Button, rect, text, fontSize, color, over, pressed));
        return clicked;
    }

    /// <summary>True if a button drawn last frame covers the point (so a press there is not board input).</summary>
    public bool Covers(Vector2 p)
    {
        foreach (var c in commands) if (c.Kind == GuiCommandKind.Button && c.Rect.Contains(p)) return true;
        return false;
    }
}
