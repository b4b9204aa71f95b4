namespace SnowballArena.Engine;

/// <summary>
/// Scene-wide lighting and atmosphere, one instance per scene: <c>RenderSettings.Of(scene)</c>.
/// The lighting presets change these at run time.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>Light from the sky on surfaces facing up; surfaces facing down get it times <see cref="groundAmbientFactor"/>.</summary>
    public Color ambientColor = new(0.62f, 0.68f, 0.78f);
    public float groundAmbientFactor = 0.55f;
    /// <summary>The colour of water materials (see <see cref="Material.water"/>).</summary>
    public Color seaColor = Color.FromHex("#2EC4C6");
    /// <summary>Height of the sea's waves in world units.</summary>
    public float waveHeight = 0.18f;
    /// <summary>How dark a blob shadow is at its centre (0 none, 1 black).</summary>
    public float blobShadowStrength = 0.5f;

    /// <summary>Distance fog blending into <see cref="fogColor"/> between the two distances.</summary>
    public bool fog;
    public Color fogColor = Color.FromHex("#CDEBF5");
    public float fogStartDistance = 40f;
    public float fogEndDistance = 160f;

    public static RenderSettings Of(Scene scene) => RenderRegistry.Of(scene).Settings;
}
