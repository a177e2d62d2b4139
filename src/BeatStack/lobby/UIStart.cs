using System.Collections;
using System.Globalization;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// The lobby: best score, the stock of lives drawn as cookies (one regained every 15 minutes,
/// also while the game is closed) and the buttons that start a game, sign in, open the ranking
/// and open the donation panel.
/// </summary>
public sealed class UIStart : Component
{
    public Animator anim;
    public Sprite[] sprNum = new Sprite[Def.LIFE_MAX + 1];
    public Image imgNum;
    public Sprite[] sprCookie = new Sprite[Def.LIFE_MAX + 1];
    public Image imgCookie;
    public Text txtTime;
    public Node objFacebook;
    public Node objRank;
    /// <summary>Who is signed in, beside the ranking button; pressing it opens the sign-in dialog
    /// to change the name or sign out.</summary>
    public Node objAccount;
    public Text txtAccount;
    public string switchText = "Switch player";
    public Node objEffStart;
    public Node objEffRanking;
    public Node objEffDonation;
    public Text txtScore;
    /// <summary>The countdown shown over the start wait.</summary>
    public LeadIn leadIn;

    public TimeSpan total;
    public int lifeCnt = Def.LIFE_MAX;
    public bool isStart;

    /// <summary>Seconds from a start press to the game's start.</summary>
    public const double StartWait = 2;
    static readonly TimeSpan Step = TimeSpan.FromSeconds(1);
    static readonly TimeSpan Refill = TimeSpan.FromMinutes(15);

    /// <summary>The moment (UTC) from which the next life is counted while fewer than 5 lives are
    /// held. The countdown moves it on with every life it credits; those lives live in memory
    /// only, so the moment is stored together with the count, and no interval counts twice.</summary>
    DateTime nextLifeFrom;

    // the countdown's one-second wait, made once
    readonly WaitForSeconds waitStep = new(1);

    protected override void OnEnable()
    {
        isStart = false;
        SetEffects(false);

        lifeCnt = Prefs.GetInt(Def.LIFE_CNT, Def.LIFE_MAX);
        Log.Warning("OnClickStart : " + lifeCnt.ToString(CultureInfo.InvariantCulture));

        if (lifeCnt > Def.LIFE_MAX || lifeCnt < 0)
        {
            lifeCnt = Def.LIFE_MAX;
            ShowTime(true);
        }
        else if (lifeCnt == Def.LIFE_MAX)
        {
            ShowTime(true);
        }
        else
        {
            CatchUp();
        }

        ShowLife();
        txtScore.text = NumberFormat.N0(Prefs.GetInt(Def.USER_BEST, 0));
        PlayLobbySound(true);
    }

    /// <summary>Credits the whole 15-minute intervals that passed since the stored moment and
    /// keeps the time left over: the stored moment moves on by exactly the credited intervals.
    /// Time is measured on the UTC line, so a daylight-saving change neither gives nor takes an hour.</summary>
    void CatchUp()
    {
        var zone = Clock.Zone;
        var nowUtc = LifeTime.ToUtc(Clock.Now, zone);
        if (!LifeTime.TryParse(Prefs.GetString(Def.LIFE_TIME, ""), zone, out var reference) || !LifeTime.CanCountFrom(reference))
        {
            // nothing to count from: count from now rather than hand out lives nobody waited for
            Log.Warning("life_time missing or unreadable with " + lifeCnt + " lives: the refill counts from now");
            reference = nowUtc;
        }
        else if (reference > nowUtc + Refill)
        {
            // the clock was set far back: a countdown of more than one interval shows only its
            // minutes and seconds and would seem to stand still; count from now instead
            Log.Warning("life_time lies more than a refill ahead of the clock: the refill counts from now");
            reference = nowUtc;
        }
        // a moment a little ahead credits no life: the countdown runs until it has passed by 15 minutes

        var (credited, left) = LifeTime.Credit(reference, nowUtc, Refill);
        // a stock of years ago holds five lives, not hundreds of thousands
        lifeCnt = (int)Math.Min(lifeCnt + credited, Def.LIFE_MAX);
        nextLifeFrom = reference.AddTicks(Refill.Ticks * credited);

        Prefs.SetString(Def.LIFE_TIME, LifeTime.Format(nextLifeFrom));
        Prefs.SetInt(Def.LIFE_CNT, lifeCnt);

        total = Refill - left;

        if (lifeCnt == Def.LIFE_MAX)
        {
            ShowTime(true);
        }
        else
        {
            ShowTime(false);
            StartCoroutine(Timer());
        }
    }

    public static string CountdownText(TimeSpan span) => span.Minutes + ":" + span.Seconds + " to add cookies";
    public static string CountdownTextKo(TimeSpan span) => "쿠키 추가까지 " + span.Minutes + ":" + span.Seconds;

    /// <summary>True while the lives are full and the time line says so instead of counting down.</summary>
    public bool TimeIsMax { get; private set; } = true;
    int timeLanguage = -1;

    void ShowTime(bool max)
    {
        TimeIsMax = max;
        timeLanguage = Language.Version;
        txtTime.text = max ? Language.Pick("Max") : Language.Pick(CountdownText(total), CountdownTextKo(total));
    }

    protected internal override void Update()
    {
        // a change of language shows at once, not at the countdown's next second
        if (timeLanguage != Language.Version)
        {
            ShowTime(TimeIsMax);
            if (objAccount != null && objAccount.ActiveSelf) ShowRank();
        }
    }

