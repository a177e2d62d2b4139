using BeatStack.Platform;

namespace BeatStack;

/// <summary>The state of the whole program between and during games.</summary>
public sealed class Game : Component
{
    public User user;
    public int curScore;
    public int curRank;
    public int comboCnt;
    bool fever;
    public bool isPlay;
    /// <summary>The stored best as it stood before the game that ended last; null when none was stored.</summary>
    public int? bestBefore;
    /// <summary>Raised on the frame thread when a game's end has stored a new best (with its record where one is kept).</summary>
    public event Action<int> NewBest;
    /// <summary>Raised on the frame thread when a new best could not be stored; the old one stands.</summary>
    public event Action<int> NewBestLost;

    public static Game inst { get => World.Current?.Get<Game>(); set => World.Current?.Set(value); }

    public bool bFever
    {
        get => fever;
        set
        {
            Character.inst?.ShowFever(value);
            fever = value;
            comboCnt = 0;
        }
    }

    public bool isEmptyUser
    {
        get
        {
            Log.Warning((user == null) ? "True" : "False");
            if (user == null) return true;
            Log.Warning(user.id ?? "");
            return string.IsNullOrEmpty(user.id);
        }
    }

    protected override void Awake()
    {
        world.Set(this);
        user = new User();
    }

    public void StartGame()
    {
        curScore = 0;
        isPlay = true;
        comboCnt = 0;
    }

    public void EndGame()
    {
        isPlay = false;
        Log.Warning("END GAME : " + curScore);
        bestBefore = Prefs.HasKey(Def.USER_BEST) ? Prefs.GetInt(Def.USER_BEST, 0) : null;
        // a recorder that keeps the best game's record stores the best with it, later in this frame
        if (GameRecorder.Current is not { Recording: true, KeepsRecords: true }) KeepBest(null);
        Music.inst.StopMusic();
        Music.inst.Init();
        UI.inst.ShowEndGame();
    }

    public void ChangeStage()
    {
        Music.inst.EndFever();
        bFever = false;
        comboCnt = 0;
        UI.inst.comboPoint = 0;
        BackGround.inst.ChangeStage();
        UI.inst.HideFeverScore();
    }

    public void StartStage() { }

    public void EndStage() { }

    /// <summary>Id of the signed-in player, or null.</summary>
    public string SignedInId => string.IsNullOrEmpty(user?.id) ? null : user.id;

    /// <summary>
    /// The end of a game stores a new best at once, so a quit or a crash on the way to the result
    /// screen loses nothing; the screen compares with <see cref="bestBefore"/>. With a record
    /// (<paramref name="writeRecord"/>, which says whether it was saved) the best is stored only
    /// after its record: the owner first, then the record, then the best with its owner in one
    /// save, so a record left alone by a crash is taken up at the next start. Then the signed-in
    /// player's own best goes to the board. Returns whether a new best was stored.
    /// </summary>
    public bool KeepBest(Func<bool> writeRecord)
    {
        int score = curScore;
        string owner = SignedInId ?? "";
        bool stored = false;
        if (bestBefore == null || score > bestBefore)
        {
            if (writeRecord != null && Prefs.GetString(Def.USER_BEST_NEXT_BY, "") != owner)
                Prefs.SetString(Def.USER_BEST_NEXT_BY, owner);
            bool recordKept = writeRecord == null || writeRecord();
            if (recordKept)
            {
                Prefs.SetMany(new KeyValuePair<string, object>[] { new(Def.USER_BEST, score), new(Def.USER_BEST_BY, owner) });
                stored = !world.settings.SaveFailing;
            }
            if (stored) NewBest?.Invoke(score);
            else
            {
                Log.Warning($"the new best {score} could not be stored; the best stays {bestBefore ?? 0}");
                NewBestLost?.Invoke(score);
            }
        }
        // the board holds each player's own best: raised by this player's own games only
        if (SignedInId != null && score > user.score && (stored || score <= (bestBefore ?? 0)))
        {
            user.score = score;
            FireBase.inst?.WriteBest(user.id, score);
        }
        return stored;
    }
}
