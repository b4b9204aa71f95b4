namespace SnowballArena.Engine;

/// <summary>
/// Draws a mesh at its object's transform. Sub-mesh i uses material i; sub-meshes beyond the list use
/// the last material. Drawn while the component is active, enabled and <see cref="visible"/>.
/// </summary>
public sealed class MeshRenderer : Component, IRegistryMember
{
    public Mesh mesh;
    private Material[] _materials = { new Material() };

    /// <summary>Hides the renderer without disabling the component.</summary>
    public bool visible = true;
    /// <summary>Puts a soft round shadow on the surfaces below the object.</summary>
    public bool castsBlobShadow;
    /// <summary>Radius of the blob shadow at object scale 1 (it grows with the object's x scale).</summary>
    public float blobShadowRadius = 0.5f;
    /// <summary>Whether blob shadows of other objects darken this surface.</summary>
    public bool receivesBlobShadows = true;

    /// <summary>
    /// Optional: the meshes of <see cref="batchMembers"/> (this renderer first, then children that sit
    /// unmoved on it) merged in that order, sub-meshes back to back. A renderer may then draw them all at
    /// once, for as long as every member is drawn, still unmoved and of the same mesh.
    /// </summary>
    public Mesh batchMesh;
    public MeshRenderer[] batchMembers;

    private RenderRegistry _registry;
    int IRegistryMember.Slot { get; set; } = -1;
    bool IRegistryMember.Pooled { get; set; }

    /// <summary>The first material.</summary>
    public Material material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new[] { value };
            else _materials[0] = value;
        }
    }

    /// <summary>The materials, one per sub-mesh. Null entries draw nothing for their sub-mesh.</summary>
    public Material[] materials
    {
        get => _materials;
        set => _materials = value ?? Array.Empty<Material>();
    }

    /// <summary>The material used for a sub-mesh, or null.</summary>
    public Material MaterialFor(int subMesh)
    {
        if (_materials.Length == 0) return null;
        return _materials[Math.Min(subMesh, _materials.Length - 1)];
    }

    /// <summary>Active, enabled, visible and holding something to draw.</summary>
    public bool IsDrawn => visible && mesh != null && isActiveAndEnabled;

    protected internal override void OnEnable() => (_registry ??= RenderRegistry.Of(Scene)).Add(this);
    protected internal override void OnDisable() => _registry?.Remove(this);
}
