using System.Numerics;

namespace BeatStack.Platform;

/// <summary>A rectangle whose drags are handed to a component elsewhere, so a panel can take the
/// drags of one area without every press on its buttons starting a drag.</summary>
public sealed class DragArea : Component, IDragHandler
{
    public Action<Vector2> onBeginDrag;
    public Action<Vector2> onDrag;
    public Action onEndDrag;

    public void OnBeginDrag(Vector2 canvasPoint) => onBeginDrag?.Invoke(canvasPoint);
    public void OnDrag(Vector2 canvasDelta) => onDrag?.Invoke(canvasDelta);
    public void OnEndDrag() => onEndDrag?.Invoke();
}
