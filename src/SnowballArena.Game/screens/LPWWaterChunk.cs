using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>Marks the sea's surface; it has no behaviour of its own.</summary>
public sealed class LPWWaterChunk : Component
{
}
