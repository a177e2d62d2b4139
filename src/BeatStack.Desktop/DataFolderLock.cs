namespace BeatStack.Desktop;

/// <summary>
/// One game per data folder: two games on one folder would spend one life twice and could give
/// one name two ids. The lock is a file in the folder held open without sharing for the whole
/// run; the system lets go of it when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "BeatStack.lock";
    readonly FileStream file;

    DataFolderLock(FileStream file) { this.file = file; }

    /// <summary>The folder's lock, or null with the reason when another game holds it (or it
    /// cannot be made).</summary>
    public static DataFolderLock Take(string folder, out string problem)
    {
        problem = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            var f = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(f);
        }
        catch (IOException)
        {
            problem = $"a game is already running on the data folder {folder}; close it first, or give another folder with --data-dir";
        }
        catch (UnauthorizedAccessException e)
        {
            problem = $"cannot use the data folder {folder}: {e.Message}";
        }
        return null;
    }

    public void Dispose() => file.Dispose();
}
