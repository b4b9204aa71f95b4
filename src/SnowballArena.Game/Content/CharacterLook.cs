using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game.Content;

/// <summary>
/// One character's display model, described as placed parts in named groups. The root holds the
/// <see cref="Model"/> and the "Body" group (its first sub-mesh is the body colour, so the skin
/// colour lands there); every other group becomes a child object. Parts of one group and colour are
/// merged into one sub-mesh, and each group's mesh is built once, on the first copy, then shared by
/// every copy: a character costs a handful of draws however many parts describe it.
/// </summary>
public sealed class CharacterLook
{
    public const string BodyGroup = "Body";

    private readonly struct LookPart
    {
        public readonly string group;
        public readonly Mesh mesh;
        public readonly Matrix4x4 transform;
        public readonly Color color;
        public readonly bool glow;

        public LookPart(string group, Mesh mesh, Matrix4x4 transform, Color color, bool glow)
        {
            this.group = group;
            this.mesh = mesh;
            this.transform = transform;
            this.color = color;
            this.glow = glow;
        }
    }

    private sealed class CompiledGroup
    {
        public string name;
        public Mesh mesh;
        public Color[] tints;
        public bool[] glows;
    }

    private readonly List<LookPart> _parts = new();
    private readonly List<Vector3> _anchors = new();
    private readonly Lazy<CompiledGroup[]> _compiled;
    // Every group's mesh in one, for a renderer that can draw the whole character at once.
    private Mesh _batch;

    public string Name { get; }
    /// <summary>Base colour of the body (the tint of material 0).</summary>
    public Color Body { get; }
    /// <summary>Width of the wheel trails at scale 1.</summary>
    public float TrailWidth { get; set; } = 0.1f;
    /// <summary>Radius of the soft shadow under the character.</summary>
    public float ShadowRadius { get; set; } = 0.6f;

    public CharacterLook(string name, Color body)
    {
        Name = name;
        Body = body;
        _compiled = new Lazy<CompiledGroup[]>(Compile, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Adds a part: a mesh moved to <paramref name="at"/>, turned by Euler degrees and scaled.</summary>
    public CharacterLook Add(string group, Mesh mesh, Color color, Vector3 at, Vector3 euler = default, Vector3? scale = null, bool glow = false)
    {
        if (_compiled.IsValueCreated) throw new InvalidOperationException($"Character look '{Name}' is already in use; add its parts before the first copy.");
        var s = scale ?? Vector3.One;
        var rot = MathX.Euler(euler.X, euler.Y, euler.Z);
        var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(at);
        _parts.Add(new LookPart(group, mesh, m, color, glow));
        return this;
    }

    /// <summary>Adds a part in the body colour.</summary>
    public CharacterLook AddBody(Mesh mesh, Vector3 at, Vector3 euler = default, Vector3? scale = null) =>
        Add(BodyGroup, mesh, Body, at, euler, scale);

    /// <summary>A point the wheel trails follow (near the bottom of a wheel).</summary>
    public CharacterLook Anchor(Vector3 at)
    {
        if (_compiled.IsValueCreated) throw new InvalidOperationException($"Character look '{Name}' is already in use; add its anchors before the first copy.");
        _anchors.Add(at);
        return this;
    }

    /// <summary>Merges the meshes now rather than on the first copy; no part can be added afterwards.</summary>
    public void Prepare() => _ = _compiled.Value;

    /// <summary>The template that copies this look.</summary>
    public Prefab Template() => new(Name, Build);

    private SceneObject Build(Transform parent)
    {
        var groups = _compiled.Value;
        var root = new SceneObject(Name, parent);
        var model = root.AddComponent<Model>();
        model.bodyMaterialIndex = 0;
        model.trailWidth = TrailWidth;
        var members = new MeshRenderer[groups.Length];
        for (int gi = 0; gi < groups.Length; gi++)
        {
            var g = groups[gi];
            bool isBody = g.name == BodyGroup;
            var holder = isBody ? root : new SceneObject(g.name, root.transform);
            var r = members[gi] = holder.AddComponent<MeshRenderer>();
            r.mesh = g.mesh;
            var mats = new Material[g.tints.Length];
            for (int i = 0; i < mats.Length; i++)
            {
                // Materials stay per copy: the skin colour and flashes change one character only.
                mats[i] = new Material(Color.White, g.name) { tint = g.tints[i] };
                if (g.glows[i]) mats[i].emission = g.tints[i] * 0.8f;
            }
            r.materials = mats;
            if (isBody)
            {
                r.castsBlobShadow = true;
                r.blobShadowRadius = ShadowRadius;
            }
        }
        if (_batch != null)
        {
            members[0].batchMesh = _batch;
            members[0].batchMembers = members;
        }
        foreach (var a in _anchors)
        {
            var anchor = new SceneObject("TrailAnchor", root.transform);
            anchor.transform.localPosition = a;
            model.trailAnchors.Add(anchor.transform);
        }
        return root;
    }

    private CompiledGroup[] Compile()
    {
        if (_anchors.Count == 0) throw new InvalidOperationException($"Character look '{Name}' has no trail anchor.");
        var order = new List<string> { BodyGroup };
        foreach (var p in _parts)
            if (!order.Contains(p.group)) order.Add(p.group);

        var result = new List<CompiledGroup>();
        foreach (var name in order)
        {
            // Sub-mesh slots by colour, the body colour first in the body group.
            var slots = new List<(Color color, bool glow)>();
            if (name == BodyGroup) slots.Add((Body, false));
            var combine = new List<CombinePart>();
            foreach (var p in _parts)
            {
                if (p.group != name) continue;
                int slot = slots.IndexOf((p.color, p.glow));
                if (slot < 0)
                {
                    slots.Add((p.color, p.glow));
                    slot = slots.Count - 1;
                }
                combine.Add(new CombinePart(p.mesh, p.transform, slot));
            }
            if (combine.Count == 0) throw new InvalidOperationException($"Character look '{Name}' has no body part.");
            var tints = new Color[slots.Count];
            var glows = new bool[slots.Count];
            for (int i = 0; i < slots.Count; i++) (tints[i], glows[i]) = slots[i];
            var mesh = Mesh.Combine(combine, Name + "." + name);
            // Made here, off the frame, for a crowd seen from the match camera.
            _ = mesh.lowDetail;
            result.Add(new CompiledGroup { name = name, mesh = mesh, tints = tints, glows = glows });
        }
        if (result.Count > 1)
        {
            var all = new CombinePart[result.Count];
            int slot = 0;
            for (int i = 0; i < all.Length; i++)
            {
                all[i] = new CombinePart(result[i].mesh, Matrix4x4.Identity, slot);
                slot += result[i].mesh.subMeshCount;
            }
            _batch = Mesh.Combine(all, Name);
            // Both steps down, for a crowd seen from the match camera.
            _ = _batch.lowDetail?.lowDetail;
        }
        return result.ToArray();
    }
}
