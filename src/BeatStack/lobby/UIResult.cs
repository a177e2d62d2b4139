using BeatStack.Platform;

namespace BeatStack;

/// <summary>The result screen over the lobby after a game: the score, the best score (raised
/// here when beaten), and the world rank or an invitation to sign in and compete.</summary>
public sealed class UIResult : Component
{
    public TMPSpriteText txtScore;
    public Text txtBest;
    public Text txtRank;
    /// <summary>Says when the shared board cannot verify the game: it was played without the board's ticket.</summary>
    public Text txtUnproven;
    public Node objNewRecord;
    public Node objBtnEff;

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
        if (record)
        {
            txtBest.text = NumberFormat.Format("Best Score : {0:n0}", score);
        }
        else
        {
            txtBest.text = NumberFormat.Format("Best Score : {0:n0}", best);
        }

        FillRank();
    }

    /// <summary>The player's place, or the invitation; again whenever the board brings a new place.</summary>
    public void ShowRank()
    {
        if (node != null && node.ActiveInHierarchy) FillRank();
    }

    void FillRank()
    {
        if (txtRank == null) return;
        var game = Game.inst;
        txtRank.text = string.IsNullOrEmpty(game.user?.id)
            ? "전세계의 친구들과 순위를 경쟁하세요!"
            : NumberFormat.N0(game.curRank);

        if (txtUnproven != null) txtUnproven.text = Unproven ? "Played offline: the board cannot verify this score" : "";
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
