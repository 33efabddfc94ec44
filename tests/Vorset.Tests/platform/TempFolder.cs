/*
 * Creates a directory with a GUID in its name, so parallel tests do not collide, and ignores an
 * IOException on deletion so that cleanup cannot fail a test.
 */
namespace Vorset.Tests.Platform;

/// <summary>A fresh folder under the temp directory, removed on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        path = Path.Combine(Path.GetTempPath(), "vorset-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
    }

    public string path { get; }

    /// <summary>
    /// Only builds the path; the file itself is not created.
    /// </summary>
    public string File(string name) => Path.Combine(path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
