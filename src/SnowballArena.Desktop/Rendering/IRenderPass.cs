using SnowballArena.Engine;

namespace SnowballArena.Desktop;

/// <summary>
/// Something the host draws after the 3D scene each frame, in order (the UI, debug overlays).
/// Prepare runs first, while the window opens, on another thread: work that needs no graphics context
/// (reading and decoding files). Load runs once the window and its graphics context exist; Unload before
/// the window closes.
/// </summary>
public interface IRenderPass
{
    void Prepare() { }
    void Load();
    /// <summary>Draws into the current frame; width and height are the render size in pixels.</summary>
    void Draw(Scene scene, int width, int height);
    void Unload();
}
