namespace SnowballArena.Engine;

/// <summary>Anything that can be destroyed: destroyed things count as none everywhere.</summary>
public interface IAlive
{
    bool IsAlive { get; }
}

public static class Alive
{
    /// <summary>True for a live object; false for null or anything destroyed.</summary>
    public static bool Is(IAlive o) => o != null && o.IsAlive;

    /// <summary>The object itself while it lives, otherwise null.</summary>
    public static T OrNull<T>(this T o) where T : class, IAlive => o != null && o.IsAlive ? o : null;

    /// <summary>Ends the subscription when the component is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component owner) where T : IDisposable
    {
        owner.Own(disposable);
        return disposable;
    }
}
