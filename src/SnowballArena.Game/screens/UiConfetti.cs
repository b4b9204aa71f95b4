using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>
/// Confetti over the interface: flakes of the element's colours rain from above the top edge, sway and spin while
/// it plays, and the ones in the air fall out after a stop. The flakes are made once and reused.
/// </summary>
public sealed class UiConfetti : Component
{
    public Vector4[] colors = { UiColor.White };
    public int count = 70;
    public float fallSpeed = 420f;

    private UiRect[] _flakes;
    private Vector4[] _motion; // x: horizontal speed, y: fall speed, z: spin, w: sway phase
    private bool _playing;
    private UiRect _area;
    // Its own draws, so the game's seeded choices do not depend on how much confetti fell.
    private readonly RandomSource _rnd = new(9173);

    public bool isPlaying => _playing;

    protected override void OnCreate()
    {
        _area = GetComponent<UiRect>();
        _flakes = new UiRect[count];
        _motion = new Vector4[count];
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Flake", transform);
            var r = o.AddComponent<UiRect>();
            r.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14, 22));
            var img = o.AddComponent<UiImage>();
            img.color = colors[i % colors.Length];
            img.cornerRadius = 3f;
            img.raycastTarget = false;
            o.SetActive(false);
            _flakes[i] = r;
        }
    }

    public void Play()
    {
        if (_flakes == null) return;
        _playing = true;
        enabled = true;
        var size = Area;
        for (int i = 0; i < _flakes.Length; i++)
        {
            // Spread above the top so they arrive over the first second rather than all at once.
            Launch(i, size, size.Y * 0.5f + _rnd.Range(20f, size.Y * 0.9f));
            _flakes[i].sceneObject.SetActive(true);
        }
    }

    public void Stop() => _playing = false;

    private Vector2 Area => _area != null ? _area.size : new Vector2(720, 1280);

    private void Launch(int i, Vector2 size, float y)
    {
        var rnd = _rnd;
        var f = _flakes[i];
        f.transform.localPosition = new Vector3(rnd.Range(-size.X * 0.5f, size.X * 0.5f), y, 0);
        f.rotation = rnd.Range(0f, 360f);
        float s = rnd.Range(0.7f, 1.3f);
        f.transform.localScale = new Vector3(s, s, 1);
        _motion[i] = new Vector4(rnd.Range(-60f, 60f), fallSpeed * rnd.Range(0.7f, 1.3f), rnd.Range(-360f, 360f), rnd.Range(0f, 6.28f));
    }

    protected override void OnFrame()
    {
        if (_flakes == null) return;
        float dt = Time.DeltaTime;
        float t = (float)Time.Time;
        var size = Area;
        int flying = 0;
        for (int i = 0; i < _flakes.Length; i++)
        {
            var f = _flakes[i];
            if (!f.sceneObject.activeSelf) continue;
            flying++;
            var m = _motion[i];
            var p = f.transform.localPosition;
            p.X += (m.X + MathF.Sin(t * 3f + m.W) * 50f) * dt;
            p.Y -= m.Y * dt;
            f.transform.localPosition = p;
            f.rotation += m.Z * dt;
            // A flake turning edge-on reads as paper in the air.
            var sc = f.transform.localScale;
            sc.X = MathF.Abs(MathF.Cos(t * 4f + m.W)) * sc.Y;
            f.transform.localScale = sc;
            if (p.Y < -size.Y * 0.5f - 40f)
            {
                if (_playing) Launch(i, size, size.Y * 0.5f + 30f);
                else f.sceneObject.SetActive(false);
            }
        }
        // Nothing left in the air: rest until the next win.
        if (flying == 0 && !_playing) enabled = false;
    }
}
