namespace SnowballArena.Engine;

/// <summary>
/// Named physics layers (up to 32). Layer 0 is "Default"; the game registers the rest by name at start-up.
/// A scene object's <see cref="SceneObject.Layer"/> holds the index; masks have bit <c>1 &lt;&lt; index</c> set.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int Count = 32;
    /// <summary>Mask of every layer.</summary>
    public const int AllLayers = ~0;

    private static readonly string[] Names = new string[Count];

    /// <summary>Bumped whenever an object changes layer, so cached layer summaries know to look again.</summary>
    internal static int AssignmentVersion;
    private static readonly object Gate = new();

    static Layers() { Names[Default] = "Default"; }

    /// <summary>The layer a stored index stands for: one out of range counts as the default layer.</summary>
    internal static int Clamp(int layer) => (uint)layer < Count ? layer : Default;

    /// <summary>Gives the name a layer index (the next free one) or returns the index it already has.</summary>
    public static int Register(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A layer needs a name.", nameof(name));
        lock (Gate)
        {
            int free = -1;
            for (int i = 0; i < Count; i++)
            {
                if (Names[i] == name) return i;
                if (free < 0 && Names[i] == null) free = i;
            }
            if (free < 0) throw new InvalidOperationException("All 32 layers are in use.");
            Names[free] = name;
            return free;
        }
    }

    /// <summary>Puts a name on a given index (for layouts that fix their numbers).</summary>
    public static void Register(string name, int index)
    {
        if (index < 0 || index >= Count) throw new ArgumentOutOfRangeException(nameof(index));
        lock (Gate)
        {
            var existing = Array.IndexOf(Names, name);
            if (existing == index) return;
            if (existing >= 0 || (Names[index] != null && Names[index] != name))
                throw new InvalidOperationException($"Layer {index} or name \"{name}\" is already taken.");
            Names[index] = name;
        }
    }

    /// <summary>Index of a registered layer, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name)
    {
        if (name == null) return -1;
        lock (Gate) return Array.IndexOf(Names, name);
    }

    /// <summary>Name of a layer index, or an empty string when the index is unused.</summary>
    public static string LayerToName(int layer)
    {
        if (layer < 0 || layer >= Count) return "";
        lock (Gate) return Names[layer] ?? "";
    }

    /// <summary>Mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        if (names == null) return 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

}
