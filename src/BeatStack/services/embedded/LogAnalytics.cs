/*
 * Flattens each event and its parameters into one text line and writes it synchronously to the
 * injected log.
 */
#nullable enable
using System.Globalization;
using BeatStack.Platform;

namespace BeatStack.Services.Embedded;

/// <summary>Analytics events as info lines of the log.</summary>
public sealed class LogAnalytics : IAnalytics
{
    readonly ILog log;
    public LogAnalytics(ILog log) { this.log = log; }

    public void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters = null)
    {
        var text = "analytics event " + name;
        // Invariant culture keeps numbers alike on every machine: speed 1.5 gives " speed=1.5",
        // not "1,5".
        if (parameters != null && parameters.Count > 0)
            text += " " + string.Join(", ", parameters.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture)));
        log?.Write(LogLevel.Info, text);
    }
}
