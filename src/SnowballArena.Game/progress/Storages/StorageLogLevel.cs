using SnowballArena.Engine.Platform;

namespace Plinth.Storages;

/// <summary>How much the storage layer writes to the log: lines below <see cref="LogLevel"/> are dropped.</summary>
public static class StorageLogLevel
{
    public enum Level
    {
        Vorbose = 0,
        Info = 1,
        Warning = 2,
        Error = 3,
    }

    public static Level LogLevel { get; set; } = Level.Info;

    /// <summary>Writes a storage line when the storage level lets it through.</summary>
    internal static void Write(Level level, SnowballArena.Engine.Platform.LogLevel logLevel, string message)
    {
        if (level < LogLevel) return;
        ObjectStorage.Log?.Write(logLevel, message);
    }

    internal static void Info(string message) => Write(Level.Info, SnowballArena.Engine.Platform.LogLevel.Info, message);
    internal static void Warning(string message) => Write(Level.Warning, SnowballArena.Engine.Platform.LogLevel.Warning, message);
    internal static void Error(string message) => Write(Level.Error, SnowballArena.Engine.Platform.LogLevel.Error, message);
}
