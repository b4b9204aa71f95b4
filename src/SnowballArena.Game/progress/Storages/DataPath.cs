using SnowballArena.Engine.Platform;

namespace Plinth.Storages;

/// <summary>Provides the base directory an object storage keeps its folder in.</summary>
public abstract class DataPath
{
    public abstract IDataDirectory GetDirectory();
}

/// <summary>The platform's per-application persistent data directory, as given to <see cref="ObjectStorage.Configure(IDataDirectory, ILog, string)"/>.</summary>
public sealed class PersistentDataPath : DataPath
{
    private IDataDirectory cached;

    public override IDataDirectory GetDirectory() =>
        cached ??= ObjectStorage.ConfiguredDirectory
                   ?? throw new InvalidOperationException(
                       "The storage has no data directory: call ObjectStorage.Configure at start-up (tests: with a temporary or in-memory directory).");
}

/// <summary>A fixed directory (a second storage beside the default one, say).</summary>
public sealed class FixedDataPath : DataPath
{
    private readonly IDataDirectory directory;

    public FixedDataPath(IDataDirectory directory) { this.directory = directory ?? throw new ArgumentNullException(nameof(directory)); }

    public override IDataDirectory GetDirectory() => directory;
}
