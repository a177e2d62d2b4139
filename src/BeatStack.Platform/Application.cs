/*
 * Tells the game which system it runs on by asking the OperatingSystem checks in turn; the first
 * match wins.
 */
namespace BeatStack.Platform;

/// <summary>
/// LinuxPlayer is 0, so a field of this type left unset reads as Linux, not Unknown.
/// </summary>
public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, IPhonePlayer, Android, Unknown }

public static class Application
{
    /// <summary>The system the game runs on.</summary>
    public static RuntimePlatform platform =>
        OperatingSystem.IsLinux() ? RuntimePlatform.LinuxPlayer
        : OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer
        : OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : RuntimePlatform.Unknown;
}
