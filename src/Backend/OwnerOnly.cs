namespace Crestline.Backend;

/// <summary>
/// Files and folders that hold accounts or reset links: created readable by their owner only on
/// Unix (0600 / 0700). On Windows the user's profile folders already keep them private.
/// </summary>
public static class OwnerOnly
{
    private const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates the folder (and missing parents) owner-only; an existing folder is left as it is.</summary>
    public static void CreateDirectory(string path)
    {
        if (Directory.Exists(path))
        {
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            Directory.CreateDirectory(path, PrivateFolder);
        }
    }

    /// <summary>Creates an empty owner-only file when none exists; an existing one is tightened.</summary>
    public static void CreateFile(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        if (File.Exists(path))
        {
            try
            {
                File.SetUnixFileMode(path, File.GetUnixFileMode(path) & PrivateFile);
            }
            catch (UnauthorizedAccessException)
            {
                // Not ours to change (a shared file someone else owns): leave it as it is.
            }

            return;
        }

        using var _ = OpenNew(path);
    }

    /// <summary>Opens a new file for writing, owner-only from the start.</summary>
    public static FileStream OpenNew(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = PrivateFile;
        }

        return new FileStream(path, options);
    }
}
