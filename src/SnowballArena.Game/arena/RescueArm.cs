using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>The arm that drops onto a falling character, grips it during the rescue flight and flies off again.</summary>
public sealed class RescueArm : Component
{
    /// <summary>The character the arm stays above while it is active.</summary>
    public Transform target;
    public Transform arm1, arm2;
    public float openAngle = 40f;
    public float handleAngle = 20f;
    public bool constraintActive;

    protected override void OnFirstActivate()
    {
        if (!constraintActive) sceneObject.SetActive(false);
    }

    public void Rescue()
    {
        sceneObject.SetActive(true);
        constraintActive = true;
        SetArms(openAngle);
        transform.KillTweens();
        transform.localPosition = new Vector3(0, 10f, 0);
        transform.TweenLocalMoveY(2f, 0.1f).SetLink(this).SetRecyclable().OnComplete(GripAction, this);
    }

    public void Bye()
    {
        constraintActive = false;
        SetArms(openAngle);
        transform.KillTweens();
        transform.TweenLocalMoveY(15f, 1f).SetEase(Ease.InCubic).SetLink(this).SetRecyclable().OnComplete(HideAction, this);
    }

    // Shared by every arm; the explicit type initializer makes them with the first one.
    private static readonly Action<object> GripAction = static a => ((RescueArm)a).Grip();
    private static readonly Action<object> HideAction = static a => ((RescueArm)a).Hide();

    static RescueArm() { }

    private void Grip() => SetArms(handleAngle);
    private void Hide() => sceneObject.SetActive(false);

    private void SetArms(float angle)
    {
        if (arm1 != null) arm1.localRotation = MathX.Euler(0, 0, angle);
        if (arm2 != null) arm2.localRotation = MathX.Euler(0, 0, -angle);
    }

    protected override void OnLateFrame()
    {
        // Keeps the arm above its character while it grips (a position constraint).
        if (!constraintActive || target == null || !Alive.Is(target.Owner) || transform.parent == target) return;
        var p = transform.position;
        transform.position = new Vector3(target.position.X, p.Y, target.position.Z);
    }
}
