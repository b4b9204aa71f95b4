using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>One experience star: bursts out from its start, then flies to its goal and goes.</summary>
public sealed class StarAnimation : Component
{
    public float startCircleDistance = 100f;

    /// <summary>Raised when the star reaches its goal.</summary>
    public event Action OnComplete;

    private Vector3 _goal;

    public void PlayLocal(Vector3 start, Vector3 goal)
    {
        _goal = goal;
        transform.localPosition = start;
        var offset = Scene.Random.InsideUnitCircle() * startCircleDistance;
        transform.TweenLocalPosition(new Vector3(offset.X, offset.Y, 0), 0.35f).SetRelative().SetEase(Ease.OutQuint)
            .OnComplete(static o => ((StarAnimation)o).Fly(), this);
    }

    private void Fly()
    {
        if (!IsAlive) return;
        transform.TweenLocalPosition(_goal, 0.25f).OnComplete(static o => ((StarAnimation)o).Arrive(), this);
    }

    private void Arrive()
    {
        if (!IsAlive) return;
        OnComplete?.Invoke();
        sceneObject.Destroy();
    }
}
