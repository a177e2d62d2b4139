#nullable enable
namespace BeatStack.Platform;

/// <summary>Notification handlers that run on the frame thread whatever thread raised them.</summary>
public static class HandOff
{
    /// <summary>A handler that queues <paramref name="handler"/> on the dispatcher, which the
    /// frame loop drains before the frame's input and updates.</summary>
    public static EventHandler<T> ToFrame<T>(this Dispatcher dispatcher, EventHandler<T> handler) =>
        (sender, args) => dispatcher.Post(() => handler(sender, args));
}
