using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>
/// The pictures of the play screen. Each is made once per process and painted on first use;
/// sizes are in canvas pixels. Their drawings are the painting's (PlayDrawings).
/// </summary>
public static class PlayArt
{
    public const int NoteSize = 96;

    public static Sprite NoteLeft => Pictures.Sprite("NoteLeft", NoteSize, NoteSize);
    public static Sprite NoteRight => Pictures.Sprite("NoteRight", NoteSize, NoteSize);
    public static Sprite NoteLeftBreak => Pictures.Sprite("NoteLeftBreak", NoteSize, NoteSize);
    public static Sprite NoteRightBreak => Pictures.Sprite("NoteRightBreak", NoteSize, NoteSize);
    /// <summary>The ring in the middle where notes are hit: a cream ring with the two lane colours pointing in.</summary>
    public static Sprite CenterMark => Pictures.Sprite("CenterMark", 130, 130);
    /// <summary>A small soft marker where notes appear.</summary>
    public static Sprite StartMark => Pictures.Sprite("StartMark", 60, 60);
    /// <summary>
    /// A soft white band, stretched by width along the lane: the picture fades at both ends and
    /// has no detail along its length, so any stretch keeps it smooth.
    /// </summary>
    public static Sprite GuideBar => Pictures.Sprite("GuideBar", 64, 32);
    /// <summary>The soft glow along a lane when it is struck.</summary>
    public static Sprite LaneLight => Pictures.Sprite("LaneLight", 360, 140);
    public static Sprite HitMiss => Pictures.Sprite("HitMiss", 300, 90);
    public static Sprite HitBad => Pictures.Sprite("HitBad", 300, 90);
    public static Sprite HitGood => Pictures.Sprite("HitGood", 300, 90);
    public static Sprite HitGreat => Pictures.Sprite("HitGreat", 300, 90);
    public static Sprite HitPerfect => Pictures.Sprite("HitPerfect", 300, 90);
    /// <summary>A white burst of rays and dots, tinted by the scene to the judgement's colour.</summary>
    public static Sprite HitBurst => Pictures.Sprite("HitBurst", 160, 160);
    public static Sprite Sparkle => Pictures.Sprite("Sparkle", 40, 40);
    public static Sprite GaugeBack => Pictures.Sprite("GaugeBack", 720, 28);
    /// <summary>Candy stripes in the lane colours under a gloss; cut from the right by the fill amount.</summary>
    public static Sprite GaugeFill => Pictures.Sprite("GaugeFill", 720, 28);
    /// <summary>The spark that rides on the filled edge of the gauge.</summary>
    public static Sprite GaugeMarker => Pictures.Sprite("GaugeMarker", 48, 48);
    /// <summary>"FEVER!" in big candy letters, each its own flavour, over a warm glow.</summary>
    public static Sprite FeverBanner => Pictures.Sprite("FeverBanner", 640, 200);
    /// <summary>A calm slate ribbon with "FAILED" on it.</summary>
    public static Sprite FailedBanner => FailedBannerIn("en");
    public static Sprite FailedBannerIn(string language) => LobbyArt.Worded("FailedBanner", 600, 180, "FAILED", language);
    public static Sprite ComboLabel => Pictures.Sprite("ComboLabel", 200, 60);
    public static Sprite PauseButton => Pictures.Sprite("PauseButton", 96, 96);
    /// <summary>The big round resume button.</summary>
    public static Sprite PlayButton => Pictures.Sprite("PlayButton", 200, 200);
    /// <summary>A cream card with a biscuit stitch along its edge (it may be stretched).</summary>
    public static Sprite PanelCard => Pictures.Sprite("PanelCard", 560, 420);
    /// <summary>The soft light over the half of the screen that was tapped; white, coloured by the scene.</summary>
    public static Sprite PressGlow => Pictures.Sprite("PressGlow", 360, 900);
    /// <summary>A small translucent dark square, stretched over what a panel dims.</summary>
    public static Sprite Dim => Pictures.Sprite("Dim", 8, 8);

    // ------------------------------------------------------------------ numbers

    /// <summary>The characters every digit set holds, as keys.</summary>
    public static readonly IReadOnlyList<string> DigitKeys = new[]
    {
        "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", ",", ".", "\u00A0", "\u202F", "'", " ", "x",
    };

    public static readonly IReadOnlyList<string> DigitStyles = new[] { "score", "combo", "small" };

    /// <summary>The height of each digit style and the width of each of its <see cref="DigitKeys"/>:
    /// the ink of the bundled bold font with its outline and shadow, as the painting measures it (a
    /// test of the painting keeps this table true). A judge lays numbers out as the window does,
    /// with no font at hand.</summary>
    internal static readonly IReadOnlyDictionary<string, (int Height, int[] Widths)> DigitSizes =
        new Dictionary<string, (int, int[])>
        {
            ["score"] = (56, new[] { 36, 28, 36, 35, 39, 35, 36, 36, 35, 36, 20, 20, 11, 6, 19, 11, 34 }),
            ["combo"] = (72, new[] { 47, 36, 46, 45, 50, 45, 46, 46, 45, 46, 25, 25, 15, 8, 23, 15, 43 }),
            ["small"] = (40, new[] { 26, 20, 25, 25, 28, 25, 25, 26, 25, 25, 14, 14, 8, 4, 13, 8, 24 }),
        };

    /// <summary>
    /// A set of number sprites keyed by character, each its own width, all of one height so a
    /// row of them shares a baseline. Styles: "score", "combo", "small". The sprites are made
    /// once per style; each call hands out its own dictionary of them.
    /// </summary>
    public static Dictionary<string, Sprite> Digits(string style)
    {
        if (!DigitStyles.Contains(style)) throw new ArgumentException($"no digit style \"{style}\"", nameof(style));
        var (height, widths) = DigitSizes[style];
        var set = new Dictionary<string, Sprite>();
        for (int i = 0; i < DigitKeys.Count; i++)
        {
            string key = DigitKeys[i];
            set[key] = Pictures.Sprite($"{style}_{KeyName(key)}", widths[i], height, "digit", style, key, widths[i]);
        }
        return set;
    }

    static string KeyName(string key) => key switch
    {
        "," => "comma",
        "." => "dot",
        "\u00A0" => "nbsp",
        "\u202F" => "nnbsp",
        "'" => "apostrophe",
        " " => "space",
        _ => key,
    };

    /// <summary>A wide candy button with a word on it, made once per (text, colour).</summary>
    public static Sprite ButtonWide(string text, Colour color)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Pictures.Sprite($"ButtonWide:{text}:{color}", 360, 110, "button_wide", text, color);
    }

    /// <summary>Every fixed picture of the play screen, for preloading and for looking them over.</summary>
    public static IEnumerable<Sprite> All => new[]
    {
        NoteLeft, NoteRight, NoteLeftBreak, NoteRightBreak, CenterMark, StartMark, GuideBar, LaneLight,
        HitMiss, HitBad, HitGood, HitGreat, HitPerfect, HitBurst, Sparkle, GaugeBack, GaugeFill, GaugeMarker,
        FeverBanner, FailedBanner, ComboLabel, PauseButton, PlayButton, PanelCard, PressGlow, Dim,
    };
}
