/*
 * Paints the advert, reward, donation and dialog cards and the small parts that go with them, and
 * registers them with a Painter. AddTo is the way in: pictures that take no arguments are Drawing
 * fields, while those that vary are added by name with a lambda that unpacks an object array and
 * calls a draw method or LobbyDrawings.CandyButton. The shapes come from Paint and LobbyDrawings,
 * in fixed pixel coordinates that must be changed together when a picture is resized. No mutable
 * state is kept here, so a painting depends only on its canvas and arguments.
 */
using BeatStack.Scene;
using SkiaSharp;

namespace BeatStack.Painting;

/// <summary>
/// The drawings of the advert cards, the life offer, the tip jar and the donation carousel
/// (<see cref="MonetisationArt"/>): cream cards with icing headers like the lobby's, candy pills,
/// a progress bar of baked dough, page dots and the carousel's own banner pictures.
/// </summary>
static class MonetisationDrawings
{
    internal static void AddTo(Painter p)
    {
        p.Add(Shade, AdCard, RewardCard, DonationCard, DialogCard, Poster, FreshCookie, ProgressBack, ProgressFill, PageDot, PageCheck);
        p.Add("house_tag", (c, a) => DrawHouseTag(c, LobbyDrawings.Word(a, "HOUSE AD")));
        // Arguments go by position: text, colour, width, height, text size. The casts unbox, so
        // the types must match exactly: a size passed as the int 44 instead of 44f throws
        // InvalidCastException.
        p.Add("pill", (c, a) => LobbyDrawings.CandyButton(c, new SKRect(0, 0, (int)a[2], (int)a[3]), ((Colour)a[1]).Sk(), (string)a[0], (float)a[4], LobbyDrawings.Icon.None));
        // Takes only the first four arguments of "pill"; the text size is fixed at 44.
        p.Add("heart_pill", (c, a) => LobbyDrawings.CandyButton(c, new SKRect(0, 0, (int)a[2], (int)a[3]), ((Colour)a[1]).Sk(), (string)a[0], 44, LobbyDrawings.Icon.Heart));
        p.Add("arrow", (c, a) => DrawArrow(c, (int)a[0]));
        p.Add("banner", (c, a) => DrawBanner(c, (int)a[0]));
    }

    /// <summary>A small dark square, stretched over what a card covers; its colour's opacity sets the dimming.</summary>
    static readonly Drawing Shade = new("shade", c => c.Clear(new SKColor(0x1E, 0x12, 0x0A)));

    static readonly Drawing AdCard = new("ad_card", c => LobbyDrawings.DrawPanel(c, new SKRect(0, 0, 640, 1040), Palette.Sky, 120, 5));
    static readonly Drawing RewardCard = new("reward_card", c => LobbyDrawings.DrawPanel(c, new SKRect(0, 0, 620, 880), Palette.Lemon, 120, 6));
    static readonly Drawing DonationCard = new("donation_card", c => LobbyDrawings.DrawPanel(c, new SKRect(0, 0, 660, 1120), Palette.Grape, 130, 7));
    static readonly Drawing DialogCard = new("dialog_card", c => LobbyDrawings.DrawPanel(c, new SKRect(0, 0, 560, 620), Palette.Strawberry, 110, 8));

    /// <summary>The house tag in the corner of an advert card, so no one takes it for someone else's.</summary>
    static void DrawHouseTag(SKCanvas c, string word)
    {
        Paint.RoundRect(c, new SKRect(3, 3, 195, 49), 22, Paint.Alpha(Palette.Chocolate, 0.8f), 0);
        // The plate is 192 wide, so a limit of 160 leaves about 16 on each side. A word measuring
        // 200 at size 28 is drawn at 28 * 160 / 200 = 22.4.
        float size = Paint.FitSize(word, 160, 28);
        Paint.OutlinedText(c, word, 99, 27, size, Palette.Cream, Palette.Chocolate, 0, shadow: false);
    }

