namespace Trellis.Engine;

/// <summary>
/// The project's names for layers 0–31. The engine names a few; game code names the rest
/// (layer 8 is the board's) with <see cref="SetName"/> at start-up.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    static readonly string[] names = new string[Count];
    static readonly object gate = new();

    static Layers() { Reset(); }

    /// <summary>Back to the engine's own names only.</summary>
    public static void Reset()
    {
        lock (gate)
        {
            Array.Fill(names, "");
            names[0] = "Default";
            names[1] = "TransparentFX";
            names[2] = "Ignore Raycast";
            names[4] = "Water";
            names[5] = "UI";
        }
    }

    public static void SetName(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), $"layer {layer} is not in 0..31");
        lock (gate) names[layer] = name ?? "";
    }

    /// <summary>The name of a layer; "" for an unnamed one or a number outside 0..31.</summary>
    public static string NameOf(int layer)
    {
        if ((uint)layer >= Count) return "";
        lock (gate) return names[layer];
    }

    /// <summary>The layer with that name, or −1.</summary>
    public static int IndexOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (gate)
            for (int i = 0; i < Count; i++) if (names[i] == name) return i;
        return -1;
    }
}

/// <summary>Layer masks: bit n stands for layer n.</summary>
public static class LayerMask
{
    public static int NameToLayer(string name) => Layers.IndexOf(name);
    public static string LayerToName(int layer) => Layers.NameOf(layer);

    /// <summary>
    /// The mask of the named layers. An unknown name counts as layer −1, whose bit is n mod 32 = 31,
    /// as the project's mask tables expect.
    /// </summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames) mask |= 1 << (Layers.IndexOf(n) & 31);
        return mask;
    }
}
