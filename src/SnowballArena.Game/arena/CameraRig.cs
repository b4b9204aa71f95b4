using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>Keeps the camera at a fixed direction from its target, further away as the target grows.</summary>
public sealed class CameraRig : Component
{
    public Transform Target;
    public float ratioBySize = 1f;
    public Vector3 defaultDir;
    public float defaultDistance;
    public float currentDistance;
    private bool _setUp;

    // Runs before the first frame the rig is enabled, so the game setting and the player's
    // placement of that countdown are already in place.
    protected override void OnFirstActivate()
    {
        if (_setUp || Target == null) return;
        _setUp = true;
        var offset = transform.position - Target.position;
        defaultDistance = offset.Length() * (1f - ratioBySize);
        defaultDir = offset.NormalizedOrZero();
        currentDistance = defaultDistance;
    }

    public void ChangeTarget(Transform newTarget) => Target = newTarget;

    protected override void OnLateFrame()
    {
        if (!_setUp || Target == null || !Alive.Is(Target.Owner)) return;
        currentDistance = defaultDistance * (ratioBySize * Target.localScale.X + 1f);
        transform.position = Target.position + defaultDir * currentDistance;
    }
}
