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
    public static string Load(string folder, ILog log)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length >= 32 && text.All(char.IsAsciiHexDigit)) return text;
                log?.Write(LogLevel.Warning, $"the device secret in {path} is damaged; a new one is made (this machine signs in as new players)");
            }
            Directory.CreateDirectory(folder);
            var secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
            var temp = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(temp, options))
            using (var w = new StreamWriter(f))
            {
                w.Write(secret);
                w.Flush();
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return secret;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write(LogLevel.Error, $"the device secret cannot be kept in {folder}: {e.Message}");
            return null;
        }
    }
}
