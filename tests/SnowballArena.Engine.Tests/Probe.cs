namespace SnowballArena.Engine.Tests;

/// <summary>A component that writes every hook it receives to a shared log as "id.hook".</summary>
public class Probe : Component
{
    public string Id = "p";
    public List<string> Log = new();
    public Action<Probe> Created, FirstActivated, Frame;

    private void Note(string hook) => Log.Add(Id + "." + hook);

    protected internal override void OnCreate() { Note("create"); Created?.Invoke(this); }
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnFirstActivate() { Note("first"); FirstActivated?.Invoke(this); }
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnFrame() { Note("frame"); Frame?.Invoke(this); }
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroyed() => Note("destroyed");

    /// <summary>Adds a probe on a new object (under a parent, if any) sharing the given log.</summary>
    public static Probe On(string id, List<string> log, Transform parent = null, Scene scene = null)
    {
        var o = new SceneObject(id, parent, scene);
        return o.AddComponent(new Probe { Id = id, Log = log });
    }
}

/// <summary>A component with no per-frame hooks, for ownership (routines, subscriptions, tweens).</summary>
public sealed class Owner : Component { }
