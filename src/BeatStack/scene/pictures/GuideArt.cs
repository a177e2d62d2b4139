using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>
/// The pictures that guide a new player: the count into a game, the key cards of the two
/// halves, and the mark of the player's own row in the ranking. Sizes are in
/// canvas pixels.
/// </summary>
public static class GuideArt
{
    public const int CountWidth = 420, CountHeight = 200;

    /// <summary>READY, 3, 2, 1 and GO!, each in its own candy colour.</summary>
    public static Sprite[] Count => CountIn("en");
    public static Sprite[] CountIn(string language) => new[] { "READY", "3", "2", "1", "GO!" }
        .Select(word => LobbyArt.Worded("Count" + word, CountWidth, CountHeight, word, language)).ToArray();

    public const int HintWidth = 300, HintHeight = 150;

    /// <summary>The keys of the left half: F, D and the left arrow.</summary>
    public static Sprite HintLeft => HintLeftIn("en");
    public static Sprite HintLeftIn(string language) => LobbyArt.Worded("HintLeft", HintWidth, HintHeight, "TAP LEFT", language);
    /// <summary>The keys of the right half: J, K and the right arrow.</summary>
    public static Sprite HintRight => HintRightIn("en");
    public static Sprite HintRightIn(string language) => LobbyArt.Worded("HintRight", HintWidth, HintHeight, "TAP RIGHT", language);
    /// <summary>A dashed white line down the middle, where the two halves meet.</summary>
    public static Sprite HalfDivider => Pictures.Sprite("HalfDivider", 12, 400);
    /// <summary>The player's own row: a lemon row with a strawberry rim, over the plain one.</summary>
    public static Sprite RankRowMine => Pictures.Sprite("RankRowMine", 600, 90);

    /// <summary>Every picture here, for looking them over.</summary>
    public static IEnumerable<Sprite> All => Count.Concat(new[] { HintLeft, HintRight, HalfDivider, RankRowMine });
}
