using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>The shared table of rank badges (one per rank) and of the flags shown beside the bots' names.</summary>
public sealed class RankIcons : SceneSingleton<RankIcons>
{
    public Sprite[] rankIcons = Array.Empty<Sprite>();
    public Sprite[] flagIcons = Array.Empty<Sprite>();

    /// <summary>The badge of a rank; ranks below the table give the first, ranks past it the last; none for an empty table.</summary>
    public Sprite GetImageFromIdx(int rank)
    {
        var icons = rankIcons;
        if (icons == null || icons.Length == 0) return null;
        return icons[Math.Clamp(rank, 0, icons.Length - 1)];
    }

    /// <summary>
    /// For "random", a flag drawn from all but the last one (with a single flag, that one); for any other
    /// text, none.
    /// </summary>
    public Sprite GetFlags(string text)
    {
        if (text != "random") return null;
        var flags = flagIcons;
        if (flags == null || flags.Length == 0) return null;
        var random = sceneObject != null ? Scene.Random : null;
        int i = random != null ? random.Range(0, flags.Length - 1) : 0;
        return flags[i];
    }
}
