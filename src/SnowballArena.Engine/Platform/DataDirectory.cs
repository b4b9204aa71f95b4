using System.Runtime.InteropServices;
using System.Text;

namespace SnowballArena.Engine.Platform;

/// <summary>
/// The application's persistent folder. Every name is relative to it, uses "/" between folders and must
/// stay inside it: rooted names and ".." segments are refused with an <see cref="ArgumentException"/>.
/// Writes replace the whole file atomically; parent folders are made as needed.
/// </summary>
public interface IDataDirectory
{
    /// <summary>The folder's full path (informational for in-memory folders).</summary>
    string RootPath { get; }

    /// <summary>The full path of a relative name, after checking that it stays inside the folder.</summary>
    string GetFullPath(string relativePath);

    /// <summary>Something is there: a file, or an entry that is not one (a folder, a pipe, a device) and cannot be read as one.</summary>
    bool Exists(string relativePath);

    /// <summary>The file's length in bytes, or -1 when there is no such file.</summary>
    long GetSize(string relativePath);

    /// <summary>
    /// The whole file. A <see cref="DataFileUnreadableException"/> when it is longer than <paramref name="maxBytes"/>
    /// or is not a regular file; other <see cref="IOException"/>s when the system refuses the read.
    /// </summary>
    byte[] ReadAllBytes(string relativePath, long maxBytes = int.MaxValue);

    /// <summary>The whole file as UTF-8 text; fails as <see cref="ReadAllBytes"/> does.</summary>
    string ReadAllText(string relativePath, long maxBytes = int.MaxValue);

    /// <summary>Replaces the file: the old content stays intact until the new one is complete on disk.</summary>
    void WriteAllBytes(string relativePath, ReadOnlySpan<byte> data);

    /// <summary>Replaces the file with UTF-8 text (no byte-order mark), atomically.</summary>
    void WriteAllText(string relativePath, string text);

    /// <summary>Adds UTF-8 text at the end of the file, creating it when missing (for logs).</summary>
    void AppendAllText(string relativePath, string text);

    /// <summary>Deletes the file; false when there was none.</summary>
    bool Delete(string relativePath);

    /// <summary>Renames a file, replacing any file already at the destination.</summary>
    void Move(string fromRelativePath, string toRelativePath);

    /// <summary>Makes a folder (and its parents) when it does not exist yet.</summary>
    void CreateDirectory(string relativePath);
}

/// <summary>The data directory cannot be found, made or written. The message is one line for the user.</summary>
public sealed class DataDirectoryException : Exception
{
    public string Path { get; }

    public DataDirectoryException(string path, string reason, Exception inner = null)
        : base($"Cannot use the data directory \"{path}\": {reason}", inner)
    {
        Path = path;
    }
}

/// <summary>
/// A file that cannot be read as saved data right now (too large, or not a regular file). Like any other
/// <see cref="IOException"/> on reading it says nothing about the content, which must be left alone.
/// </summary>
public sealed class DataFileUnreadableException : IOException
{
    public DataFileUnreadableException(string message) : base(message) { }
}

/// <summary>What reading a saved file found.</summary>
public enum DataFileRead
{
    Missing,
    Read,
    /// <summary>The file is there but cannot be read now (permissions, I/O error, not a regular file, too large).</summary>
    Unreadable,
}

public static class DataFiles
{
    /// <summary>Reads a saved file without throwing: missing, read, or unreadable with the reason.</summary>
    public static DataFileRead TryRead(IDataDirectory dir, string relativePath, long maxBytes, out byte[] data, out string error)
    {
        data = null;
        error = null;
        try
        {
            if (!dir.Exists(relativePath)) return DataFileRead.Missing;
            data = dir.ReadAllBytes(relativePath, maxBytes);
            return DataFileRead.Read;
        }
        catch (Exception e) when (IsSystemFault(e))
        {
            error = e.Message;
            return DataFileRead.Unreadable;
        }
    }

    /// <summary>An error of the file system (not of the data): a read or write that the system refused.</summary>
    public static bool IsSystemFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}

/// <summary>Tells regular files from the other entries a name can point at, without opening them (a pipe blocks an open).</summary>
internal static partial class FileKind
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int StatxSize = 256;
    private const int TypeMask = 0xF000;
    private const int Regular = 0x8000;

    private static bool statxMissing;

    [LibraryImport("libc.so.6", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, Span<byte> buffer);

    /// <summary>Null for a regular file (or a link to one) and for a missing one; otherwise what it is instead.</summary>
    public static string NotRegular(string fullPath)
    {
        if (Directory.Exists(fullPath)) return "a folder";
        if (!OperatingSystem.IsLinux() || statxMissing) return null;
        Span<byte> buffer = stackalloc byte[StatxSize];
        int rc;
        try { rc = Statx(AtFdCwd, fullPath, 0, StatxType, buffer); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An older C library: fall back to the folder check alone.
            statxMissing = true;
            return null;
        }
        if (rc != 0) return null;
        int type = MemoryMarshal.Read<ushort>(buffer[StatxModeOffset..]) & TypeMask;
        return type switch
        {
            Regular => null,
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "not a regular file",
        };
    }
}

