using System.Numerics;

namespace SnowballArena.Engine;

/// <summary>
/// Starters for the common tweens. Transform tweens target the transform, so they stop silently when its
/// object is destroyed and <see cref="KillTweens"/> finds them. Single-axis moves read the other axes at
/// every write, so an x/z move and a y move with different eases can run side by side.
/// </summary>
public static class TweenExtensions
{
    private static TweenRunner Runner(Transform t) => t.Owner.Scene.Tweens;

    private static Tween On(Transform t, Tween tween) => tween.SetTarget(t);

    /// <summary>World position.</summary>
    public static Tween TweenPosition(this Transform t, Vector3 end, float duration) =>
        On(t, Runner(t).To(() => t.position, v => t.position = v, end, duration));

    public static Tween TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        On(t, Runner(t).To(() => t.localPosition, v => t.localPosition = v, end, duration));

    /// <summary>World x only.</summary>
    public static Tween TweenMoveX(this Transform t, float end, float duration) =>
        On(t, Runner(t).To(() => t.position.X, v => { var p = t.position; p.X = v; t.position = p; }, end, duration));

    /// <summary>World y only.</summary>
    public static Tween TweenMoveY(this Transform t, float end, float duration) =>
        On(t, Runner(t).To(() => t.position.Y, v => { var p = t.position; p.Y = v; t.position = p; }, end, duration));

    /// <summary>World z only.</summary>
    public static Tween TweenMoveZ(this Transform t, float end, float duration) =>
        On(t, Runner(t).To(() => t.position.Z, v => { var p = t.position; p.Z = v; t.position = p; }, end, duration));

    public static Tween TweenLocalMoveX(this Transform t, float end, float duration) =>
        On(t, Runner(t).To(() => t.localPosition.X, v => { var p = t.localPosition; p.X = v; t.localPosition = p; }, end, duration));

    public static Tween TweenLocalMoveY(this Transform t, float end, float duration) =>
        On(t, Runner(t).To(() => t.localPosition.Y, v => { var p = t.localPosition; p.Y = v; t.localPosition = p; }, end, duration));

    public static Tween TweenLocalMoveZ(this Transform t, float end, float duration) =>
        On(t, Runner(t).To(() => t.localPosition.Z, v => { var p = t.localPosition; p.Z = v; t.localPosition = p; }, end, duration));

    /// <summary>Local scale, the same on every axis.</summary>
    public static Tween TweenScale(this Transform t, float end, float duration) =>
        TweenScale(t, new Vector3(end), duration);

    /// <summary>Local scale.</summary>
    public static Tween TweenScale(this Transform t, Vector3 end, float duration) =>
        On(t, Runner(t).To(() => t.localScale, v => t.localScale = v, end, duration));

    public static Tween TweenScaleX(this Transform t, float end, float duration) =>
        On(t, Runner(t).To(() => t.localScale.X, v => { var s = t.localScale; s.X = v; t.localScale = s; }, end, duration));

    public static Tween TweenScaleY(this Transform t, float end, float duration) =>
        On(t, Runner(t).To(() => t.localScale.Y, v => { var s = t.localScale; s.Y = v; t.localScale = s; }, end, duration));

    public static Tween TweenScaleZ(this Transform t, float end, float duration) =>
        On(t, Runner(t).To(() => t.localScale.Z, v => { var s = t.localScale; s.Z = v; t.localScale = s; }, end, duration));

    /// <summary>World rotation, along the shorter arc.</summary>
    public static Tween TweenRotation(this Transform t, Quaternion end, float duration) =>
        On(t, Runner(t).To(() => t.rotation, v => t.rotation = v, end, duration));

    public static Tween TweenLocalRotation(this Transform t, Quaternion end, float duration) =>
        On(t, Runner(t).To(() => t.localRotation, v => t.localRotation = v, end, duration));

    /// <summary>Kills the tweens started on this transform; returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Runner(t).Kill(t, complete);

    /// <summary>A float tween (alpha, fill, a tuning value) owned by a component: it dies with the component.</summary>
    public static Tween TweenTo(this Component owner, Func<float> getter, Action<float> setter, float end, float duration) =>
        owner.Scene.Tweens.To(getter, setter, end, duration).SetTarget(owner).SetLink(owner);

    public static Tween TweenTo(this Component owner, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        owner.Scene.Tweens.To(getter, setter, end, duration).SetTarget(owner).SetLink(owner);

    /// <summary>A colour (RGBA) tween owned by a component.</summary>
    public static Tween TweenTo(this Component owner, Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        owner.Scene.Tweens.To(getter, setter, end, duration).SetTarget(owner).SetLink(owner);

    /// <summary>Kills the tweens started with <see cref="TweenTo(Component, Func{float}, Action{float}, float, float)"/> on this component.</summary>
    public static int KillTweens(this Component owner, bool complete = false) => owner.Scene.Tweens.Kill(owner, complete);
}
