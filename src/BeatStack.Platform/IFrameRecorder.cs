namespace BeatStack.Platform;

/// <summary>Watches what enters a world: the length of every frame and every button press that
/// the frame's input made. The world calls it from its frame, on the frame thread; a recorder
/// must not allocate there in steady play.</summary>
public interface IFrameRecorder
{
    /// <summary>A frame begins, before its input is handled.</summary>
    void FrameStarts(double realSeconds);
    /// <summary>The frame's input pressed this button (it was shown and took the press).</summary>
    void Pressed(Button button);
    /// <summary>The frame has run to its end.</summary>
    void FrameEnds();
}
