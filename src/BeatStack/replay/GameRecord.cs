namespace BeatStack;

/// <summary>
/// One game as it was played: where it started from (the random draws so far, the game clock,
/// the tempo and the lanes still queued, the stage) and, for every frame from its start to the
/// miss that ended it, the frame's length and the buttons its input pressed. The game is
/// deterministic, so these make the same game again.
/// </summary>
public sealed class GameRecord
{
    /// <summary>The version of the game that played it.</summary>
    public string buildVersion = "";
    /// <summary>The generation of the game's timing rules that played it: a record made under
    /// other rules makes another game when played again. Records of the first format are of
    /// generation 1, whose notes flew ahead of the music over a phrase start.</summary>
    public int rules = Rules;

    /// <summary>The timing rules of this build: 2 keeps every note on the music's beat.</summary>
    public const int Rules = 2;
    /// <summary>The board's ticket the game was played under: the board gave it with the seed, for
    /// this player and this one game. Empty for a game played offline, whose record the board
    /// cannot verify.</summary>
    public string ticket = "";
    public int seed;
    /// <summary>Random draws made before the game started.</summary>
    public long draws;
    /// <summary>The game clock when the game started.</summary>
    public double startTime;
    /// <summary>The local clock when the game started, for the player's eyes only.</summary>
    public DateTime startClock;
    public float timeScale = 1f;
    public float maximumDeltaTime = 1f / 3f;
    public float bps;
    public float pitch = 1f;
    public int phrase;
    public int turnProb;
    public int stage;
    /// <summary>Seconds by which the game's notes flew later than its beat (a negative timing offset).</summary>
    public float noteDelay;
    /// <summary>Lanes the phrase book still held from earlier games.</summary>
    public byte[] queuedLanes = Array.Empty<byte>();
    /// <summary>The score the game reached.</summary>
    public int score;

    /// <summary>The pressed buttons, by their place in the scene (see <see cref="ButtonPath"/>).</summary>
    public string[] buttons = Array.Empty<string>();
    /// <summary>Real seconds of each frame, as the host gave them.</summary>
    public double[] frames = Array.Empty<double>();
    /// <summary>How many presses each frame carried.</summary>
    public int[] pressCounts = Array.Empty<int>();
    /// <summary>Every press in order, as an index into <see cref="buttons"/>.</summary>
    public int[] presses = Array.Empty<int>();

    public int FrameCount => frames.Length;

    /// <summary>Seconds of game time the record covers (the world's cap on a frame taken into account).</summary>
    public double PlayedSeconds
    {
        get
        {
            double t = 0;
            foreach (var f in frames) t += Math.Min(Math.Max(0, f), maximumDeltaTime) * timeScale;
            return t;
        }
    }
}
