using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>
/// Pictures of the screens around the play: the lobby (logo, lives, buttons), the result
/// screen, the ranking panel with its rows, tabs and country flags, and the life offer card.
/// Their drawings are the painting's (LobbyDrawings).
/// </summary>
public static class LobbyArt
{
    public const int LifeMax = 5;

    /// <summary>The country codes that have a flag picture.</summary>
    public static readonly IReadOnlyList<string> FlagCodes = new[] { "KR", "US", "JP", "GB", "DE", "FR" };

    static int CheckLives(int n) =>
        n >= 0 && n <= LifeMax ? n : throw new ArgumentOutOfRangeException(nameof(n), n, $"lives are 0..{LifeMax}");

    /// <summary>The "BeatStack" logo in candy letters.</summary>
    public static Sprite Title => Pictures.Sprite("title", 600, 200);
    /// <summary>Five cookie slots, the first <paramref name="n"/> filled.</summary>
    public static Sprite LifeCookies(int n) => Pictures.Sprite($"life_cookies_{CheckLives(n)}", 420, 110, "life_cookies", n);
    /// <summary>A round badge with the number of lives.</summary>
    public static Sprite LifeNumber(int n) => Pictures.Sprite($"life_number_{CheckLives(n)}", 90, 90, "life_number", n);
    public static Sprite StartButton => StartButtonIn("en");
    public static Sprite SignInButton => SignInButtonIn("en");
    public static Sprite RankButton => RankButtonIn("en");
    public static Sprite DonateButton => DonateButtonIn("en");
    public static Sprite StartButtonIn(string language) => Worded("start_button", 380, 130, "START", language);
    public static Sprite SignInButtonIn(string language) => Worded("sign_in_button", 380, 100, "Sign in", language);
    public static Sprite RankButtonIn(string language) => Worded("rank_button", 380, 100, "Ranking", language);
    public static Sprite DonateButtonIn(string language) => Worded("donate_button", 160, 100, "Tip", language);

    /// <summary>A picture with a painted word: the English one under its own name, another
    /// language's under the name with the language, painted with that language's word.</summary>
    public static Sprite Worded(string name, int width, int height, string word, string language)
    {
        string other = LocalizedPicture.Word(word, language);
        return other == word ? Pictures.Sprite(name, width, height) : Pictures.Sprite(name + "_" + language, width, height, name, other);
    }
    /// <summary>A soft glow to lay behind (or over) a pressed button of the start button's size.</summary>
    public static Sprite PressRing => Pictures.Sprite("press_ring", 400, 150);
    /// <summary>The lobby's cream card; plain enough to be stretched.</summary>
    public static Sprite LobbyPanel => Pictures.Sprite("lobby_panel", 640, 1000);
    public static Sprite ResultPanel => Pictures.Sprite("result_panel", 600, 700);
    public static Sprite NewRecord => NewRecordIn("en");
    public static Sprite NewRecordIn(string language) => Worded("new_record", 220, 100, "NEW!", language);
    public static Sprite CloseButton => Pictures.Sprite("close_button", 90, 90);
    public static Sprite RankPanel => Pictures.Sprite("rank_panel", 660, 1100);
    public static Sprite RankRow => Pictures.Sprite("rank_row", 600, 90);
    public static Sprite TabMine => TabMineIn("en");
    public static Sprite TabTop => TabTopIn("en");
    public static Sprite TabMineIn(string language) => Worded("tab_mine", 240, 80, "My rank", language);
    public static Sprite TabTopIn(string language) => Worded("tab_top", 240, 80, "Top 100", language);
    public static Sprite BackButton => Pictures.Sprite("back_button", 90, 90);
    public static Sprite OfferPanel => Pictures.Sprite("offer_panel", 560, 500);

    /// <summary>The flag of a country code from <see cref="FlagCodes"/> (case does not matter).</summary>
    public static Sprite Flag(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        var upper = code.ToUpperInvariant();
        return FlagCodes.Contains(upper)
            ? Pictures.Sprite($"flag_{upper}", 60, 40, "flag", upper)
            : throw new ArgumentException($"no flag for country code \"{code}\"", nameof(code));
    }
}
