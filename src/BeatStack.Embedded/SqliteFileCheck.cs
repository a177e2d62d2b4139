using BeatStack.Platform;
using Microsoft.Data.Sqlite;

namespace BeatStack.Services.Embedded;

/// <summary>Opening the database file: checked whole, in WAL mode, and set aside when it is not a
/// database of this shape.</summary>
public sealed partial class SqliteRealtimeDatabase
{
    SqliteConnection OpenChecked()
    {
        try
        {
            var c = Open();
            // the full check: the quick one misses keys out of order, under which a write is
            // stored where no read finds it again
            var check = Scalar(c, "PRAGMA integrity_check") as string;
            if (check == "ok" && (check = Probe(c)) == null) return c;
            c.Dispose();
            SetAside($"its check says: {check}");
        }
        catch (SqliteException e)
        {
            SetAside(e.Message);
        }
        return Open();
    }

    SqliteConnection Open()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        try
        {
            c.Open();
            Exec(c, "PRAGMA busy_timeout=5000");
            Exec(c, "PRAGMA journal_mode=WAL");
            Exec(c, "PRAGMA synchronous=FULL");
            Exec(c, "CREATE TABLE IF NOT EXISTS tree (path TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID");
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>A file that is not a whole database is kept beside it under another name, so
    /// nothing is thrown away, and the game starts on an empty tree.</summary>
    void SetAside(string why)
    {
        SqliteConnection.ClearAllPools();
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var f = FilePath + suffix;
            if (!File.Exists(f)) continue;
            try { File.Move(f, $"{FilePath}.damaged-{stamp}{suffix}"); }
            catch (IOException) { File.Delete(f); }
        }
        log?.Write(LogLevel.Warning, $"the database {FilePath} could not be read ({why}); it was set aside and a new one started");
    }

    /// <summary>A whole file may still hold a table of that name that is not the tree (another
    /// shape, other constraints): what the reads and writes do is tried once, and undone.</summary>
    static string Probe(SqliteConnection c)
    {
        try
        {
            using var tx = c.BeginTransaction();
            using (var cmd = c.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "SELECT path, value FROM tree WHERE path = '' OR (path > '/' AND path < '0') ORDER BY path LIMIT 1";
                using var r = cmd.ExecuteReader();
                r.Read();
            }
            using (var cmd = c.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "DELETE FROM tree WHERE path = '/\u0001probe'; INSERT INTO tree (path, value) VALUES ('/\u0001probe', '0')";
                cmd.ExecuteNonQuery();
            }
            // what was written must read back the way the reads look for it
            string back;
            using (var cmd = c.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "SELECT value FROM tree WHERE path = $p OR (path > $lo AND path < $hi) ORDER BY path";
                cmd.Parameters.AddWithValue("$p", "/\u0001probe");
                cmd.Parameters.AddWithValue("$lo", "/\u0001probe/");
                cmd.Parameters.AddWithValue("$hi", "/\u0001probe0");
                back = cmd.ExecuteScalar() as string;
            }
            tx.Rollback();
            return back == "0" ? null : "what is written does not read back";
        }
        catch (SqliteException e)
        {
            return e.Message;
        }
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static object Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
