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
    public static Sprite StartButton => Pictures.Sprite("start_button", 380, 130);
    public static Sprite SignInButton => Pictures.Sprite("sign_in_button", 380, 100);
    public static Sprite RankButton => Pictures.Sprite("rank_button", 380, 100);
    public static Sprite DonateButton => Pictures.Sprite("donate_button", 160, 100);
    /// <summary>A soft glow to lay behind (or over) a pressed button of the start button's size.</summary>
    public static Sprite PressRing => Pictures.Sprite("press_ring", 400, 150);
    /// <summary>The lobby's cream card; plain enough to be stretched.</summary>
    public static Sprite LobbyPanel => Pictures.Sprite("lobby_panel", 640, 1000);
    public static Sprite ResultPanel => Pictures.Sprite("result_panel", 600, 700);
    public static Sprite NewRecord => Pictures.Sprite("new_record", 220, 100);
    public static Sprite CloseButton => Pictures.Sprite("close_button", 90, 90);
    public static Sprite RankPanel => Pictures.Sprite("rank_panel", 660, 1100);
    public static Sprite RankRow => Pictures.Sprite("rank_row", 600, 90);
    public static Sprite TabMine => Pictures.Sprite("tab_mine", 240, 80);
    public static Sprite TabTop => Pictures.Sprite("tab_top", 240, 80);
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
