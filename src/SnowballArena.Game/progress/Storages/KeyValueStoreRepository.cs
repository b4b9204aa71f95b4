namespace Plinth.Storages;

/// <summary>The process-wide registry of stores: every request for a name gets the same store.</summary>
public sealed class KeyValueStoreRepository
{
    private static KeyValueStoreRepository instance;

    /// <summary>The registry, made on first use with the default object storage.</summary>
    public static KeyValueStoreRepository Instance => instance ??= new KeyValueStoreRepository(ObjectStorage.Default);

    /// <summary>Forgets every store (after the storage is configured again).</summary>
    internal static void Reset() => instance = null;

    private readonly ObjectStorage objectStorage;
    private readonly Dictionary<string, KeyValueStore> keyValueStores = new(StringComparer.Ordinal);

    public KeyValueStoreRepository(ObjectStorage objectStorage)
    {
        this.objectStorage = objectStorage ?? throw new ArgumentNullException(nameof(objectStorage));
    }

    public ObjectStorage ObjectStorage => objectStorage;

    /// <summary>The store of that name, made and loaded on its first request.</summary>
    public KeyValueStore Get(string name)
    {
        if (keyValueStores.TryGetValue(name, out var store)) return store;
        store = new KeyValueStore(name, objectStorage);
        store.Load();
        keyValueStores.Add(name, store);
        return store;
    }
}
