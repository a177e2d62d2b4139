#nullable enable
namespace BeatStack.Platform;

/// <summary>Usage events of the game.</summary>
public interface IAnalytics
{
    void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters = null);
}

/// <summary>The standard event names.</summary>
public static class AnalyticsEvents
{
    public const string Login = "login";
}
