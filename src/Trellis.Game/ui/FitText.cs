using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// Keeps a one-line label inside its rectangle: the font size drops from <see cref="maxSize"/>
/// until the text fits, whatever the language.
/// </summary>
public class FitText : Component
{
    public int maxSize = 40;
    public int minSize = 12;
    /// <summary>Share of the rectangle's width the text may take.</summary>
    public float widthShare = 0.92f;
    /// <summary>Share of the rectangle's height one line may take.</summary>
    public float heightShare = 0.8f;

    /// <summary>
    /// Width of a text in font-size units (1 = one em). The desktop host may set an exact measure
    /// from its font; the default is a cautious estimate.
    /// </summary>
    public static Func<string, float> measure { get => measureSlot.Value; set => measureSlot.Value = value; }
    static readonly PerScene<Func<string, float>> measureSlot = new(EstimateEms);

    string? lastText;
    float lastWidth = -1, lastHeight = -1;

    protected override void OnActivated() => Refit();
    protected override void OnFrame() => Refit();

    public void Refit()
    {
        var label = GetComponent<Label>();
        var rect = GetComponent<UIRect>();
        if (label == null || rect == null) return;
        var size = rect.size;
        if (label.text == lastText && size.X == lastWidth && size.Y == lastHeight) return;
        lastText = label.text;
        lastWidth = size.X;
        lastHeight = size.Y;
        label.wrap = false;
        label.fontSize = SizeFor(label.text, size.X * widthShare, size.Y * heightShare, minSize, maxSize);
    }

    /// <summary>The largest size from min to max at which the text fits the box (min when nothing fits).</summary>
    public static int SizeFor(string text, float width, float height, int min, int max)
    {
        if (max < min) max = min;
        var ems = measure(text ?? "");
        var byWidth = ems > 0 ? width / ems : max;
        var fit = MathF.Floor(MathF.Min(byWidth, height));
        if (!float.IsFinite(fit)) return min;
        return Math.Clamp((int)fit, min, max);
    }

    /// <summary>Generous per-character widths of a plain sans font; wide (CJK) characters are a full em.</summary>
    public static float EstimateEms(string text)
    {
        float w = 0;
        foreach (var ch in text)
        {
            if (ch >= 0x2E80) w += 1.0f;
            else if (ch == ' ') w += 0.3f;
            else if ("iljI.,:;!'|".Contains(ch)) w += 0.32f;
            else if ("mwMW@".Contains(ch)) w += 0.9f;
            else if (char.IsUpper(ch)) w += 0.7f;
            else w += 0.58f;
        }
        return w;
    }
}
