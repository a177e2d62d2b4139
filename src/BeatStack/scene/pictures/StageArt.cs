using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>
/// The stage scenery: a sky and a candy mountain range for each stage (day, sunset, night),
/// a cloud, one decoration per stage and the gingerbread mascot in its three poses.
/// </summary>
public static class StageArt
{
    public const int StageCount = 3;

    static int Check(int stage) =>
        stage >= 0 && stage < StageCount ? stage : throw new ArgumentOutOfRangeException(nameof(stage), stage, $"stages are 0..{StageCount - 1}");

    /// <summary>The sky of a stage (0 day, 1 sunset, 2 night), painted at half size: show it scaled 2x.</summary>
    public static Sprite Sky(int stage) => Pictures.Sprite($"sky_{Check(stage)}", 360, 640, "sky", stage);
    /// <summary>The stage's candy mountain range with its nearest hill reaching the bottom edge.</summary>
    public static Sprite Mountain(int stage) => Pictures.Sprite($"mountain_{Check(stage)}", 720, 520, "mountain", stage);
    /// <summary>Something floating in the stage's sky: a balloon by day, a kite at sunset, a shooting star at night.</summary>
    public static Sprite Decoration(int stage) => Pictures.Sprite($"decoration_{Check(stage)}", 200, 200, "decoration", stage);
    public static Sprite Cloud => Pictures.Sprite("cloud", 200, 90);
    public static Sprite MascotIdle => Pictures.Sprite("mascot_idle", 220, 240);
    public static Sprite MascotHappy => Pictures.Sprite("mascot_happy", 220, 240);
    public static Sprite MascotFever => Pictures.Sprite("mascot_fever", 220, 240);
}
