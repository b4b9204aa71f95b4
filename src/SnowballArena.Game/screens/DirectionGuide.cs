using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>
/// An arrow with a bot's name, pinned to the screen border where the bot is off screen and turned to
/// point at it; out of sight while the bot is on screen or out of the match.
/// </summary>
public sealed class DirectionGuide : Component
{
    public static readonly Vector3 Parked = new(-10000, -10000, -10000);
    public static readonly Vector3 Hidden = new(-1000, -1000, 0);

    public Camera camera;
    public UiText nameText;
    public BallHolderController target;

    // Upright text both ways: pointing up the arrow heads the name and the guide hangs from its top
    // edge; pointing down the guide turns half a turn less, stands on its bottom edge and the arrow
    // follows the name, so a name at the bottom border is never upside down.
    private string _pointsUp = "", _pointsDown = "";
    private UiRect _rect;

    public void Init(BallHolderController player, Vector4 colour)
    {
        target = player;
        if (nameText == null) return;
        string name = NameAnchor.FitName(player != null ? player.PlayerName : "");
        _pointsUp = string.Format("\u25B2\n{0}", name);
        _pointsDown = string.Format("{0}\n\u25BC", name);
        nameText.text = _pointsUp;
        nameText.color = colour;
        // A dark colour gets a light rim so it still reads over the sea.
        float luma = 0.299f * colour.X + 0.587f * colour.Y + 0.114f * colour.Z;
        nameText.outlineColor = luma < 0.35f ? new Vector4(1, 1, 1, 0.9f) : new Vector4(0.08f, 0.13f, 0.23f, 0.9f);
    }

    public void UpdatePosition()
    {
        if (target == null || !target.IsAlive || target.isDead || camera == null || !camera.IsAlive)
        {
            transform.position = Parked;
            return;
        }
        float w = camera.pixelWidth, h = camera.pixelHeight;
        var s = ScreenProjection.ToScreen(camera, target.transform.position, out _);
        float angle = MathF.Atan2(w / 2 - s.X, s.Y - h / 2);
        bool onScreen = 0 < s.X && s.X < w && 0 < s.Y && s.Y < h;
        transform.position = onScreen ? Hidden : new Vector3(Math.Clamp(s.X, 0, w), Math.Clamp(s.Y, 0, h), 0);
        bool down = MathF.Abs(angle) > MathF.PI / 2;
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, down ? angle - MathF.CopySign(MathF.PI, angle) : angle);
        _rect ??= GetComponent<UiRect>();
        if (_rect != null) _rect.pivot = new Vector2(0.5f, down ? 0f : 1f);
        if (nameText == null) return;
        nameText.text = down ? _pointsDown : _pointsUp;
        nameText.alignment = down ? UiTextAlign.LowerCenter : UiTextAlign.UpperCenter;
    }
}
