namespace SnowballArena.Desktop;

/// <summary>
/// What the player's render-quality index means in the window. Index 0, the first start's value, lets
/// the machine decide; the others force the choice either way.
/// </summary>
public static class RenderQuality
{
    /// <summary>4x multisampling on a graphics card, none on a software renderer.</summary>
    public const int Auto = 0;
    /// <summary>Never multisample: the fastest picture.</summary>
    public const int Low = 1;
    /// <summary>Always 4x multisampling, even on a software renderer.</summary>
    public const int High = 2;

    public static bool Multisampling(int quality, bool softwareRenderer) => quality switch
    {
        Low => false,
        High => true,
        _ => !softwareRenderer,
    };
}
