namespace Trellis.Engine;

/// <summary>
/// An ordered list of named assets read from one of our bundle files: templates (detached
/// <see cref="SceneObject"/> roots) and <see cref="Asset"/>s. Everything is built when the bundle is
/// loaded, so each name always gives the same object (a template keeps its identity number).
/// </summary>
public sealed class ResourceBundle
{
    readonly List<(string name, object asset)> entries;
    readonly object[] allObjects;
    readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);
    bool unloaded;

    ResourceBundle(string name, List<(string, object)> entries, object[] allObjects)
    {
        this.name = name;
        this.entries = entries;
        this.allObjects = allObjects;
        for (int i = 0; i < entries.Count; i++) byName.TryAdd(entries[i].Item1, i);
    }

    public string name { get; }
    public bool isUnloaded => unloaded;

    /// <summary>The entry names, in the order they were written.</summary>
    public string[] GetAllAssetNames() => unloaded ? [] : entries.Select(e => e.name).ToArray();

    public bool Contains(string assetName) => !unloaded && Find(assetName) >= 0;

    /// <summary>The entry named <paramref name="assetName"/> (exact, else ignoring case), or null with a log line.</summary>
    public object? LoadAsset(string assetName)
    {
        if (unloaded)
        {
            Log.Error($"Bundle '{name}' is unloaded; cannot load '{assetName}'");
            return null;
        }
        var i = Find(assetName);
        if (i < 0)
        {
            Log.Error($"Bundle '{name}' has no asset '{assetName}'");
            return null;
        }
        return entries[i].asset;
    }

    /// <summary>The entry as a <typeparamref name="T"/>; null (with a log line) when it is missing or of another type.</summary>
    public T? LoadAsset<T>(string assetName) where T : class
    {
        var a = LoadAsset(assetName);
        if (a == null) return null;
        if (a is T t) return t;
        Log.Error($"Asset '{assetName}' of bundle '{name}' is a {a.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    /// <summary>Every entry, in order.</summary>
    public object[] LoadAllAssets() => unloaded ? [] : entries.Select(e => e.asset).ToArray();

    public T[] LoadAllAssets<T>() where T : class => unloaded ? [] : entries.Select(e => e.asset).OfType<T>().ToArray();

    /// <summary>
    /// Releases the bundle: no more loads from it. With <paramref name="unloadAllLoadedObjects"/> the
    /// templates it made are destroyed too; otherwise objects already taken from it stay alive.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (unloaded) return;
        unloaded = true;
        if (unloadAllLoadedObjects)
            foreach (var o in allObjects)
                if (o is SceneObject so) SceneObject.Destroy(so);
    }

    int Find(string assetName)
    {
        if (byName.TryGetValue(assetName, out var i)) return i;
        for (int k = 0; k < entries.Count; k++)
            if (string.Equals(entries[k].name, assetName, StringComparison.OrdinalIgnoreCase)) return k;
        return -1;
    }

    // ---- files ----

    /// <summary>Opens a bundle from its bytes; <paramref name="name"/> names it in errors. Throws <see cref="ContentFormatException"/> when the data is damaged.</summary>
    public static ResourceBundle Load(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var (list, objects) = BundleReader.Read(bytes, name);
        return new ResourceBundle(name, list.Select(e => (e.name, objects[e.obj])).ToList(), objects);
    }

    /// <summary>Opens a bundle file. Throws <see cref="ContentFormatException"/> when it is damaged, IO exceptions when unreadable.</summary>
    public static ResourceBundle LoadFile(string path) => Load(File.ReadAllBytes(path), path);

    /// <summary>The bytes of a bundle holding <paramref name="entries"/> in order; the same content always gives the same bytes.</summary>
    public static byte[] ToBytes(IEnumerable<BundleEntry> entries) => BundleWriter.Write(entries.ToList());

    public static void Write(Stream stream, IEnumerable<BundleEntry> entries) => stream.Write(ToBytes(entries));

    /// <summary>Writes a bundle file (creating its folder), replacing any old one only once the new bytes are complete.</summary>
    public static void Write(string path, IEnumerable<BundleEntry> entries)
    {
        var bytes = ToBytes(entries);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    public override string ToString() => $"ResourceBundle({name}, {entries.Count} assets)";
}
