namespace SnowballArena.Desktop;

/// <summary>
/// What the player's render-quality index (the settings screen's LOW, MEDIUM, HIGH) means in the window.
/// A machine's first start sets MEDIUM, which lets the renderer decide.
/// </summary>
public static class RenderQuality
{
    /// <summary>Never multisample: the fastest picture.</summary>
    public const int Low = 0;
    /// <summary>4x multisampling on a graphics card, none on a software renderer.</summary>
    public const int Medium = 1;
    /// <summary>Always 4x multisampling, even on a software renderer.</summary>
    public const int High = 2;

    public static bool Multisampling(int quality, bool softwareRenderer) => quality switch
    {
        Low => false,
        High => true,
        _ => !softwareRenderer,
    };
}
