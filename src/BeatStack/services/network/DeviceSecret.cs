#nullable enable
using System.Security.Cryptography;
using BeatStack.Platform;

namespace BeatStack.Services.Network;

/// <summary>
/// The random secret that proves to the board server that a sign-in comes from this machine. Made
/// once and kept in a file of the data folder that only the player's account may read; it is
/// never logged and never sent anywhere but the sign-in.
/// </summary>
public static class DeviceSecret
{
    public const string FileName = "device-secret";

    /// <summary>The secret of the data folder <paramref name="folder"/>, made at the first call.
    /// Null when it can be neither read nor written (the sign-in then fails and says why).</summary>
    public static string? Load(string folder, ILog log)
    {
        var path = Path.Combine(folder, FileName);
        var temp = path + ".tmp";
        try
        {
            if (File.Exists(path) || Directory.Exists(path))
            {
                var bytes = Directory.Exists(path) ? null : CappedFile.Read(path, 4096, out _);
                var text = bytes == null ? "" : System.Text.Encoding.ASCII.GetString(bytes).Trim();
                if (text.Length >= 32 && text.All(char.IsAsciiHexDigit))
                {
                    OwnerOnly(path);
                    return text;
                }
                // kept, never overwritten: with it this machine signs in as the players it was
                string aside = SetAside(path);
                log?.Write(LogLevel.Warning, $"the device secret in {path} is damaged or cannot be read; it is kept as {aside} and a new one is made (this machine signs in as new players)");
            }
            Directory.CreateDirectory(folder);
            var secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
            // a temporary file left by a crash keeps its own mode if opened again: start afresh
            File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(temp, options))
            using (var w = new StreamWriter(f))
            {
                w.Write(secret);
                w.Flush();
                f.Flush(flushToDisk: true);
            }
            OwnerOnly(temp);
            File.Move(temp, path, overwrite: true);
            return secret;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            log?.Write(LogLevel.Error, $"the device secret cannot be kept in {folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>Readable and writable by the player's account only, whatever made the file.</summary>
    static void OwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (File.GetUnixFileMode(path) != mode) File.SetUnixFileMode(path, mode);
    }

    static string SetAside(string path)
    {
        string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside, overwrite: true);
        OwnerOnly(aside);
        return aside;
    }
}
