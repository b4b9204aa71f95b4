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

    private static Tween On(Transform t, TransformChannel channel, Vector3 end, float duration) =>
        Runner(t).To(t, channel, new Vector4(end, 0f), duration);

    private static Tween On(Transform t, TransformChannel channel, float end, float duration) =>
        Runner(t).To(t, channel, new Vector4(end, 0f, 0f, 0f), duration);

    /// <summary>World position.</summary>
    public static Tween TweenPosition(this Transform t, Vector3 end, float duration) =>
        On(t, TransformChannel.Position, end, duration);

    public static Tween TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        On(t, TransformChannel.LocalPosition, end, duration);

    /// <summary>World x only.</summary>
    public static Tween TweenMoveX(this Transform t, float end, float duration) =>
        On(t, TransformChannel.MoveX, end, duration);

    /// <summary>World y only.</summary>
    public static Tween TweenMoveY(this Transform t, float end, float duration) =>
        On(t, TransformChannel.MoveY, end, duration);

    /// <summary>World z only.</summary>
    public static Tween TweenMoveZ(this Transform t, float end, float duration) =>
        On(t, TransformChannel.MoveZ, end, duration);

    public static Tween TweenLocalMoveX(this Transform t, float end, float duration) =>
        On(t, TransformChannel.LocalMoveX, end, duration);

    public static Tween TweenLocalMoveY(this Transform t, float end, float duration) =>
        On(t, TransformChannel.LocalMoveY, end, duration);

    public static Tween TweenLocalMoveZ(this Transform t, float end, float duration) =>
        On(t, TransformChannel.LocalMoveZ, end, duration);

    /// <summary>Local scale, the same on every axis.</summary>
    public static Tween TweenScale(this Transform t, float end, float duration) =>
        TweenScale(t, new Vector3(end), duration);

    /// <summary>Local scale.</summary>
    public static Tween TweenScale(this Transform t, Vector3 end, float duration) =>
        On(t, TransformChannel.Scale, end, duration);

    public static Tween TweenScaleX(this Transform t, float end, float duration) =>
        On(t, TransformChannel.ScaleX, end, duration);

    public static Tween TweenScaleY(this Transform t, float end, float duration) =>
        On(t, TransformChannel.ScaleY, end, duration);

    public static Tween TweenScaleZ(this Transform t, float end, float duration) =>
        On(t, TransformChannel.ScaleZ, end, duration);

    /// <summary>World rotation, along the shorter arc.</summary>
    public static Tween TweenRotation(this Transform t, Quaternion end, float duration) =>
        Runner(t).To(t, TransformChannel.Rotation, new Vector4(end.X, end.Y, end.Z, end.W), duration);

    public static Tween TweenLocalRotation(this Transform t, Quaternion end, float duration) =>
        Runner(t).To(t, TransformChannel.LocalRotation, new Vector4(end.X, end.Y, end.Z, end.W), duration);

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
