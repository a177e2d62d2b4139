using System.Text.RegularExpressions;

namespace BeatStack;

/// <summary>Text for the log with credentials taken out: a download address may carry an access
/// token in its query, and the log is no place for one.</summary>
public static partial class SafeLog
{
    [GeneratedRegex(@"(?<=[?&](?:token|access_token|auth|key|sig|signature)=)[^&#]*", RegexOptions.IgnoreCase)]
    private static partial Regex Secret();

    [GeneratedRegex(@"(?<=://)[^/@\s]*@")]
    private static partial Regex UserInfo();

    /// <summary>The address with the values of credential parameters and any user name and
    /// password replaced by "***".</summary>
    public static string Url(string url) =>
        url == null ? null : UserInfo().Replace(Secret().Replace(url, "***"), "***@");
}
