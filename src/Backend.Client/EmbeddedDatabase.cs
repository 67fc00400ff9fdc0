using System.Globalization;
using Crestline.Backend.Mail;
using Crestline.Backend.Storage;
using Crestline.Engine;
using Microsoft.Data.Sqlite;

namespace Crestline.Backend.Client;

/// <summary>
/// Opens the built-in backend's database so that a damaged file never costs the player their
/// account: a file SQLite cannot read (or one emptied by a crash) is set aside and named in the
/// log, and the last good copy, taken at every clean start, is put in its place.
/// </summary>
public static class EmbeddedDatabase
{
    /// <summary>The last good copy beside the database.</summary>
    public static string BackupPath(string dbPath) => dbPath + ".bak";

    public static async Task<BackendService> OpenAsync(string dbPath, BackendOptions options, IMailSender mail, EngineLog? log)
    {
        var backup = BackupPath(dbPath);
        var exists = File.Exists(dbPath);

        // Without a copy there was never a clean start: an empty or unfinished database is just new.
        var hadCleanStart = File.Exists(backup);
        var problem = exists ? Problem(dbPath, hadCleanStart) : null;
        if (problem is not null || (!exists && hadCleanStart))
        {
            var why = problem ?? "the file is missing";
            string? aside = null;
            if (exists)
            {
                aside = dbPath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                File.Move(dbPath, aside);
                foreach (var side in new[] { "-wal", "-shm" })
                {
                    if (File.Exists(dbPath + side))
                    {
                        File.Move(dbPath + side, aside + side);
                    }
                }
            }

            if (File.Exists(backup) && Problem(backup, expectAccounts: true) is null)
            {
                File.Copy(backup, dbPath);
                log?.Warning($"The built-in game backend's database could not be used ({why}){(aside is null ? string.Empty : $"; it is kept as {aside}")}. Restored the last good copy from {File.GetLastWriteTimeUtc(backup).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} UTC.");
            }
            else
            {
                log?.Error($"The built-in game backend's database could not be used ({why}){(aside is null ? string.Empty : $"; it is kept as {aside}")}, and there is no good copy to restore: starting with an empty one.");
            }
        }

        var service = await BackendService.OpenAsync(options, new SqliteBackendStore(dbPath), mail);
        try
        {
            TakeBackup(dbPath, backup);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SqliteException)
        {
            log?.Warning($"The built-in game backend's database could not be copied for safe keeping: {ex.Message}");
        }

        return service;
    }

    /// <summary>
    /// What is wrong with the database at <paramref name="path"/>, or null when SQLite reads it
    /// whole. An empty file or one without the accounts table is wrong only where accounts are
    /// expected (a clean start has been made before).
    /// </summary>
    public static string? Problem(string path, bool expectAccounts)
    {
        try
        {
            if (new FileInfo(path).Length == 0)
            {
                return expectAccounts ? "the file is empty" : null;
            }

            // Read-write, so SQLite replays a write-ahead log a process left behind: a read-only
            // look at the main file alone would miss everything still in the log.
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check";
            var result = cmd.ExecuteScalar() as string;
            if (!string.Equals(result, "ok", StringComparison.Ordinal))
            {
                return "damaged: " + result;
            }

            cmd.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE name = 'accounts'";
            return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 1 || !expectAccounts ? null : "it holds no accounts table";
        }
        catch (SqliteException ex)
        {
            return ex.Message;
        }
        catch (IOException ex)
        {
            return ex.Message;
        }
    }

    // SQLite's online backup copies a consistent picture even with the WAL in use; the copy is
    // written beside the old one and renamed over it, so a crash mid-copy keeps the old copy.
    private static void TakeBackup(string dbPath, string backup)
    {
        var tmp = backup + ".tmp";
        File.Delete(tmp);
        OwnerOnly.CreateFile(tmp);
        using (var source = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dbPath, Pooling = false }.ToString()))
        using (var target = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = tmp, Pooling = false }.ToString()))
        {
            source.Open();
            target.Open();
            source.BackupDatabase(target);
        }

        if (Problem(tmp, expectAccounts: true) is { } bad)
        {
            File.Delete(tmp);
            throw new IOException("the copy did not read back: " + bad);
        }

        File.Move(tmp, backup, overwrite: true);
    }
}
