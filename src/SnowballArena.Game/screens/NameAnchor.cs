using System.Numerics;
using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>
/// A name tag floating above one character: the name, and for a bot a flag beside it. It follows its
/// character on the physics steps of the countdown, the match and the screens after it.
/// </summary>
public sealed class NameAnchor : Component
{
    /// <summary>Height of the tag above the character's pivot, whatever the distance: pixels at the canvas's reference size.</summary>
    public const float Height = 150f;
    public static readonly Vector3 Parked = new(-10000, -10000, -10000);

    public Camera Camera;
    public UiText text;
    public UiImage rankIcon;
    public BallHolderController Player;
    public Transform Target;
    /// <summary>The player's own name stands out from the bots'.</summary>
    public Vector4 playerColor = Vector4.One, botColor = Vector4.One;

    private Canvas _canvas;

    protected override void OnFirstActivate()
    {
        _canvas = GetComponent<UiRect>()?.canvas;
        Observable.Merge(StateManager.CountDown.OnPhysicsStep, StateManager.Game.OnPhysicsStep,
                StateManager.LosePlayer.OnPhysicsStep, StateManager.Result.OnPhysicsStep)
            .Subscribe(this, static (_, a) => a.UpdatePosition()).AddTo(this);
    }

    public void SetPlayer(BallHolderController player, bool isPlayer)
    {
        Player = player;
        Target = player != null ? player.transform : null;
        if (text != null)
        {
            text.text = FitName(player != null ? player.PlayerName : "");
            text.color = isPlayer ? playerColor : botColor;
        }
        if (rankIcon == null) return;
        rankIcon.sprite = RankIcons.Instance?.GetFlags("random");
        rankIcon.sceneObject.SetActive(!isPlayer && rankIcon.sprite != null);
        if (text != null) FlagBeside(text, rankIcon);
    }

    /// <summary>Longest name a tag shows whole; a longer one is cut and ends in an ellipsis (the name itself is kept).</summary>
    public const int MaxNameLength = 16;

    public static string FitName(string name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        if (name.Length <= MaxNameLength) return name;
        int cut = MaxNameLength - 1;
        // Never split a character made of two UTF-16 units.
        if (char.IsHighSurrogate(name[cut - 1])) cut--;
        return name.Substring(0, cut) + "\u2026";
    }

    public void UpdatePosition()
    {
        if (Player == null || !Player.IsAlive || Player.isDead || Target == null || Camera == null || !Camera.IsAlive)
        {
            transform.position = Parked;
            return;
        }
        var s = ScreenProjection.ToScreen(Camera, Target.position, out bool inFront);
        // Behind the camera there is nothing to float above.
        // The lift scales with the window, as everything else on the canvas does.
        float scale = _canvas != null && _canvas.IsAlive ? _canvas.scaleFactor : 1f;
        transform.position = inFront ? new Vector3(s.X, s.Y + Height * scale, 0) : Parked;
    }

    // Our texts are not measured before drawing, so the flag goes where an average glyph width puts
    // the name's left end: the name stays centred over the character and the flag sits just before it.
    private static void FlagBeside(UiText name, UiImage flag)
    {
        float width = MathF.Min(EstimateWidth(name.text) * name.fontSize, name.rect.sizeDelta.X);
        var r = flag.rect;
        r.anchoredPosition = new Vector2(-width / 2 - r.sizeDelta.X / 2 - 6, r.anchoredPosition.Y);
    }

    // Rough advance of each character of a bold sans-serif face, in font sizes.
    private static float EstimateWidth(string s)
    {
        float w = 0;
        foreach (char c in s)
        {
            w += c switch
            {
                'i' or 'l' or 'j' or 'I' or '.' or ',' or '\'' or '!' or '|' or ':' or ';' => 0.32f,
                'f' or 't' or 'r' or ' ' or '(' or ')' or '-' => 0.42f,
                'm' or 'w' or 'M' or 'W' or '@' => 0.92f,
                >= 'A' and <= 'Z' => 0.72f,
                >= '0' and <= '9' => 0.64f,
                _ => 0.6f,
            };
        }
        return w;
    }
}
