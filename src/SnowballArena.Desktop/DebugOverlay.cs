using Raylib_cs;
using SnowballArena.Engine;
using Color = Raylib_cs.Color;

namespace SnowballArena.Desktop;

/// <summary>Frame timing and draw counts in the top-right corner (the state label has the left), in raylib's built-in font (diagnosis only).</summary>
internal sealed class DebugOverlay : IRenderPass
{
    private readonly SceneRenderer _renderer;
    private string _text = "";
    private double _nextUpdate;
    private long _allocMark, _frameMark;

    public DebugOverlay(SceneRenderer renderer) { _renderer = renderer; }

    public void Load() { }
    public void Unload() { }

    public void Draw(Scene scene, int width, int height)
    {
        double now = Raylib.GetTime();
        if (now >= _nextUpdate)
        {
            // Rebuilt twice a second so the overlay itself barely allocates.
            _nextUpdate = now + 0.5;
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            long frames = Math.Max(1, scene.Time.FrameCount - _frameMark);
            long perFrame = (alloc - _allocMark) / frames;
            _allocMark = alloc;
            _frameMark = scene.Time.FrameCount;
            _text = $"{Raylib.GetFPS()} fps  {Raylib.GetFrameTime() * 1000f:0.0} ms\n" +
                    $"draws {_renderer.DrawCalls}  meshes {_renderer.UploadedMeshes}\n" +
                    $"{perFrame} B/frame  frame {scene.Time.FrameCount}";
        }
        int left = Math.Max(6, width - 236);
        Raylib.DrawRectangle(left, 6, 230, 66, new Color(0, 0, 0, 140));
        Raylib.DrawText(_text, left + 6, 12, 16, Color.White);
    }
}
