using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>The input source of a character: a steering vector in world axes, never longer than 1.</summary>
public abstract class ISnowBallInput : Component
{
    private Vector3 direction;

    public Vector3 Direction
    {
        get => direction;
        protected set
        {
            direction = value;
            float len = value.Length();
            if (len > 1f) direction = value / len;
        }
    }

    /// <summary>Sets a direction this setter already cut once, bit for bit (cutting it again could move its last bit).</summary>
    protected void SetDirectionExactly(Vector3 value) => direction = value;
}
