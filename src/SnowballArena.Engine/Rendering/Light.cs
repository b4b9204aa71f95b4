using System.Numerics;

namespace SnowballArena.Engine;

/// <summary>A directional light (the sun). It shines along its transform's forward.</summary>
public sealed class Light : Component
{
    public Color color = new(1f, 0.95f, 0.85f);
    public float intensity = 1f;

    private RenderRegistry _registry;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 direction => transform.forward;

    protected internal override void OnEnable() => (_registry ??= RenderRegistry.Of(Scene)).Add(this);
    protected internal override void OnDisable() => _registry?.Remove(this);
}
