namespace Crestline.Backend.Storage;

/// <summary>Opens the store a "--db" value names: a PostgreSQL connection string or URI, else a SQLite file path.</summary>
public static class BackendStores
{
    public static bool IsPostgres(string db) =>
        db.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) ||
        db.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase) ||
        db.Contains("Host=", StringComparison.OrdinalIgnoreCase);

    public static IBackendStore Open(string db)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(db);
        return IsPostgres(db) ? new PostgresBackendStore(ToNpgsql(db)) : new SqliteBackendStore(db);
    }

    /// <summary>Turns a postgresql://user:pass@host:port/db URI into Npgsql's key=value form.</summary>
    public static string ToNpgsql(string db)
    {
        if (!db.Contains("://", StringComparison.Ordinal))
        {
            return db;
        }

        var uri = new Uri(db);
        var b = new Npgsql.NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
            Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')),
        };
        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            var parts = uri.UserInfo.Split(':', 2);
            b.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length > 1)
            {
                b.Password = Uri.UnescapeDataString(parts[1]);
            }
        }

        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            if (kv.Length == 2)
            {
                b[Uri.UnescapeDataString(kv[0]).Replace('_', ' ')] = Uri.UnescapeDataString(kv[1]);
            }
        }

        return b.ConnectionString;
    }
}
