namespace SnowballArena.Engine.Platform;

/// <summary>A data directory held in memory, for tests. Names follow the same rules as on disk.</summary>
public sealed class MemoryDataDirectory : IDataDirectory
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirs = new(StringComparer.Ordinal);

    public string RootPath => "memory:";

    /// <summary>How many whole-file writes happened (appends not counted).</summary>
    public int WriteCount { get; private set; }

    /// <summary>When set, every whole-file write throws this and leaves the old content (a full disk, say).</summary>
    public Func<string, Exception> FailWrites { get; set; }

    /// <summary>When set and it answers an error for a name, reading that file throws it (a file the system will not hand over).</summary>
    public Func<string, Exception> FailReads { get; set; }

    public string GetFullPath(string relativePath) => RootPath + "/" + DataPathRules.Normalize(relativePath);

    public bool Exists(string relativePath) => _files.ContainsKey(DataPathRules.Normalize(relativePath));

    public long GetSize(string relativePath) =>
        _files.TryGetValue(DataPathRules.Normalize(relativePath), out var d) ? d.Length : -1;

    public byte[] ReadAllBytes(string relativePath, long maxBytes = int.MaxValue)
    {
        var rel = DataPathRules.Normalize(relativePath);
        var fail = FailReads?.Invoke(rel);
        if (fail != null) throw fail;
        if (!_files.TryGetValue(rel, out var d))
            throw new FileNotFoundException($"No data file \"{relativePath}\".", relativePath);
        if (d.Length > maxBytes)
            throw new DataFileUnreadableException($"\"{relativePath}\" is {d.Length} bytes long; at most {maxBytes} are read.");
        return (byte[])d.Clone();
    }

    public string ReadAllText(string relativePath, long maxBytes = int.MaxValue) =>
        System.Text.Encoding.UTF8.GetString(ReadAllBytes(relativePath, maxBytes));

    public void WriteAllBytes(string relativePath, ReadOnlySpan<byte> data)
    {
        var rel = DataPathRules.Normalize(relativePath);
        var fail = FailWrites?.Invoke(rel);
        if (fail != null) throw fail;
        _files[rel] = data.ToArray();
        WriteCount++;
    }

    public void WriteAllText(string relativePath, string text) =>
        WriteAllBytes(relativePath, DataPathRules.Utf8NoBom.GetBytes(text ?? ""));

    public void AppendAllText(string relativePath, string text)
    {
        var rel = DataPathRules.Normalize(relativePath);
        var add = DataPathRules.Utf8NoBom.GetBytes(text ?? "");
        _files[rel] = _files.TryGetValue(rel, out var old) ? [.. old, .. add] : add;
    }

    public bool Delete(string relativePath) => _files.Remove(DataPathRules.Normalize(relativePath));

    public void Move(string fromRelativePath, string toRelativePath)
    {
        var from = DataPathRules.Normalize(fromRelativePath);
        if (!_files.Remove(from, out var d))
            throw new FileNotFoundException($"No data file \"{fromRelativePath}\".", fromRelativePath);
        _files[DataPathRules.Normalize(toRelativePath)] = d;
    }

    public void CreateDirectory(string relativePath) => _dirs.Add(DataPathRules.Normalize(relativePath));

}
