namespace BeatStack.Platform;

/// <summary>Where the record of the player's best game is kept.</summary>
public interface IReplayStore
{
    /// <summary>The kept record's bytes, or null when there is none (or it could not be read).</summary>
    byte[] ReadBest();
    /// <summary>Keeps these bytes as the best game's record, in place of the one before; false
    /// when they could not be saved (the one before stays).</summary>
    bool WriteBest(byte[] record);
    /// <summary>Sets a record aside that turned out damaged, so the next best replaces it.</summary>
    void SetAside(string reason);
}

/// <summary>A store in memory (the simulation's).</summary>
public sealed class MemoryReplayStore : IReplayStore
{
    byte[] best;
    public byte[] ReadBest() => best;
    public bool WriteBest(byte[] record) { best = record; return true; }
    public void SetAside(string reason) => best = null;
}

/// <summary>
/// The best game's record as a file in the data folder, beside the settings, written as they are:
/// to a temporary file, flushed to the disk, then renamed over the old one, so a crash leaves the
/// old record or the new one. A damaged file is kept aside under another name.
/// </summary>
public sealed class FileReplayStore : IReplayStore
{
    public const string FileName = "best.replay";
    readonly string path;
    readonly ILog log;

    public FileReplayStore(string folder, ILog log)
    {
        this.log = log;
        path = Path.Combine(folder, FileName);
    }

    public string FilePath => path;

    public byte[] ReadBest()
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write(LogLevel.Warning, $"the best game's record {path} could not be read: {e.Message}");
            return null;
        }
    }

    public bool WriteBest(byte[] record)
    {
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(record);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // no half-written record is left beside the old one
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            log?.Write(LogLevel.Warning, $"the best game's record could not be saved to {path}: {e.Message}");
            return false;
        }
    }

    public void SetAside(string reason)
    {
        string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        try { File.Move(path, aside, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = $"(could not move it: {e.Message})"; }
        log?.Write(LogLevel.Warning, $"the best game's record {path} could not be read ({reason}); it is kept as {aside}");
    }
}
