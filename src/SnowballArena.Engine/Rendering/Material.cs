namespace SnowballArena.Engine;

/// <summary>
/// How a surface is shaded: a colour, lit by the sun and ambient light unless <see cref="unlit"/>,
/// plus an optional glow. Materials are shared by reference; copy one before recolouring a single
/// object (<see cref="Clone"/>).
/// </summary>
public sealed class Material
{
    public string name;
    /// <summary>Surface colour; components above 1 brighten past white, alpha below 1 draws see-through.</summary>
    public Color color = Color.White;
    /// <summary>Base colour of the surface, multiplied with <see cref="color"/>; game code keeps <see cref="color"/> white at rest and animates it (flashes, skin colours).</summary>
    public Color tint = Color.White;
    /// <summary>Shown at its own colour, with no light or shadow.</summary>
    public bool unlit;
    /// <summary>Light the surface gives off itself, added after lighting (black: none).</summary>
    public Color emission = Color.Black;
    /// <summary>
    /// A water surface: the renderer moves its vertices in slow waves and tints it with the scene's
    /// sea colour (<see cref="RenderSettings.seaColor"/> times <see cref="color"/>).
    /// </summary>
    public bool water;

    public Material(string name = "Material") { this.name = name; }

    public Material(Color color, string name = "Material")
    {
        this.name = name;
        this.color = color;
    }

    /// <summary>A copy of another material.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        color = source.color;
        tint = source.tint;
        unlit = source.unlit;
        emission = source.emission;
        water = source.water;
    }

    public Material Clone() => new(this);

    /// <summary>The colour the renderer shades with.</summary>
    public Color shadedColor => color * tint;

    /// <summary>True when the renderer must blend it over what is behind.</summary>
    public bool IsTransparent => color.a < 0.999f;

    public override string ToString() => $"Material({name}, {color})";
}