    IEnumerator Timer()
    {
        while (lifeCnt < Def.LIFE_MAX)
        {
            yield return waitStep;
            total -= Step;
            ShowTime(false);
            // a span that started at 0 (exactly 15 minutes waited) goes negative without ever
            // showing 0:0 again; it is due all the same
            if ((total.Minutes == 0 && total.Seconds == 0) || total < TimeSpan.Zero)
            {
                lifeCnt++;
                nextLifeFrom = nextLifeFrom.AddTicks(Refill.Ticks);
                total = Refill;
                ShowLife();
                // the next countdown shows at once rather than a second of 0:0
                ShowTime(lifeCnt == Def.LIFE_MAX);
            }
        }
    }

    public void OnClickStart()
    {
        if (isStart) return;

        PlayLobbySound(false);
        Music.inst?.PlayFX(SoundFX.FX_GET);
        objEffStart?.SetActive(true);

        if (lifeCnt <= 0)
        {
            UI.inst?.uiAds?.node.SetActive(true);
            return;
        }

        isStart = true;
        if (lifeCnt == Def.LIFE_MAX)
        {
            // the refill clock starts when the first of the five lives is spent
            nextLifeFrom = LifeTime.ToUtc(Clock.Now, Clock.Zone);
            Prefs.SetString(Def.LIFE_TIME, LifeTime.Format(nextLifeFrom));
        }
        else if (nextLifeFrom != default)
        {
            // lives the countdown credited are about to be stored: store the moment they moved with them
            Prefs.SetString(Def.LIFE_TIME, LifeTime.Format(nextLifeFrom));
        }

        lifeCnt--;
        Log.Warning("OnClickStart : " + lifeCnt.ToString(CultureInfo.InvariantCulture));
        Prefs.SetInt(Def.LIFE_CNT, lifeCnt);

        if (anim != null)
        {
            anim.SetInteger(Def.LIFE_CNT, lifeCnt);
            anim.SetTrigger(Def.LIFE_ANI_SHOW);
        }
        if (imgNum != null) imgNum.sprite = Entry(sprNum, lifeCnt);

        StartCoroutine(WaitForStartAni());
        // the count runs over the same wait and ends as the game's first beat comes
        leadIn?.Begin(StartWait);
    }

    IEnumerator WaitForStartAni()
    {
        yield return new WaitForSeconds(StartWait);
        UI.inst?.OnClickStart();
    }

    /// <summary>A life from a watched video.</summary>
    public void RewardedLife()
    {
        isStart = false;
        bool wasShort = lifeCnt < Def.LIFE_MAX;
        lifeCnt = Math.Min(lifeCnt + 1, Def.LIFE_MAX);
        SetEffects(false);
        // the count may hold lives of the countdown; their moment goes with it
        if (wasShort && nextLifeFrom != default) Prefs.SetString(Def.LIFE_TIME, LifeTime.Format(nextLifeFrom));
        Prefs.SetInt(Def.LIFE_CNT, lifeCnt);
        ShowLife();
        PlayLobbySound(true);
    }

    public void OnClickRank()
    {
        if (isStart) return;
        objEffRanking?.SetActive(true);
        StartCoroutine(WaitForUserList());
    }

    IEnumerator WaitForUserList()
    {
        FireBase.inst.OnLogin(Game.inst.user?.id);
        while (true)
        {
            var list = FireBase.inst.userList;
            if (list != null && list.Count > 0)
            {
                UI.inst.uiRank.OnClickUser();
                yield break;
            }
            yield return null;
        }
    }

    public void OnClickFacebook()
    {
        if (isStart) return;
        FireBase.inst.OnClickFBLogin();
    }

    public void OnClickDonation()
    {
        if (isStart) return;
        objEffDonation?.SetActive(true);
        UI.inst?.uiDonation?.node.SetActive(true);
    }

    /// <summary>Shows the sign-in button to a player without an online identity, the ranking button otherwise.</summary>
    public void ShowRank()
    {
        bool empty = Game.inst.isEmptyUser;
        objFacebook?.SetActive(empty);
        objRank?.SetActive(!empty);
        objAccount?.SetActive(!empty);
        if (!empty && txtAccount != null) txtAccount.text = PlayerNames.Of(Game.inst.user.id) + "  ·  " + Language.Pick(switchText);
    }

    void SetEffects(bool shown)
    {
        objEffStart?.SetActive(shown);
        objEffRanking?.SetActive(shown);
        objEffDonation?.SetActive(shown);
    }

    /// <summary>The cookie row and number of the current count; the cookie node is shown anew so
    /// its animation starts over from the plain picture.</summary>
    void ShowLife()
    {
        if (imgCookie != null) imgCookie.node.SetActive(false);
        if (imgNum != null) imgNum.sprite = Entry(sprNum, lifeCnt);
        if (imgCookie != null)
        {
            imgCookie.sprite = Entry(sprCookie, lifeCnt);
            imgCookie.node.SetActive(true);
        }
    }

    static Sprite Entry(Sprite[] sprites, int count) =>
        sprites != null && count >= 0 && count < sprites.Length ? sprites[count] : null;

    static void PlayLobbySound(bool play)
    {
        var source = Music.inst?.lobbySource;
        if (source == null) return;
        if (play) source.Play();
        else source.Stop();
    }
}
