using BeatStack.Platform;

namespace BeatStack;

/// <summary>The result screen over the lobby after a game: the score, the count of each
/// judgement, the longest combo and the accuracy, the best score (raised here when beaten), and
/// the place on the board or an invitation to sign in and compete, in the player's language.</summary>
public sealed class UIResult : Component
{
    public TMPSpriteText txtScore;
    public Text txtBest;
    public Text txtRank;
    /// <summary>Says when the shared board cannot verify the game: it was played without the board's ticket.</summary>
    public Text txtUnproven;
    public Node objNewRecord;
    public Node objBtnEff;
    /// <summary>The count of each judgement, in the order of <see cref="GameTally.Words"/>.</summary>
    public Text[] txtJudge = Array.Empty<Text>();
    /// <summary>The longest combo and the accuracy.</summary>
    public Text txtStats;

    public const string InviteKorean = "전세계의 친구들과 순위를 경쟁하세요!";
    public const string InviteEnglish = "Sign in and compete with the world!";

    protected override void OnEnable()
    {
        objBtnEff?.SetActive(false);

        var game = Game.inst;
        int score = game.curScore;
        // the end of the game has stored a new best already: the mark compares with the best before it
        int best = game.bestBefore ?? score;

        txtScore.SetSpriteStringComma(score);

        bool record = best < score;
        objNewRecord.SetActive(record);
        shownBest = record ? score : best;
        ShowWords();
    }

    int shownBest;
    int shownLanguage = -1;

    // the screen's words, again when the player changes the language
    void ShowWords()
    {
        shownLanguage = Language.Version;
        txtBest.text = NumberFormat.Format(Language.Pick("Best Score : {0:n0}", "최고 점수 : {0:n0}"), shownBest);
        ShowTally(UI.inst?.tally);
        FillRank();
    }

    protected internal override void Update()
    {
        if (shownLanguage != Language.Version) ShowWords();
    }

    /// <summary>The player's place, or the invitation; again whenever the board brings a new place.</summary>
    public void ShowRank()
    {
        if (node != null && node.ActiveInHierarchy) FillRank();
    }

    void FillRank()
    {
        ShowUnproven();
        if (txtRank == null) return;
        var game = Game.inst;
        if (string.IsNullOrEmpty(game.user?.id))
        {
            txtRank.text = Language.Current == "ko" ? InviteKorean : InviteEnglish;
            return;
        }
        int count = FireBase.inst?.boardCount ?? 0;
        txtRank.text = game.curRank > 0
            ? Language.Pick(FireBase.PlaceText(game.curRank, count), FireBase.PlaceTextKo(game.curRank, count))
            : Language.Pick("Not on the board yet");
    }

    void ShowUnproven()
    {
        if (txtUnproven != null) txtUnproven.text = Unproven ? Language.Pick("Played offline: the board cannot verify this score") : "";
    }

    void ShowTally(GameTally tally)
    {
        if (tally == null) return;
        for (int i = 0; i < txtJudge.Length && i < tally.counts.Length; i++)
            if (txtJudge[i] != null) txtJudge[i].text = NumberFormat.N0(tally.counts[i]);
        if (txtStats == null) return;
        string accuracy = tally.Accuracy is double a ? NumberFormat.Format("{0:0.0} %", a) : "–";
        bool ko = Language.Current == "ko";
        string text = (ko ? "최고 콤보 " : "Best combo ") + NumberFormat.N0(tally.bestCombo) + (ko ? "      정확도 " : "      Accuracy ") + accuracy;
        if (tally.feverTaps > 0) text += (ko ? "      피버 탭 " : "      Fever taps ") + NumberFormat.N0(tally.feverTaps);
        txtStats.text = text;
    }

    /// <summary>The screen's second button: the result goes and the lobby's start is pressed,
    /// which takes a life (or offers a video when none is left).</summary>
    public void OnClickPlayAgain()
    {
        var lobby = UI.inst?.uiStart;
        if (lobby == null || lobby.isStart) return;
        Close();
        node.SetActive(false);
        lobby.OnClickStart();
    }

    /// <summary>The game just ended was played without a ticket of a board that verifies scores.</summary>
    static bool Unproven =>
        World.Current?.services?.Replays != null && GameRecorder.Current?.Last is GameRecord last && string.IsNullOrEmpty(last.ticket);

    /// <summary>The screen's button: the button itself hides the screen; this only clears its press effect.</summary>
    public void Close()
    {
        objBtnEff?.SetActive(false);
    }
}
