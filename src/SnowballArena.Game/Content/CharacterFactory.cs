using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game.Content;

/// <summary>Builds character objects: the player and the bot template share one body.</summary>
public static class CharacterFactory
{
    /// <summary>Rigid body, solid capsule, push trigger, character logic and the hold anchor.</summary>
    public static BallHolderController BuildBody(string name, Transform parent, Func<SceneObject, ISnowBallInput> addInput = null)
    {
        var o = new SceneObject(name, parent) { Tag = Tags.Player, Layer = Layers.NameToLayer("Character") };
        var rb = o.AddComponent<RigidBody>();
        rb.freezeRotation = true;
        rb.mass = 1f;
        rb.drag = Tuning.CharacterDrag;
        var solid = o.AddComponent<CapsuleCollider>();
        solid.radius = Tuning.CharacterRadius;
        solid.height = Tuning.CharacterHeight;
        solid.center = new Vector3(0, Tuning.CharacterHeight / 2, 0);
        var trigger = o.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = Tuning.CharacterRadius + 0.1f;
        trigger.center = new Vector3(0, Tuning.CharacterHeight / 2, 0);

        var hold = new SceneObject("SnowBallHoldPos", o.transform);
        hold.transform.localPosition = new Vector3(0, 0, Tuning.HoldDistance);

        var c = o.AddComponent<BallHolderController>();
        c.snowBallHoldPos = hold;
        c.MoveSensitivity = Tuning.MoveSensitivity;
        c.RotateSensitivity = Tuning.RotateSensitivity;
        c.DefScale = Tuning.DefScale;
        c.BodyRadius = Tuning.CharacterRadius;
        c.BodyHeight = Tuning.CharacterHeight;
        c.input = addInput?.Invoke(o);
        return c;
    }

    // Every bot of every match carries an arm: its meshes are made once and shared.
    private static Mesh _hubMesh, _rodMesh, _bladeMesh;

    /// <summary>The rescue arm rides under the character, so it follows the rescue flight without a constraint.</summary>
    public static RescueArm BuildRescueArm(BallHolderController character)
    {
        var arm = new SceneObject("RescueArm", character.transform);
        var ra = arm.AddComponent<RescueArm>();
        ra.target = character.transform;
        var mat = new Material(Palette.Arm, "Arm");
        var hub = new SceneObject("Hub", arm.transform);
        var hubR = hub.AddComponent<MeshRenderer>();
        hubR.mesh = _hubMesh ??= Mesh.Cylinder(0.25f, 0.5f, 12);
        hubR.material = mat;
        var rod = new SceneObject("Rod", arm.transform);
        rod.transform.localPosition = new Vector3(0, 5f, 0);
        var rodR = rod.AddComponent<MeshRenderer>();
        rodR.mesh = _rodMesh ??= Mesh.Cylinder(0.08f, 10f, 8);
        rodR.material = new Material(Color.FromHex("#8A94A6"), "Rod");
        ra.arm1 = BuildClaw(arm.transform, mat, -0.25f);
        ra.arm2 = BuildClaw(arm.transform, mat, 0.25f);
        // Hidden until a rescue: a bot shown for the first time would otherwise draw its arm for that
        // one frame, before the arm's first-activation step hides it.
        arm.SetActive(false);
        character.RescueObject = ra;
        return ra;
    }

    private static Transform BuildClaw(Transform parent, Material mat, float x)
    {
        var pivot = new SceneObject("Claw", parent);
        pivot.transform.localPosition = new Vector3(x, -0.1f, 0);
        var blade = new SceneObject("Blade", pivot.transform);
        blade.transform.localPosition = new Vector3(0, -0.45f, 0);
        var r = blade.AddComponent<MeshRenderer>();
        r.mesh = _bladeMesh ??= Mesh.Box(new Vector3(0.12f, 0.9f, 0.3f));
        r.material = mat;
        return pivot.transform;
    }
}
