namespace Crestline.Engine.Testing;

/// <summary>
/// A fresh folder under the system's temporary folder for one test or bench run, removed with
/// everything in it when disposed. Each one has a new name, so parallel tests never share files.
/// </summary>
public sealed class TempDir : IDisposable
{
    /// <summary>Makes the folder "crestline-tests/<paramref name="label"/>-RANDOM" under the temporary folder.</summary>
    public TempDir(string label = "run")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "crestline-tests", label + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>Full path of the folder.</summary>
    public string Path { get; }

    /// <summary>A path inside the folder (nothing is created).</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Removes the folder; a file another process still holds open is left for the system to clear.</summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
