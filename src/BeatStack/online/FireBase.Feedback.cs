using BeatStack.Platform;

namespace BeatStack;

// What the player is told about the board: who signed in and at which place, what failed and
// what it means for their games, and a new best that reached the board.
public sealed partial class FireBase
{
    /// <summary>Players on the board at its last reading, 0 before any.</summary>
    public int boardCount;

    string signedInAs, signedInAsKo;
    bool placeAnnounced;
    /// <summary>The player's own score on the board at its last reading; -1 while unknown.</summary>
    int boardOwnScore = -1;

    /// <summary>"#3 of 1,204" (or "#3" while the board's size is unknown), in the player's digit grouping.</summary>
    public static string PlaceText(int place, int count) =>
        count >= place && count > 0 ? "#" + NumberFormat.N0(place) + " of " + NumberFormat.N0(count) : "#" + NumberFormat.N0(place);

    public const string SignInFailed =
        "Not signed in: the board can't be reached.\nYour best is kept here and goes up at your next sign-in.";
    public const string WriteFailed =
        "The board can't be reached: your score is kept here\nand goes up at your next sign-in.";
    public const string SignInFailedKo =
        "로그인하지 못했어요: 순위표에 연결할 수 없어요.\n최고 점수는 여기 남아 있다가 다음 로그인 때 올라가요.";
    public const string WriteFailedKo =
        "순위표에 연결할 수 없어요: 점수는 여기 남아 있다가\n다음 로그인 때 올라가요.";

    /// <summary>The place in Korean: "1,204명 중 3위" (or "3위" while the board's size is unknown).</summary>
    public static string PlaceTextKo(int place, int count) =>
        count >= place && count > 0 ? NumberFormat.N0(count) + "명 중 " + NumberFormat.N0(place) + "위" : NumberFormat.N0(place) + "위";

    void SignedIn(string name, string id)
    {
        PlayerNames.Remember(id, name);
        signedInAs = string.IsNullOrEmpty(name) ? "you" : name;
        signedInAsKo = string.IsNullOrEmpty(name) ? "로그인했어요" : "로그인했어요: " + name;
        placeAnnounced = false;
        boardOwnScore = -1;
        Feedback.Say("Signed in as " + signedInAs, signedInAsKo, Feedback.Kind.Good);
    }

    void SignInProblem() => Feedback.Say(SignInFailed, SignInFailedKo, Feedback.Kind.Problem);

    void WriteProblem() => Feedback.Say(WriteFailed, WriteFailedKo, Feedback.Kind.Problem);

    /// <summary>After each reading of the board: the place once it is first known, and a best
    /// that rose on the board since the reading before.</summary>
    void BoardRead(string ownId, List<User> around, int ownPlace)
    {
        int own = -1;
        if (ownId != null)
            foreach (var u in around)
                if (u.id == ownId) { own = u.score; break; }
        if (ownPlace <= 0 || own < 0) return;
        string place = PlaceText(ownPlace, boardCount), placeKo = PlaceTextKo(ownPlace, boardCount);
        if (boardOwnScore >= 0 && own > boardOwnScore)
            Feedback.Say("New best on the board: " + NumberFormat.N0(own) + "  " + place,
                "순위표에 새 최고 점수: " + NumberFormat.N0(own) + "  " + placeKo, Feedback.Kind.Good);
        else if (signedInAs != null && !placeAnnounced)
            Feedback.Say("Signed in as " + signedInAs + ": " + place, signedInAsKo + ", " + placeKo, Feedback.Kind.Good);
        placeAnnounced = true;
        boardOwnScore = own;
    }
}
