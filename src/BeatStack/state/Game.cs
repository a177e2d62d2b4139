using BeatStack.Platform;

namespace BeatStack;

/// <summary>The state of the whole program between and during games.</summary>
public sealed class Game : Component
{
    static Game instance;
    public User user;
    public int curScore;
    public int curRank;
    public int comboCnt;
    bool fever;
    public bool isPlay;

    public static Game inst { get => instance; set => instance = value; }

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
        instance = this;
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
        UpdateUser();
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

    /// <summary>Stores a first best score; an existing best is raised only by the result screen,
    /// which needs the old value to tell a new record.</summary>
    void UpdateUser()
    {
        int best = Prefs.GetInt(Def.USER_BEST, curScore);
        if (curScore >= best) Prefs.SetInt(Def.USER_BEST, best);
    }
}
