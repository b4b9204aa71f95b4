/*
 * Supplies a unique folder path per instance; creating the folder is left to the user.
 */
namespace SnowballArena.Engine.Tests;

/// <summary>A fresh folder under the system temp folder, deleted afterwards.</summary>
public sealed class PlatformTempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sba-platform-" + Guid.NewGuid().ToString("N"));

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        // A failed clean-up, such as a file still open, must not fail the test.
        try { if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
