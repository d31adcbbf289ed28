using System.Numerics;

namespace Trellis.Engine;

/// <summary>What a clip curve drives on its target object.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    EulerX, EulerY, EulerZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>Colour channels go to every <see cref="IColorTarget"/> on the target (renderer material, UI graphic).</summary>
    ColorR, ColorG, ColorB, ColorA,
}

public enum CurveInterpolation { Linear, Smooth, Constant }

[Serializable]
public struct Keyframe
{
    public float time;
    public float value;
    public Keyframe(float time, float value) { this.time = time; this.value = value; }
}

/// <summary>One animated value: a target path under the animator ("" = its own object), a property and keys.</summary>
[Serializable]
public sealed class ClipCurve
{
    /// <summary>Names separated by '/', relative to the animator's object; "" is the object itself.</summary>
    public string path = "";
    public AnimatedProperty property;
    public CurveInterpolation interpolation = CurveInterpolation.Linear;
    /// <summary>Keys in increasing time.</summary>
    public Keyframe[] keys = Array.Empty<Keyframe>();

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (t <= k[0].time) return k[0].value;
        int last = k.Length - 1;
        if (t >= k[last].time) return k[last].value;
        int i = 0;
        while (i < last - 1 && t >= k[i + 1].time) i++;
        var a = k[i]; var b = k[i + 1];
        var span = b.time - a.time;
        if (span <= 0) return b.value;
        var u = (t - a.time) / span;
        switch (interpolation)
        {
            case CurveInterpolation.Constant: return a.value;
            case CurveInterpolation.Smooth: u = u * u * (3f - 2f * u); break;
        }
        return a.value + (b.value - a.value) * u;
    }

    public float EndTime => keys.Length == 0 ? 0f : keys[^1].time;
}

/// <summary>Curves over time for an <see cref="Animator"/>'s object and its children.</summary>
public sealed class AnimationClip : Asset
{
    /// <summary>Seconds; a clip of length 0 holds its first pose.</summary>
    public float length;
    public bool loop;
    public List<ClipCurve> curves = new();

    public AnimationClip() { }
    public AnimationClip(string name, float length, bool loop = false) { this.name = name; this.length = length; this.loop = loop; }

    public ClipCurve AddCurve(string path, AnimatedProperty property, CurveInterpolation interpolation, params Keyframe[] keys)
    {
        var c = new ClipCurve { path = path, property = property, interpolation = interpolation, keys = keys.OrderBy(k => k.time).ToArray() };
        curves.Add(c);
        if (c.EndTime > length) length = c.EndTime;
        return c;
    }

    /// <summary>Three curves (x, y, z) of position, rotation or scale from vector keys.</summary>
    public void AddVectorCurves(string path, AnimatedProperty firstOfThree, CurveInterpolation interpolation, params (float time, Vector3 value)[] keys)
    {
        if (firstOfThree is not (AnimatedProperty.PositionX or AnimatedProperty.EulerX or AnimatedProperty.ScaleX))
            throw new ArgumentException($"{firstOfThree} does not start a vector of three properties", nameof(firstOfThree));
        for (int axis = 0; axis < 3; axis++)
            AddCurve(path, firstOfThree + axis, interpolation,
                keys.Select(k => new Keyframe(k.time, axis == 0 ? k.value.X : axis == 1 ? k.value.Y : k.value.Z)).ToArray());
    }

    /// <summary>Four curves (r, g, b, a) from colour keys.</summary>
    public void AddColorCurves(string path, CurveInterpolation interpolation, params (float time, Color value)[] keys)
    {
        for (int ch = 0; ch < 4; ch++)
            AddCurve(path, AnimatedProperty.ColorR + ch, interpolation,
                keys.Select(k => new Keyframe(k.time, ch == 0 ? k.value.r : ch == 1 ? k.value.g : ch == 2 ? k.value.b : k.value.a)).ToArray());
    }

    /// <summary>Names content files use: "localPosition.x", "localEulerAngles.y", "localScale.z", "color.a".</summary>
    public static bool TryParseProperty(string text, out AnimatedProperty property)
    {
        property = default;
        var dot = text.LastIndexOf('.');
        if (dot < 0) return Enum.TryParse(text, true, out property);
        var group = text[..dot];
        var ch = text[(dot + 1)..].ToLowerInvariant();
        int baseIndex = group switch
        {
            "localPosition" => (int)AnimatedProperty.PositionX,
            "localEulerAngles" or "localRotation" => (int)AnimatedProperty.EulerX,
            "localScale" => (int)AnimatedProperty.ScaleX,
            "color" => (int)AnimatedProperty.ColorR,
            _ => -1,
        };
        if (baseIndex < 0) return false;
        int offset = group == "color" ? "rgba".IndexOf(ch, StringComparison.Ordinal) : "xyz".IndexOf(ch, StringComparison.Ordinal);
        if (ch.Length != 1 || offset < 0) return false;
        property = (AnimatedProperty)(baseIndex + offset);
        return true;
    }
}
