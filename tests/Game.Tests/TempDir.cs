/*
 * Makes a uniquely named folder under the system's temp path when constructed, and deletes it with
 * its contents on Dispose.
 */
namespace Crestline.Game.Tests;

/// <summary>A fresh data folder per test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "crestline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        // An IOException, such as one for a file still held open, leaves the folder behind and
        // doesn't fail the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
