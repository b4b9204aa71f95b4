/*
 * Defines a scene-drawing step with its own loading and unloading.
 */
using SnowballArena.Engine;

namespace SnowballArena.Desktop;

public interface IRenderPass { void Load(); void Draw(Scene scene, int width, int height); void Unload(); }
