/*
 * Copies values through JSON, hashes and encodes text, searches the scene tree by name, passes
 * errors to the engine log and picks colours. The helpers are static and share nothing but the
 * JSON options. Both name searches consume one lazy tree walk, so they agree on order and on which
 * objects are skipped. GetLineColorSeed draws a starting point spanning one full turn of the wheel
 * in GetLineColor, so both need the same bounds.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Trellis.Engine;
using EngineLog = Trellis.Engine.Log;

namespace Trellis.Game;

/// <summary>General helpers beside the time and money operations.</summary>
public static partial class Fun
{
    public static float scaleJingDu => 1f;
    public static float waterHeight => 0f;
    public static float PositionJingDu => 1f;

    /// <summary>
    /// System.Text.Json leaves public fields out by default; without this option a copied type that
    /// keeps data in them would lose it.
    /// </summary>
    static readonly JsonSerializerOptions copyOptions = new() { IncludeFields = true };

    /// <summary>An independent copy of a value, through an in-memory round trip.</summary>
    public static T DeepCopy<T>(T RealObject)
    {
        using var stream = new MemoryStream();
        JsonSerializer.Serialize(stream, RealObject, copyOptions);
        // Writing leaves the position at the end; without the rewind the reader would find no JSON
        // and throw.
        stream.Position = 0;
        return JsonSerializer.Deserialize<T>(stream, copyOptions)!;
    }

    /// <summary>MD5 of the UTF-8 bytes as 32 lowercase hexadecimal digits.</summary>
    public static string Md5Sum(string input) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input ?? "")));

    /// <summary>Base64 of the UTF-8 bytes with "/" as "|" and "+" as "_".</summary>
    public static string EncodeBase64(string source)
    {
        try
        {
            return Convert.ToBase64String(Encoding.UTF8.GetBytes(source)).Replace('/', '|').Replace('+', '_');
        }
        catch (Exception)
        {
            // A null source makes GetBytes throw, so null comes back.
            return source;
        }
    }

    public static string DecodeBase64(string result)
    {
        var text = (result ?? "").Replace('|', '/').Replace('_', '+');
        try
        {
            // The strict decoder throws on invalid UTF-8, which then takes the same fallback as
            // malformed Base64. The fallback text already has its characters replaced: "a_b"
            // returns as "a+b".
            return new UTF8Encoding(false, true).GetString(Convert.FromBase64String(text));
        }
        catch (Exception)
        {
            return text;
        }
    }

    /// <summary>The first of <paramref name="ob"/> and its active descendants, depth first, with that name.</summary>
    public static Transform? FindGameObjectChild(SceneObject ob, string sFindName)
    {
        foreach (var o in ActiveSelfAndDescendants(ob))
            if (o.name == sFindName) return o.transform;
        return null;
    }

    public static SceneObject[] FindGameObjectsInChild(SceneObject ob, string sFindName) =>
        ActiveSelfAndDescendants(ob).Where(o => o.name == sFindName).ToArray();

    /// <summary>
    /// The root is yielded even when inactive, while an inactive child hides its whole subtree.
    /// </summary>
    static IEnumerable<SceneObject> ActiveSelfAndDescendants(SceneObject ob)
    {
        yield return ob;
        // The walk is lazy, so a snapshot keeps it valid if the caller moves children between
        // yields.
        foreach (var child in ob.transform.Children.ToArray())
        {
            if (!child.sceneObject.activeSelf) continue;
            foreach (var d in ActiveSelfAndDescendants(child.sceneObject)) yield return d;
        }
    }

    /// <summary>Deliberately silent: information lines go through the engine log directly.</summary>
    public static void Log(object? message, object? obj = null) { }

    public static void LogError(object? message, object? obj = null) =>
        EngineLog.Error(obj == null ? $"{message}" : $"{message} ({obj})");

    public static Color GetRandomColor(float alpha, float colorMin, float colorMax)
    {
        var k = Rand.Range(colorMin, colorMax);
        var c = new Color(k, k, k, alpha);
        var i = Rand.Range(0, 3);
        var u = Rand.Range(0f, 1f);
        // One channel keeps k and the other two take opposite bounds. With bounds 0.2 and 0.8, i =
        // 0 and u = 0.7, green becomes 0.8 and blue 0.2.
        var (lo, hi) = u < 0.5f ? (colorMin, colorMax) : (colorMax, colorMin);
        switch (i)
        {
            case 0: c.g = lo; c.b = hi; break;
            case 1: c.r = lo; c.b = hi; break;
            default: c.r = lo; c.g = hi; break;
        }
        return c;
    }

    public static float GetLineColorSeed(float colorMin, float colorMax) => Rand.Range(0f, 6f * (colorMax - colorMin));

    /// <summary>A six-segment colour wheel between two bounds: blue, magenta, red, yellow, green, cyan.</summary>
    public static Color GetLineColor(float colorSeed, float alpha, float step, float colorMin, float colorMax)
    {
        var w = colorMax - colorMin;
        // Wraps onto six segments of width w. With bounds 0 and 1, t = 2.25 falls in the third
        // with f = 0.25: red 1, green 0.25, blue 0.
        var t = (colorSeed + step) % (6 * w);
        var f = t % w;
        if (t < w) return new Color(colorMin + f, colorMin, colorMax, alpha);
        if (t < 2 * w) return new Color(colorMax, colorMin, colorMax - f, alpha);
        if (t < 3 * w) return new Color(colorMax, colorMin + f, colorMin, alpha);
        if (t < 4 * w) return new Color(colorMax - f, colorMax, colorMin, alpha);
        if (t < 5 * w) return new Color(colorMin, colorMax, colorMin + f, alpha);
        return new Color(colorMin, colorMax - f, colorMax, alpha);
    }
}
