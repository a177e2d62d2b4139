namespace BeatStack.Scene;

/// <summary>Where the big pieces of the play screen stand, in canvas pixels from the centre, y up.
/// Screen areas keep their own finer values in their own files.</summary>
public static class Layout
{
    public const float CanvasWidth = 720;
    public const float CanvasHeight = 1280;

    /// <summary>Length of a beat in seconds at tempo 1 (120 beats a minute).</summary>
    public const float BPS = 0.5f;

    // top bar
    public const float ScoreY = 560;
    public const float PauseX = 300;
    public const float PauseY = 580;
    public const float GaugeY = 480;

    // the lanes: notes fly from the start marks to the centre in two beats
    public const float LaneY = 260;
    public const float CenterX = 0;
    public const float StartX = 330;
    /// <summary>Half width of a judge window: half the flight, so a tap is judged from half a
    /// second before a note reaches the centre.</summary>
    public const float JudgeRadius = 165;

    // the tower
    public const float TowerX = 0;
    public const float TowerBottomY = -450;
    public const float MascotX = -230;
    public const float MascotY = -420;
    public const float RulerX = 320;
}
