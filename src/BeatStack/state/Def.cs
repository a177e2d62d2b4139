namespace BeatStack;

/// <summary>Constants shared by the whole game.</summary>
public static class Def
{
    public const string LIFE_ANI_SHOW = "show";
    public const string LIFE_CNT = "life_count";
    public const string LIFE_TIME = "life_time";
    public const int LIFE_MAX = 5;
    public const float LIFE_TIME_MAX = 180.0f;

    public const int NOTE_LEFT = 0;
    public const int NOTE_RIGHT = 1;

    public const int JUDGE_MISS = 2;
    public const int JUDGE_BAD = 4;
    public const int JUDGE_GOOD = 6;
    public const int JUDGE_GREAT = 8;
    public const int JUDGE_PERFECT = 12;
    public const int JUDGE_FEVER = 24;

    public const float NOTE_BASE_SPEED = 4.0f;

    public const string CHARACTER_FEVER = "FEVER";
    public const string CHARACTER_COMBO = "COMBO";

    public const int FEVER_START_POINT = 200;

    public const string SPRITE_NAME = "<sprite name=\"{0}\">";

    /// <summary>Address of the realtime database when the services name none (the embedded backend's).</summary>
    public const string FIREBASE_DB_URL = "local://beatstack/db";
    /// <summary>Root address of the file storage, ending with a slash, when the services name none.</summary>
    public const string FIREBASE_STORAGE_URL = "local://beatstack/storage/";

    public static readonly List<string> IMG_BANNER = new()
    {
        "img_dona_banner_00.png",
        "img_dona_banner_01.png",
        "img_dona_banner_02.png",
    };

    public const string USER_RANK = "rank";
    public const string USER_BEST = "best";
    public const string FIRST_LOGIN = "firstlogin";
    /// <summary>The id of the player whose game set "best"; empty when nobody was signed in.</summary>
    public const string USER_BEST_BY = "best_by";
    /// <summary>Who plays the game whose record is being kept, written before that record, so a
    /// record left without its "best" by a crash still has an owner.</summary>
    public const string USER_BEST_NEXT_BY = "best_next_by";
}

public enum BeatType { NONE = 0, START = 1, NORMAL = 2, PEAK = 3 }

public enum MusicType { NONE = 0 }
