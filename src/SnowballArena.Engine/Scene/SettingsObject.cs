namespace SnowballArena.Engine;

/// <summary>A settings asset of which one instance exists, reachable through <see cref="Instance"/> (or none when the game ships without it).</summary>
public abstract class SettingsObject<T> where T : SettingsObject<T>
{
    public static T Instance { get; private set; }

    /// <summary>Makes this asset the one instance.</summary>
    public T Install()
    {
        Instance = (T)this;
        return Instance;
    }

    public static void Uninstall() => Instance = null;
}
