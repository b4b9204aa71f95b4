using System.Runtime.InteropServices;

namespace SnowballArena.Desktop;

/// <summary>
/// What drives the window's OpenGL context, asked of the system's OpenGL library directly (raylib does
/// not hand the renderer string out). Software rasterisers run every pixel on the processor, so costly
/// extras such as multisampling are off by default there.
/// </summary>
public static class GraphicsInfo
{
    private const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01;

    private static readonly string[] Libraries =
    {
        "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL",
    };

    private static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swrast", "software", "lavapipe", "swiftshader", "GDI Generic", "Basic Render" };

    /// <summary>The current context's "vendor renderer" string, or null when it cannot be read.</summary>
    public static unsafe string Renderer()
    {
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) continue;
            var getString = (delegate* unmanaged<uint, byte*>)fn;
            string vendor = Marshal.PtrToStringUTF8((IntPtr)getString(GL_VENDOR));
            string renderer = Marshal.PtrToStringUTF8((IntPtr)getString(GL_RENDERER));
            if (renderer == null) return null;
            return vendor == null ? renderer : $"{vendor} {renderer}";
        }
        return null;
    }

    private static unsafe delegate* unmanaged<void> _flush;
    private static bool _flushResolved;

    /// <summary>
    /// Hands what has been drawn so far to the renderer to work on now (OpenGL's glFlush), without
    /// waiting for it. A software rasteriser otherwise starts on the pixels only when something needs
    /// them, and the processor's other cores sit idle until then. Does nothing where the call is missing.
    /// </summary>
    public static unsafe void Flush()
    {
        if (!_flushResolved)
        {
            _flushResolved = true;
            foreach (var name in Libraries)
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var fn))
                {
                    _flush = (delegate* unmanaged<void>)fn;
                    break;
                }
        }
        if (_flush != null) _flush();
    }

    /// <summary>Whether a renderer string names a software rasteriser (an unknown renderer counts as hardware).</summary>
    public static bool IsSoftware(string renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var s in SoftwareNames)
            if (renderer.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
