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

    /// <summary>Largest record file read: a record's body is at most 64 MiB before packing.</summary>
    public const long MaxFileBytes = 64L << 20;

    public byte[] ReadBest()
    {
        if (!File.Exists(path)) return null;
        var bytes = CappedFile.Read(path, MaxFileBytes, out var problem);
        if (bytes == null) SetAside(problem);
        return bytes;
    }

    public bool WriteBest(byte[] record)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.Write(path, record);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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

/// <summary>Reads a file whole only when it is a plain file of a sane size: its size is checked
/// before it is opened, so a device (/dev/zero), a pipe (which would wait for a writer) or a huge
/// file is refused at once, and the read stops at the cap should the file grow meanwhile.</summary>
public static class CappedFile
{
    public static byte[] Read(string path, long maxBytes, out string problem)
    {
        problem = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problem = "there is no such file"; return null; }
            // a link's own size is that of its target's name: look at what it leads to
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target)
            {
                info = target;
                if (!info.Exists) { problem = "it leads nowhere"; return null; }
            }
            // devices and pipes show a size of 0, as an empty file does: none of them is a record
            if (info.Length == 0) { problem = "it is empty, or not a plain file"; return null; }
            if (info.Length > maxBytes) { problem = $"it is {info.Length} bytes, more than the {maxBytes} a file of this kind can be"; return null; }
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var buffer = new byte[info.Length];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = f.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            // a file that grew while it was read is read as it was when looked at
            return read == buffer.Length ? buffer : buffer.AsSpan(0, read).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }
}