/// <summary>Checks and normalises the relative names every data directory accepts.</summary>
public static class DataPathRules
{
    public static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The name with "/" separators and no empty or "." segments; throws when it could leave the folder.</summary>
    public static string Normalize(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath))
            throw new ArgumentException("A data file name must not be empty.", nameof(relativePath));
        if (relativePath.IndexOf('\0') >= 0)
            throw new ArgumentException("A data file name must not contain a NUL character.", nameof(relativePath));
        var unified = relativePath.Replace('\\', '/');
        // Rooted on any platform: "/x", "C:\x", "C:x", "\\server\share".
        if (unified.StartsWith('/') || System.IO.Path.IsPathRooted(relativePath) || (unified.Length >= 2 && unified[1] == ':'))
            throw new ArgumentException($"A data file name must be relative: \"{relativePath}\".", nameof(relativePath));
        var parts = unified.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var kept = new List<string>(parts.Length);
        foreach (var p in parts)
        {
            if (p == "..")
                throw new ArgumentException($"A data file name must not go up a folder: \"{relativePath}\".", nameof(relativePath));
            if (p == ".") continue;
            kept.Add(p);
        }
        if (kept.Count == 0)
            throw new ArgumentException($"A data file name must name a file: \"{relativePath}\".", nameof(relativePath));
        return string.Join('/', kept);
    }
}

/// <summary>Writes that never leave a half-written file: a temporary file beside the target, flushed to disk, then renamed over it.</summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        string temp = path + TempSuffix;
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDeleteFile(temp);
            throw;
        }
    }

    internal static void TryDeleteFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The original error is the one worth reporting.
        }
    }
}

/// <summary>A data directory on disk.</summary>
public sealed class FileDataDirectory : IDataDirectory
{
    private const string ProbeName = ".write-probe";

    public string RootPath { get; }

    /// <summary>Uses (and makes when missing) the folder; a <see cref="DataDirectoryException"/> when it cannot be made or written.</summary>
    public FileDataDirectory(string rootPath)
    {
        if (string.IsNullOrWhiteSpace(rootPath))
            throw new DataDirectoryException(rootPath ?? "", "no folder was given");
        string full;
        try { full = System.IO.Path.GetFullPath(rootPath); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataDirectoryException(rootPath, "the path is not valid (" + e.Message + ")", e);
        }
        RootPath = System.IO.Path.TrimEndingDirectorySeparator(full);
        if (File.Exists(RootPath))
            throw new DataDirectoryException(RootPath, "a file of that name is in the way");
        try
        {
            Directory.CreateDirectory(RootPath);
            // Prove the folder takes writes now rather than failing at the first save.
            var probe = System.IO.Path.Combine(RootPath, ProbeName);
            try { File.WriteAllBytes(probe, [1]); }
            finally
            {
                // A full disk makes the file and then fails the write: leave nothing behind.
                AtomicFile.TryDeleteFile(probe);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryException(RootPath, "it cannot be created or written (" + e.Message + ")", e);
        }
    }

    public string GetFullPath(string relativePath)
    {
        var rel = DataPathRules.Normalize(relativePath);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(RootPath, rel.Replace('/', System.IO.Path.DirectorySeparatorChar)));
        var prefix = RootPath + System.IO.Path.DirectorySeparatorChar;
        var cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!full.StartsWith(prefix, cmp))
            throw new ArgumentException($"A data file name must stay inside the data directory: \"{relativePath}\".", nameof(relativePath));
        return full;
    }

    public bool Exists(string relativePath)
    {
        var full = GetFullPath(relativePath);
        return File.Exists(full) || Directory.Exists(full);
    }

    public long GetSize(string relativePath)
    {
        var info = new FileInfo(GetFullPath(relativePath));
        return info.Exists ? info.Length : -1;
    }

    public byte[] ReadAllBytes(string relativePath, long maxBytes = int.MaxValue)
    {
        var full = GetFullPath(relativePath);
        CheckRegular(full, relativePath);
        using var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        long length = fs.Length;
        if (length > maxBytes)
            throw new DataFileUnreadableException($"\"{relativePath}\" is {length} bytes long; at most {maxBytes} are read.");
        var data = new byte[length];
        int read = 0;
        while (read < data.Length)
        {
            int n = fs.Read(data, read, data.Length - read);
            if (n == 0) break;
            read += n;
        }
        return read == data.Length ? data : data.AsSpan(0, read).ToArray();
    }

    public string ReadAllText(string relativePath, long maxBytes = int.MaxValue)
    {
        var bytes = ReadAllBytes(relativePath, maxBytes);
        // Skip a byte-order mark if an editor added one.
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    public void WriteAllBytes(string relativePath, ReadOnlySpan<byte> data)
    {
        var full = GetFullPath(relativePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        AtomicFile.WriteAllBytes(full, data);
    }

    public void WriteAllText(string relativePath, string text) =>
        WriteAllBytes(relativePath, DataPathRules.Utf8NoBom.GetBytes(text ?? ""));

    public void AppendAllText(string relativePath, string text)
    {
        var full = GetFullPath(relativePath);
        // Opening a pipe for writing would block until something reads it.
        CheckRegular(full, relativePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.AppendAllText(full, text ?? "", DataPathRules.Utf8NoBom);
    }

    public bool Delete(string relativePath)
    {
        var full = GetFullPath(relativePath);
        if (!File.Exists(full)) return false;
        File.Delete(full);
        return true;
    }

    public void Move(string fromRelativePath, string toRelativePath)
    {
        var from = GetFullPath(fromRelativePath);
        var to = GetFullPath(toRelativePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
        File.Move(from, to, overwrite: true);
    }

    public void CreateDirectory(string relativePath) => Directory.CreateDirectory(GetFullPath(relativePath));

    private static void CheckRegular(string fullPath, string relativePath)
    {
        var other = FileKind.NotRegular(fullPath);
        if (other != null) throw new DataFileUnreadableException($"\"{relativePath}\" is {other}, not a regular file.");
    }

    public override string ToString() => RootPath;
}
