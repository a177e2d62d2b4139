using BeatStack.Platform;

namespace BeatStack;

// What the player is told about the board: who signed in and at which place, what failed and
// what it means for their games, and a new best that reached the board.
public sealed partial class FireBase
{
    /// <summary>Players on the board at its last reading, 0 before any.</summary>
    public int boardCount;

    string signedInAs;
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

    void SignedIn(string name)
    {
        signedInAs = string.IsNullOrEmpty(name) ? "you" : name;
        placeAnnounced = false;
        boardOwnScore = -1;
        Feedback.Say("Signed in as " + signedInAs, Feedback.Kind.Good);
    }

    void SignInProblem() => Feedback.Say(SignInFailed, Feedback.Kind.Problem);

    void WriteProblem() => Feedback.Say(WriteFailed, Feedback.Kind.Problem);

    /// <summary>After each reading of the board: the place once it is first known, and a best
    /// that rose on the board since the reading before.</summary>
    void BoardRead(string ownId, List<User> around, int ownPlace)
    {
        int own = -1;
        if (ownId != null)
            foreach (var u in around)
                if (u.id == ownId) { own = u.score; break; }
        if (ownPlace <= 0 || own < 0) return;
        string place = PlaceText(ownPlace, boardCount);
        if (boardOwnScore >= 0 && own > boardOwnScore)
            Feedback.Say("New best on the board: " + NumberFormat.N0(own) + "  " + place, Feedback.Kind.Good);
        else if (signedInAs != null && !placeAnnounced)
            Feedback.Say("Signed in as " + signedInAs + ": " + place, Feedback.Kind.Good);
        placeAnnounced = true;
        boardOwnScore = own;
    }
}
