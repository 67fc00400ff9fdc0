/*
 * Checks the key-value stores of GameStores against real files in a temporary folder. The usual
 * path is to write through one GameStores, flush, and then open a second one on the same folder,
 * so that the values asserted come from disk and not from the first one's memory. Saving only
 * marks a store as dirty; the file changes with a flush, called directly or made by the host's
 * frame. Damaged files, failed writes and awkward save names are also covered, with the engine log
 * as evidence that a failure was reported.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Core;

namespace Crestline.Game.Tests.Core;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case gets its own folder
    /// and log and finds nothing left by another.
    /// </summary>
    private readonly TempDir dir = new();
    private readonly EngineLog log = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Values_written_read_back_after_reopening_from_disk()
    {
        var stores = new GameStores(dir.Path, log);
        stores.Prefs.SetInt("ACH", -1);
        stores.Prefs.SetFloat("sens", 0.35f);
        // Quotes, a line break and a non-ASCII letter need escaping or encoding in the file, so a
        // store that writes text raw would fail here.
        stores.Prefs.SetString("PLayerName", "Zoë \"quoted\" \n name");
        stores.SaveFile.Save("israce", 2);
        stores.SaveFile.Save("TACHsprintA_time", 61.2345678f);
        stores.SaveFile.Save("MAP", "ACH");
        stores.SaveFile.Save("pos", new Vector2(12.5f, -3.25f));
        stores.BestTimes.Save("TACHsprintA", "<color=#FFD700>1:01.235</color>");
        stores.FlushAll();

        var again = new GameStores(dir.Path, log);
        Assert.Equal(-1, again.Prefs.GetInt("ACH"));
        Assert.Equal(0.35f, again.Prefs.GetFloat("sens"));
        Assert.Equal("Zoë \"quoted\" \n name", again.Prefs.GetString("PLayerName"));
        Assert.Equal(2, again.SaveFile.LoadInt("israce"));
        // Compared without tolerance: the float must survive the trip through text bit for bit, so
        // writing it with too few digits would fail.
        Assert.Equal(61.2345678f, again.SaveFile.LoadFloat("TACHsprintA_time"));
        Assert.Equal("ACH", again.SaveFile.LoadString("MAP"));
        Assert.Equal(new Vector2(12.5f, -3.25f), again.SaveFile.LoadVector2("pos"));
        Assert.Equal("<color=#FFD700>1:01.235</color>", again.BestTimes.LoadString("TACHsprintA"));
        Assert.False(File.Exists(Path.Combine(dir.Path, "save", "SaveFile.json.tmp")));
    }

    [Fact]
    public void Absent_or_other_typed_keys_read_as_the_default()
    {
        var s = new GameStores(dir.Path, log).SaveFile;
        s.Save("n", 5);
        Assert.Equal(7, s.LoadInt("missing", 7));
        // The key holds an int, and reading it as a float gives the default 1.5, not 5: types are
        // not converted. KeyExists below ignores the type and asks only for the name.
        Assert.Equal(1.5f, s.LoadFloat("n", 1.5f));
        Assert.Equal("x", s.LoadString("n", "x"));
        Assert.True(s.KeyExists("n"));
        Assert.False(s.KeyExists("missing"));
    }

    [Fact]
    public void Delete_key_delete_all_and_delete_file_reach_the_disk()
    {
        var stores = new GameStores(dir.Path, log);
        stores.SaveFile.Save("loged", 1);
        stores.SaveFile.Save("skip", 1);
        stores.Prefs.SetInt("CLASS", 1);
        stores.Open("onlinemap").Save("roomMap", 3);
        // This flush puts the values on disk first; without it the deletions would only undo
        // pending changes and prove nothing about the files.
        stores.FlushAll();

        stores.SaveFile.DeleteKey("loged");
        stores.Prefs.DeleteAll();
        stores.Open("onlinemap").DeleteFile();
        stores.FlushAll();

        var again = new GameStores(dir.Path, log);
        Assert.False(again.SaveFile.KeyExists("loged"));
        Assert.True(again.SaveFile.KeyExists("skip"));
        Assert.False(again.Prefs.HasKey("CLASS"));
        Assert.False(again.Open("onlinemap").KeyExists("roomMap"));
        // Checked after the reopened store was asked for a key, so merely opening and reading a
        // store must not create its file again.
        Assert.False(File.Exists(Path.Combine(dir.Path, "save", "onlinemap.json")));
    }

    /// <summary>
    /// The cases fail at different depths: text that does not parse, valid JSON with an array as
    /// its root, an int entry holding text, and an entry with two types at once. The last two show
    /// that one bad value condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1,\"values\":{\"a\":{\"int\":\"seven\"}}}")]
    [InlineData("{\"version\":1,\"values\":{\"a\":{\"int\":1,\"float\":2}}}")]
    [InlineData("\0\0\0\u0001garbage")]
    public void A_damaged_file_is_moved_aside_logged_and_an_empty_store_used(string content)
    {
        var saveDir = Path.Combine(dir.Path, "save");
        // The file has to exist before GameStores is built, so the test makes the folder itself.
        Directory.CreateDirectory(saveDir);
        File.WriteAllText(Path.Combine(saveDir, "SaveFile.json"), content);

        var stores = new GameStores(dir.Path, log);
        Assert.False(stores.SaveFile.KeyExists("a"));
        Assert.True(log.Contains("could not be read", LogLevel.Error));
        // The name ends in a varying part, hence the wildcard. Exactly one such file with
        // unchanged content means that the player's data can still be recovered by hand.
        var aside = Directory.GetFiles(saveDir, "SaveFile.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        // The game goes on: the next write makes a good file again.
        stores.SaveFile.Save("a", 1);
        stores.FlushAll();
        Assert.Equal(1, new GameStores(dir.Path, log).SaveFile.LoadInt("a"));
    }

    [Fact]
    public void Writes_land_once_per_frame_while_a_host_runs()
    {
        var host = new GameHost();
        var stores = new GameStores(dir.Path, host.Log);
        host.AddSystem(stores);
        stores.SaveFile.Save("israce", 1);
        // Dirty before the frame and not after it shows that the host's frame did the writing; the
        // test never flushes by itself.
        Assert.True(stores.SaveFile.File.IsDirty);
        host.Frame(1f / 60f);
        Assert.False(stores.SaveFile.File.IsDirty);
        Assert.Equal(1, new GameStores(dir.Path, log).SaveFile.LoadInt("israce"));
    }

    [Fact]
    public void A_failed_write_is_logged_and_kept_for_the_next_flush()
    {
        var stores = new GameStores(dir.Path, log);
        stores.SaveFile.Save("a", 1);
        var target = Path.Combine(dir.Path, "save", "SaveFile.json");

        // A folder where the file should go makes the rename fail, as a full or read-only disk would.
        Directory.CreateDirectory(target);
        // Here the temporary file can be written and only the rename onto the target fails. Flush
        // reports that by returning false and does not throw.
        Assert.False(stores.SaveFile.File.Flush());
        Assert.True(stores.SaveFile.File.IsDirty);
        Assert.True(log.Contains("Could not write save file", LogLevel.Error));

        Directory.Delete(target);
        // No second Save is made, so the value that lands now is the one kept from the failed
        // attempt.
        Assert.True(stores.SaveFile.File.Flush());
        Assert.Equal(1, new GameStores(dir.Path, log).SaveFile.LoadInt("a"));
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("/abs/path")]
    [InlineData("a\\b")]
    public void Save_names_never_leave_the_save_folder(string name)
    {
        var stores = new GameStores(dir.Path, log);
        var file = stores.Open(name);
        file.Save("k", 1);
        stores.FlushAll();
        // GetFullPath resolves any ".." before the comparison. The separator is appended so that a
        // sibling folder whose name merely begins with the save folder's name does not pass.
        var full = Path.GetFullPath(file.File.Path);
        Assert.StartsWith(Path.GetFullPath(stores.SaveDir) + Path.DirectorySeparatorChar, full);
        // The changed name must also be stable: the same input has to lead to the same file after
        // reopening.
        Assert.Equal(1, new GameStores(dir.Path, log).Open(name).LoadInt("k"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData(".")]
    public void Unusable_save_names_are_refused(string name)
    {
        var stores = new GameStores(dir.Path, log);
        // Throws accepts exactly ArgumentException, not a subclass, and the refusal must come from
        // Open, before anything is saved.
        Assert.Throws<ArgumentException>(() => stores.Open(name));
    }
}
