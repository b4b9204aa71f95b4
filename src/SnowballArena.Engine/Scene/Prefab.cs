using System.Numerics;

namespace SnowballArena.Engine;

/// <summary>A template: a builder that makes a fresh object tree every time it is copied.</summary>
public sealed class Prefab
{
    private readonly Func<Transform, SceneObject> _build;
    public string Name { get; }

    /// <param name="build">Makes the tree under the given parent (which may be null) and returns its root.</param>
    public Prefab(string name, Func<Transform, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>Copies the template under a parent keeping the template's local values; creation steps run once the whole tree exists.</summary>
    public SceneObject Instantiate(Transform parent = null)
    {
        var scene = parent?.Owner.Scene ?? Scene.Current;
        using (scene.DeferCreation())
            return _build(parent);
    }

    /// <summary>Copies the template at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform parent = null)
    {
        var scene = parent?.Owner.Scene ?? Scene.Current;
        using (scene.DeferCreation())
        {
            var o = _build(parent);
            o.transform.SetPositionAndRotation(position, rotation);
            return o;
        }
    }

    /// <summary>Copies a template component: the copy's component of the same type.</summary>
    public T Instantiate<T>(Transform parent = null) where T : class => Instantiate(parent).GetComponent<T>();
}

/// <summary>The base of a scene component of which one instance exists, reachable through <see cref="Instance"/>.</summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>
{
    private static T _instance;

    public static T Instance => _instance != null && _instance.IsAlive ? _instance : null;

    protected SceneSingleton() { _instance = (T)this; }

    protected internal override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }
}
