using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>
/// Pictures of the advert cards, the life offer, the tip jar and the donation carousel: cream cards
/// with icing headers like the lobby's, candy pills, a progress bar of baked dough, page dots and
/// the carousel's own banner pictures, shown until the remote ones arrive.
/// </summary>
public static class MonetisationArt
{
    /// <summary>A small dark square, stretched over what a card covers; its colour's opacity sets the dimming.</summary>
    public static Sprite Shade => Pictures.Sprite("shade", 8, 8);
    public static Sprite AdCard => Pictures.Sprite("ad_card", 640, 1040);
    public static Sprite RewardCard => Pictures.Sprite("reward_card", 620, 880);
    public static Sprite DonationCard => Pictures.Sprite("donation_card", 660, 1120);
    public static Sprite DialogCard => Pictures.Sprite("dialog_card", 560, 620);
    /// <summary>The house tag in the corner of an advert card, so no one takes it for someone else's.</summary>
    public static Sprite HouseTag => HouseTagIn("en");
    public static Sprite HouseTagIn(string language) => LobbyArt.Worded("house_tag", 200, 54, "HOUSE AD", language);
    /// <summary>The poster window of the interstitial: a day sky over rolling cookie hills.</summary>
    public static Sprite Poster => Pictures.Sprite("poster", 540, 560);
    /// <summary>The rewarded card's picture: a fresh cookie on a warm glow with sparkles.</summary>
    public static Sprite FreshCookie => Pictures.Sprite("fresh_cookie", 300, 300);
    public static Sprite ProgressBack => Pictures.Sprite("progress_back", 480, 44);
    /// <summary>The filling bar: golden dough; drawn with a horizontal fill over the back.</summary>
    public static Sprite ProgressFill => Pictures.Sprite("progress_fill", 480, 44);
    public static Sprite PageDot => Pictures.Sprite("page_dot", 44, 44);
    public static Sprite PageCheck => Pictures.Sprite("page_check", 44, 44);

    /// <summary>A candy pill with a word, made once per (word, colour, width).</summary>
    public static Sprite Pill(string label, Colour fill, int width = 380, int height = 110, float textSize = 46) =>
        Pictures.Sprite($"pill:{label}:{fill}:{width}x{height}", width, height, "pill", label, fill, width, height, textSize);

    public static Sprite HeartPill(string label, Colour fill, int width = 380, int height = 110) =>
        Pictures.Sprite($"heart_pill:{label}:{fill}:{width}", width, height, "heart_pill", label, fill, width, height);

    /// <summary>A round candy button with a chevron pointing left (-1) or right (+1).</summary>
    public static Sprite Arrow(int direction) => Pictures.Sprite($"arrow_{Math.Sign(direction)}", 80, 80, "arrow", Math.Sign(direction));

    /// <summary>The carousel's own pictures, one per banner, shown until the remote ones arrive.</summary>
    public static Sprite BannerPicture(int i) => Pictures.Sprite($"banner_{i}", 560, 280, "banner", i);

    /// <summary>Every fixed picture of these screens, for preloading and for looking them over.</summary>
    public static IEnumerable<Sprite> All => new[]
    {
        Shade, AdCard, RewardCard, DonationCard, DialogCard, HouseTag, Poster, FreshCookie, ProgressBack, ProgressFill,
        PageDot, PageCheck, Arrow(-1), Arrow(1), BannerPicture(0), BannerPicture(1), BannerPicture(2),
    };
}
