namespace BeatStack;

/// <summary>What the window program keeps for the player and the settings panel shows and
/// changes: the volumes, mute, the timing offset and its calibration, the window's full screen,
/// and a key of the player's own for each lane (on top of the lane's usual keys).</summary>
public interface IHostSettings
{
    float MusicVolume { get; }
    float EffectsVolume { get; }
    bool Muted { get; }
    int OffsetMs { get; }
    bool FullScreen { get; }

    void SetMusicVolume(float v);
    void SetEffectsVolume(float v);
    void ToggleMute();
    void SetOffset(int ms);
    /// <summary>Opens the calibration, which takes the keys until it closes; false during a game.</summary>
    bool StartCalibration();
    void ToggleFullScreen();

    /// <summary>The name of the lane's own key (0 left, 1 right), or null when it has none.</summary>
    string LaneKey(int lane);
    /// <summary>The next key pressed becomes the lane's own key (Escape keeps the old one,
    /// Backspace clears it).</summary>
    void RebindLane(int lane);
    /// <summary>The lane waiting for its key, or -1.</summary>
    int Rebinding { get; }
}