    /// <summary>The poster window of the interstitial: a day sky over rolling cookie hills.</summary>
    static readonly Drawing Poster = new("poster", c =>
    {
        // The inset of 6 leaves room for the strokes, which are centred on the path and so reach
        // about 3 beyond this box.
        var box = new SKRect(6, 6, 532, 550);
        using var clip = Paint.RoundRectPath(box, 36);
        Paint.FillPath(c, clip, Palette.SkyDay, 6, Paint.Darker(Palette.Sky, 0.4f),
            shader: Paint.Linear(0, box.Top, 0, box.Bottom, Paint.Lighter(Palette.SkyDay, 0.25f), Palette.SkyDay, Paint.Mix(Palette.SkyDay, Palette.SkySunset, 0.35f)));
        c.Save();
        // The scenery runs past the window on purpose; this clip trims it to the rounded corners.
        c.ClipPath(clip, antialias: true);
        Paint.Glow(c, 420, 110, 90, Palette.Lemon, 0.8f);
        Paint.Circle(c, 420, 110, 44, Palette.Lemon, 0, shadow: false);
        // The first three circles overlap into one cloud, the last two into a smaller one.
        foreach (var (x, y, r) in new[] { (110f, 120f, 34f), (150f, 110f, 44f), (195f, 125f, 30f), (330f, 210f, 26f), (362f, 200f, 34f) })
            Paint.Circle(c, x, y, r, Paint.Alpha(Palette.White, 0.9f), 0, shadow: false);
        using (var hills = new SKPathBuilder())
        {
            // The outline starts and ends outside the window, so the clip hides its sides and
            // bottom and only the crest's stroke shows. The two curves meet in a dip at (280,
            // 450).
            hills.MoveTo(-10, 470);
            hills.CubicTo(90, 380, 200, 400, 280, 450);
            hills.CubicTo(360, 400, 460, 370, 560, 440);
            hills.LineTo(560, 560); hills.LineTo(-10, 560); hills.Close();
            using var path = hills.Detach();
            Paint.FillPath(c, path, Palette.CookieLight, 5, Palette.CookieDark, shadow: false,
                shader: Paint.Linear(0, 380, 0, 560, Palette.CookieLight, Palette.Cookie));
        }
        c.Restore();
        // The hills cover the inner half of the first outline, so the edge is stroked again on
        // top, after Restore has lifted the clip that would cut off its outer half.
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, Color = Paint.Darker(Palette.Sky, 0.4f) };
        c.DrawPath(clip, rim);
    });

    /// <summary>The rewarded card's picture: a fresh cookie on a warm glow with sparkles.</summary>
    static readonly Drawing FreshCookie = new("fresh_cookie", c =>
    {
        Paint.Glow(c, 150, 150, 145, Palette.Lemon, 0.9f);
        LobbyDrawings.RoundCookie(c, 150, 152, 96, 42);
        foreach (var (x, y, r) in new[] { (52f, 70f, 22f), (250f, 62f, 16f), (258f, 232f, 20f), (44f, 228f, 14f) })
            Paint.Star(c, x, y, r, r * 0.42f, Palette.White, 4, outline: 3, outlineColor: Palette.Orange);
    });

    /// <summary>
    /// Box, radius and outline width match ProgressFill, so the two bars line up exactly when laid
    /// over each other; change them together.
    /// </summary>
    static readonly Drawing ProgressBack = new("progress_back", c =>
        Paint.RoundRect(c, new SKRect(3, 3, 475, 39), 18, Palette.CreamDeep, 5, Paint.Darker(Palette.CreamDeep, 0.35f), shadow: false));

    /// <summary>The filling bar: golden dough; drawn with a horizontal fill over the back.</summary>
    static readonly Drawing ProgressFill = new("progress_fill", c =>
        Paint.RoundRect(c, new SKRect(3, 3, 475, 39), 18, Palette.Cookie, 5, Palette.CookieDark, shadow: false,
            shader: Paint.Linear(0, 3, 0, 39, Paint.Lighter(Palette.CookieLight, 0.3f), Palette.Cookie)));

    static readonly Drawing PageDot = new("page_dot", c =>
        Paint.Circle(c, 21, 21, 15, Paint.Alpha(Palette.CreamDeep, 1f), 4, Paint.Darker(Palette.CreamDeep, 0.35f), shadow: false));

    /// <summary>
    /// Shares PageDot's centre but is 2 larger in radius, so it covers a dot drawn beneath it.
    /// </summary>
    static readonly Drawing PageCheck = new("page_check", c =>
        Paint.Circle(c, 21, 21, 17, Palette.Grape, 4, Paint.Darker(Palette.Grape, 0.4f), shadow: false,
            shader: Paint.Linear(0, 4, 0, 38, Paint.Lighter(Palette.Grape, 0.3f), Palette.Grape)));

    /// <summary>A round candy button with a chevron pointing left (-1) or right (+1).</summary>
    static void DrawArrow(SKCanvas c, int direction)
    {
        var fill = Palette.Grape;
        var dark = Paint.Darker(fill, 0.4f);
        Paint.Circle(c, 39, 38, 33, fill, 5, dark, shadow: false,
            shader: Paint.Linear(0, 5, 0, 71, Paint.Lighter(fill, 0.3f), fill));
        // Only the sign counts: +1 puts the tip at x = 48 and the ends at 30, -1 swaps them, and 0
        // would flatten the chevron to a vertical line.
        float d = Math.Sign(direction) * 9;
        using var b = new SKPathBuilder();
        b.MoveTo(39 - d, 24); b.LineTo(39 + d, 38); b.LineTo(39 - d, 52);
        using var chevron = b.Detach();
        // The 13-wide dark stroke must go first; the 7-wide white one over it leaves a 3-wide
        // border on each side.
        using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 13, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Color = dark })
            c.DrawPath(chevron, edge);
        using (var white = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Color = Palette.White })
            c.DrawPath(chevron, white);
    }

    /// <summary>
    /// DrawBanner picks a row by position, so reordering or adding rows changes which banner a
    /// number shows.
    /// </summary>
    static readonly (SKColor fill, string head, string line)[] Banners =
    {
        (Palette.Strawberry, "Thank you!", "Every tip keeps the oven warm"),
        (Palette.Mint, "Baked with love", "Music and art made by hand, in code"),
        (Palette.Orange, "Tips are free", "No money is charged in this build"),
    };

    static void DrawBanner(SKCanvas c, int i)
    {
        // The remainder is taken twice because C# keeps the sign of a negative number: -1 % 3 is
        // -1, plus 3 is 2, the last banner. Likewise 4 gives 1, so no index falls out of range.
        var (fill, head, line) = Banners[((i % Banners.Length) + Banners.Length) % Banners.Length];
        var box = new SKRect(4, 4, 554, 272);
        var dark = Paint.Darker(fill, 0.4f);
        using var clip = Paint.RoundRectPath(box, 34);
        Paint.FillPath(c, clip, fill, 6, dark, shadow: false,
            shader: Paint.Linear(0, box.Top, 0, box.Bottom, Paint.Lighter(fill, 0.35f), fill));
        c.Save();
        c.ClipPath(clip, antialias: true);
        // Each stripe is 30 wide and leans 280 to the right over its height of 280. Starting at x
        // = -280 therefore puts the first one's top at the left edge, leaving no bare corner.
        using (var stripe = new SKPaint { IsAntialias = true, Color = Paint.Alpha(Palette.White, 0.16f) })
            for (float x = -280; x < 600; x += 70)
            {
                using var b = new SKPathBuilder();
                b.MoveTo(x, 280); b.LineTo(x + 30, 280); b.LineTo(x + 310, 0); b.LineTo(x + 280, 0); b.Close();
                using var p = b.Detach();
                c.DrawPath(p, stripe);
            }
        c.Restore();
        // The last argument uses i itself, not the wrapped index: 0 and 3 share words and colour
        // but pass 30 and 33.
        LobbyDrawings.RoundCookie(c, 110, 140, 70, 30 + i);
        // Centred on 365, a width of 330 spans roughly 200 to 530, short of the card's edge at
        // 554. FitSize measures the letters alone, so the outline of 5 needs some of that spare
        // room.
        float headSize = Paint.FitSize(head, 330, 56);
        Paint.OutlinedText(c, head, 365, 112, headSize, Palette.White, dark, 5, shadow: false);
        float lineSize = Paint.FitSize(line, 330, 26);
        Paint.OutlinedText(c, line, 365, 178, lineSize, Palette.White, dark, 3, shadow: false);
    }
}
