using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>
/// Day, evening and night: the sun, the ambient light, the sea and the sky change together, moving on
/// one preset every two matches, and a fresh start resumes where the play count says.
/// </summary>
public sealed class LightingController : SceneSingleton<LightingController>
{
    public enum LightTime { Day = 0, Evening = 1, Night = 2 }

    public sealed class LightSetting
    {
        /// <summary>Shown only with this preset (floes by day, lanterns after dark).</summary>
        public SceneObject MiscObjecs;
        public Color SunColor = Color.White;
        public Color SeaColor = Color.White;
        public Color Ambient = Color.Gray;
        public Color SkyTop = Color.White;
        public Color SkyBottom = Color.White;
    }

    public Light Light;
    /// <summary>The sea's material: its colour is the preset's sea.</summary>
    public Material LPWater;
    /// <summary>The camera whose sky gradient follows the preset.</summary>
    public Camera Sky;
    public LightSetting Day = new(), Evening = new(), Night = new();
    public int playcount;
    public int timeIndex;

    protected override void OnFirstActivate()
    {
        int p = Math.Max(0, ScoreManager.Instance != null ? ScoreManager.Instance.PlayCount : 0);
        playcount = p % 2;
        timeIndex = p % 6 / 2;
        ChangeLighting(timeIndex);
        StateManager.Back.OnEnd.Subscribe(this, static (_, l) => l.CountMatch()).AddTo(this);
    }

    private void CountMatch()
    {
        playcount += 1;
        if (playcount <= 1) return;
        playcount = 0;
        timeIndex = (timeIndex + 1) % 3;
        ChangeLighting(timeIndex);
    }

    public void ChangeLighting(int time)
    {
        var s = time == (int)LightTime.Evening ? Evening : time == (int)LightTime.Night ? Night : Day;
        if (Light != null) Light.color = s.SunColor;
        var settings = RenderSettings.Of(Scene);
        settings.ambientColor = s.Ambient;
        if (LPWater != null) LPWater.color = s.SeaColor;
        if (Sky != null)
        {
            Sky.skyTopColor = s.SkyTop;
            Sky.skyBottomColor = s.SkyBottom;
        }
        ShowOnly(Day, s);
        ShowOnly(Evening, s);
        ShowOnly(Night, s);
    }

    private static void ShowOnly(LightSetting preset, LightSetting current)
    {
        var o = preset?.MiscObjecs;
        if (o != null && o.IsAlive) o.SetActive(preset == current);
    }
}
