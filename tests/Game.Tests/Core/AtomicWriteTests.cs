using Crestline.Engine;
using Crestline.Game.Core;
using Crestline.Game.Platform;

namespace Crestline.Game.Tests.Core;

/// <summary>
/// A write that fails half way must leave the file as it was. The stores write a temporary file beside
/// theirs ("FILE.tmp") and rename it over; the fixture makes the disk full for that file (on Linux it is
/// a link to /dev/full, elsewhere a folder in its place), so a store that wrote straight into its file
/// would either tear it or, here, replace it and report success.
/// </summary>
public sealed class AtomicWriteTests : IDisposable
{
    private readonly TempDir dir = new("atomic");
    private readonly EngineLog log = new();

    public void Dispose() => dir.Dispose();

    public static TheoryData<string> Stores => new() { "prefs", "save file", "best times" };

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_save_store_whose_write_fails_keeps_the_old_file_whole_and_writes_the_change_later(string which)
    {
        var stores = new GameStores(dir.Path, log);
        var file = Pick(stores, which);
        file.SetString("PLayerName", "Old Name");
        file.SetInt("ACH", 3);
        Assert.True(file.Flush());
        var before = File.ReadAllBytes(file.Path);

        file.SetString("PLayerName", "New Name");
        using (DiskFullBeside(file.Path))
        {
            Assert.False(file.Flush());
        }

        Assert.Equal(before, File.ReadAllBytes(file.Path));
        Assert.True(log.Contains("Could not write save file", LogLevel.Error));
        Assert.Equal("Old Name", Pick(new GameStores(dir.Path, log), which).GetString("PLayerName"));

        // Nothing is lost: the change is still pending and lands with the next flush.
        Assert.True(file.IsDirty);
        Assert.True(file.Flush());
        var again = Pick(new GameStores(dir.Path, log), which);
        Assert.Equal("New Name", again.GetString("PLayerName"));
        Assert.Equal(3, again.GetInt("ACH"));
    }

    [Fact]
    public void The_credentials_file_whose_write_fails_still_opens_with_the_old_login()
    {
        var folder = Path.Combine(dir.Path, "credentials");
        var store = new FileCredentialStore(folder, log);
        store.SetString("USER_EMAIL", "rider@example.com");
        store.SetString("USER_PASSWORD", "old-Pa55");
        var before = File.ReadAllBytes(store.DataPath);

        using (DiskFullBeside(store.DataPath))
        {
            Assert.False(store.TrySetString("USER_PASSWORD", "new-Pa55"));
        }

        Assert.Equal(before, File.ReadAllBytes(store.DataPath));
        Assert.True(log.Contains("Stored login could not be saved", LogLevel.Error));
        var reopened = new FileCredentialStore(folder, log);
        Assert.Equal("rider@example.com", reopened.GetString("USER_EMAIL"));
        Assert.Equal("old-Pa55", reopened.GetString("USER_PASSWORD"));
        Assert.False(File.Exists(store.DataPath + ".damaged"));
    }

    private static KeyValueFile Pick(GameStores stores, string which) => which switch
    {
        "prefs" => stores.Prefs.File,
        "save file" => stores.SaveFile.File,
        _ => stores.BestTimes.File,
    };

    /// <summary>Until disposed, whatever is written to the temporary file beside <paramref name="path"/> fails.</summary>
    private static IDisposable DiskFullBeside(string path)
    {
        var tmp = path + ".tmp";
        if (OperatingSystem.IsLinux() && File.Exists("/dev/full"))
        {
            File.CreateSymbolicLink(tmp, "/dev/full");
            return new Undo(() => File.Delete(tmp));
        }

        Directory.CreateDirectory(tmp);
        return new Undo(() => Directory.Delete(tmp));
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
