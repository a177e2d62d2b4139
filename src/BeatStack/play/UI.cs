using System.Globalization;
using System.Numerics;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// The play-screen controller and the hub of the screen: it holds every panel and display, runs
/// the flow between lobby, play, pause, end and result, and turns taps into points, combo and fever.
/// </summary>
public sealed class UI : Component
{
    /// <summary>A country code and its flag picture.</summary>
    public sealed class CountryFlag
    {
        public string name;
        public Sprite spr;
    }

    public UINote note;
    public UICookie cookie;
    public UIGame game;
    public Combo combo;
    public Node start;
    public UIStart uiStart;
    public UIRank uiRank;
    public UIDonation uiDonation;
    public UIAds uiAds;
    public Node[] btnEffect = new Node[2];
    public UIResult result;
    public Node effPause;
    public Node effStart;
    public FeverScore feverScore;
    public Ads ads;
    public bool pause;
    public int comboPoint;
    /// <summary>The combo that started the running fever: the fever itself sets the count to 0.</summary>
    public int comboAtFever;
    public CountryFlag[] flags = Array.Empty<CountryFlag>();
    public Dictionary<string, Sprite> dicFlags;
    /// <summary>The taps of the game in play or just ended, for the result.</summary>
    public readonly GameTally tally = new();

    const string DefaultFlag = "KR";
    /// <summary>Combo judgements of fewer points than this (BAD, MISS) break the combo.</summary>
    const int ComboBreakBelow = 5;
    /// <summary>Judgements of more points than this make the mascot cheer.</summary>
    const int MascotCheerAbove = 7;
    /// <summary>The combo popup shows from this combo count on.</summary>
    const int ComboPopupAbove = 5;

    public static UI inst { get => World.Current?.Get<UI>(); set => World.Current?.Set(value); }

    protected override void Awake()
    {
        world.Set(this);
        dicFlags = new Dictionary<string, Sprite>();
        foreach (var f in flags)
        {
            if (f == null || f.name == null) continue;
            if (!dicFlags.TryAdd(f.name, f.spr))
                Log.Warning("flag listed twice: " + f.name);
        }
    }

    // ------------------------------------------------------------------ taps

    public void OnClickLeft() => Tap(Def.NOTE_LEFT, SoundFX.FX_FLAT);

    public void OnClickRight() => Tap(Def.NOTE_RIGHT, SoundFX.FX_RIGHT);

    void Tap(int lane, int fx)
    {
        var g = Game.inst;
        if (g.bFever)
        {
            // A fever tap always scores, even while paused: the fever runs on its own clock.
            PressFeedback(lane, fx);
            var centre = note.getPosFever();
            g.curScore += Def.JUDGE_FEVER;
            tally.feverTaps++;
            game.ShowScore();
            cookie.ShowCookie(lane, centre);
            AddFeverCnt();
            return;
        }
        if (pause || !g.isPlay) return;

        PressFeedback(lane, fx);
        var p = note.getPosJudgeNote(lane);
        if (IsNoNote(p)) return;
        bool combo = g.comboCnt > 1;
        int points = note.getJudgePoint(lane, p, combo);
        g.curScore += points;
        tally.Judged(points, combo);
        game.ShowScore();
        ShowCombo(points);
        cookie.ShowCookie(lane, p);
    }

    static bool IsNoNote(Vector3 p) => p.LengthSquared() < 1e-10f;

    void PressFeedback(int lane, int fx)
    {
        // Showing the effect again replays it from its start.
        var eff = btnEffect[lane];
        eff.SetActive(false);
        eff.SetActive(true);
        Music.inst.PlayFX(fx);
    }

    void ShowCombo(int p)
    {
        var g = Game.inst;
        if (g.bFever) return;
        int gauge;
        if (p < ComboBreakBelow)
        {
            g.comboCnt = 0;
            comboPoint = 0;
            gauge = 0;
        }
        else
        {
            g.comboCnt += 1;
            // counted before a fever this tap may start resets the counter
            tally.Combo(g.comboCnt);
            comboPoint += p;
            gauge = comboPoint;
        }
        note.SetFeverGauge(gauge / (float)Def.FEVER_START_POINT);
        if (p > MascotCheerAbove) Character.inst?.ShowCombo();
        if (g.comboCnt > ComboPopupAbove) combo.ShowCombo();
        if (comboPoint > Def.FEVER_START_POINT) StartFever();
    }

    /// <summary>The notes vanish and the fever banner takes over; <see cref="comboPoint"/> stays
    /// above the threshold until the stage change clears it.</summary>
    public void StartFever()
    {
        Music.inst.PlayFX(SoundFX.FX_FEVER);
        comboAtFever = Game.inst.comboCnt;
        Game.inst.bFever = true;
        game.ShowFever();
        note.ClearNote();
    }

    public void AddFeverCnt()
    {
        var n = feverScore.node;
        // logged at every fever tap: put together without a string
        Log.Warning(CultureInfo.InvariantCulture, $"ADD FEVER CNT : {(n.ActiveInHierarchy ? "True" : "False")} : {feverScore.Combo}");
        if (!n.ActiveInHierarchy) n.SetActive(true);
        feverScore.Combo = feverScore.Combo + 1;
    }

    public void HideFeverScore()
    {
        var n = feverScore.node;
        Log.Warning(CultureInfo.InvariantCulture, $"HIDE FEVER SCORE : {(n.ActiveInHierarchy ? "True" : "False")} : {feverScore.Combo}");
        n.SetActive(false);
    }

    // ------------------------------------------------------------------ flow

    /// <summary>Starts a new game from the lobby, or resumes a paused one from the resume panel.</summary>
    public void OnClickStart()
    {
        if (!uiStart.node.ActiveInHierarchy && !start.ActiveInHierarchy) return;

        comboPoint = 0;
        note.SetFeverGauge(0);
        start.SetActive(false);
        uiStart.node.SetActive(false);

        if (!pause)
        {
            tally.Clear();
            GameRecorder.Current?.GameStarts();
            Music.inst.StartSchedule();
            game.StartGame();
            Game.inst.StartGame();
            note.SetFeverGauge(comboPoint / (float)Def.FEVER_START_POINT);
        }
        else
        {
            pause = false;
            effPause.SetActive(false);
            effStart.SetActive(true);
            Music.inst.Resume();
            game.Resume();
        }
    }

    public void OnClickPause()
    {
        // Only a running game pauses. A pause taken in the lobby or while the tower breaks would
        // turn the next start into a resume of a game that has ended.
        if (!Game.inst.isPlay) return;
        effStart.SetActive(false);
        effPause.SetActive(true);
        Music.inst.PlayFX(SoundFX.FX_HA);
        pause = true;
        start.SetActive(true);
        game.Pause();
        Music.inst.PauseSchedule();
    }

    /// <summary>A note was missed: the failed banner, the tower's break and an advert.</summary>
    public void ShowEndGame()
    {
        game.EndGame();
        cookie.StartCoroutine(cookie.IEBreak());
        ads.ShowAds();
    }

    /// <summary>The result above the lobby; both read their contents afresh as they show.</summary>
    public void ShowResult()
    {
        result.node.SetActive(true);
        uiStart.node.SetActive(true);
    }

    /// <summary>The flag of a country code; no code means the home flag.</summary>
    public Sprite GetFlag(string str)
    {
        if (string.IsNullOrEmpty(str)) str = DefaultFlag;
        if (dicFlags.TryGetValue(str, out var spr)) return spr;
        // An unknown country still gets a flag rather than an empty frame.
        return dicFlags.TryGetValue(DefaultFlag, out spr) ? spr : null;
    }
}
