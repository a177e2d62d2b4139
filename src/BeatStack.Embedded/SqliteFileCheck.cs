using BeatStack.Platform;
using Microsoft.Data.Sqlite;

namespace BeatStack.Services.Embedded;

/// <summary>Opening the database file: checked whole, in WAL mode, and set aside when it is not a
/// database of this shape.</summary>
public sealed partial class SqliteRealtimeDatabase
{
    /// <summary>Marks a file as this game's board (the header's application id: "BSTK").</summary>
    const long ApplicationId = 0x4253544B;

    SqliteConnection OpenChecked()
    {
        if (Directory.Exists(FilePath))
        {
            SetAside("it is a folder, not a file");
            return Open();
        }
        try
        {
            var c = Open(prepare: false);
            // the full check: the quick one misses keys out of order, under which a write is
            // stored where no read finds it again
            var check = Scalar(c, "PRAGMA integrity_check") as string;
            // another program's file is looked at only: nothing is written into it
            if (check == "ok") check = Foreign(c);
            if (check == null) Prepare(c);
            if (check == null && (check = Probe(c)) == null)
            {
                if (Scalar(c, "PRAGMA application_id") is not long id || id != ApplicationId)
                    Exec(c, $"PRAGMA application_id={ApplicationId}");
                return c;
            }
            c.Dispose();
            SetAside($"its check says: {check}");
        }
        catch (SqliteException e) when (!IsDamage(e))
        {
            // a full disk, no right to write, no file to be had: nothing is wrong with what the
            // file holds, so it is not set aside (a full disk would otherwise set an empty one
            // aside at every start)
            throw;
        }
        catch (SqliteException e)
        {
            SetAside(e.Message);
        }
        return Open();
    }

    /// <summary>Whether SQLite's complaint is about what the file holds, as against a disk that
    /// cannot take a write, a file that may not be written, or one another process holds.</summary>
    static bool IsDamage(SqliteException e) =>
        // SQLITE_PERM, BUSY, LOCKED, NOMEM, READONLY, IOERR, FULL, CANTOPEN
        e.SqliteErrorCode is not (3 or 5 or 6 or 7 or 8 or 10 or 13 or 14);

    /// <summary>Why a whole SQLite file is not this game's, or null: another program's file
    /// (another application id, or tables of its own) is kept as it is, not written into.</summary>
    static string? Foreign(SqliteConnection c)
    {
        long id = Scalar(c, "PRAGMA application_id") is long a ? a : 0;
        if (id == ApplicationId) return null;
        if (id != 0) return $"it is another program's database (application id {id})";
        var other = Scalar(c, "SELECT name FROM sqlite_master WHERE name <> 'tree' AND name NOT LIKE 'sqlite_%' LIMIT 1") as string;
        return other == null ? null : $"it is another program's database (it holds \"{other}\")";
    }

    SqliteConnection Open(bool prepare = true)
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
            if (prepare) Prepare(c);
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    static void Prepare(SqliteConnection c)
    {
        Exec(c, "PRAGMA journal_mode=WAL");
        Exec(c, "PRAGMA synchronous=FULL");
        Exec(c, "CREATE TABLE IF NOT EXISTS tree (path TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID");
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
            string to = $"{FilePath}.damaged-{stamp}{suffix}";
            if (Directory.Exists(f))
            {
                Directory.Move(f, to);
                continue;
            }
            if (!File.Exists(f)) continue;
            try { File.Move(f, to); }
            catch (IOException) { File.Delete(f); }
        }
        log?.Write(LogLevel.Warning, $"the database {FilePath} could not be read ({why}); it was set aside and a new one started");
    }

    /// <summary>A whole file may still hold a table of that name that is not the tree (another
    /// shape, other constraints): what the reads and writes do is tried once, and undone.</summary>
    static string? Probe(SqliteConnection c)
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
            string? back;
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

    static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
