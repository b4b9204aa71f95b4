using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>A pool whose new instances are copies of a template placed under a parent.</summary>
public sealed class ComponentPool<T> : ObjectPool<T> where T : Component
{
    public Prefab template { get; }
    public Transform parentTransform { get; }

    public ComponentPool(Transform parentTransform, Prefab template)
    {
        this.parentTransform = parentTransform;
        this.template = template;
    }

    protected override T CreateInstance()
    {
        var o = template.Instantiate(parentTransform);
        return o.GetComponent<T>() ?? throw new InvalidOperationException($"Template {template.Name} has no {typeof(T).Name}.");
    }
}
