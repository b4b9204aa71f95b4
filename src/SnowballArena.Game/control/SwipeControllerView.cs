using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>The on-screen joystick arrow: the rig turns to the steering heading and the knob slides out with its length.</summary>
public sealed class SwipeControllerView : Component
{
    public ISnowBallInput input;
    public UiRect arrawRig;
    public UiRect arraw;

    protected override void OnFrame()
    {
        if (input == null || arrawRig == null || arraw == null) return;
        var d = input.Direction;
        float len = d.Length();
        float angle = 90f, offset = 0f;
        if (len > 0)
        {
            angle = MathF.Atan2(d.Z, d.X) * 57.29578f;
            offset = len * arrawRig.size.X * 0.5f;
        }
        arrawRig.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathX.Deg2Rad);
        arraw.transform.localPosition = new Vector3(offset, 0, 0);
    }
}
