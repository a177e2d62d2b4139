/*
 * Registers the drawings around the play with the painter and paints them. AddTo, called from
 * Painter's constructor, ties each name to a delegate; when a picture is painted, the delegate
 * gets a canvas and the picture's arguments and works in fixed canvas units, which the painter
 * scales if needed. Buttons, panels and tabs share a few helpers that take colour, label and size.
 * The class has no fields, and its random shapes come from fixed seeds, so a picture looks the
 * same each time it is painted.
 */
using BeatStack.Scene;
using SkiaSharp;

namespace BeatStack.Painting;

/// <summary>
/// The drawings of the screens around the play (<see cref="LobbyArt"/>): the lobby (logo, lives,
/// buttons), the result screen, the ranking panel with its rows, tabs and country flags, and the
/// life offer card. Buttons are candy pills with a darker lip under them; panels are cream cards,
/// some with an icing header dripping over their top edge.
/// </summary>
static class LobbyDrawings
{
    /// <summary>
    /// A name may be registered once in the whole painter: Add throws on a second one, and since
    /// this runs in the painter's constructor, a clash stops the painter from being made at all.
    /// </summary>
    internal static void AddTo(Painter p)
    {
        p.Add("title", DrawTitle);
        // The count is unboxed straight from the first argument, so the picture must carry an int
        // there; a missing argument or another number type throws when the picture is painted.
        p.Add("life_cookies", (c, a) => DrawLifeCookies(c, (int)a[0]));
        p.Add("life_number", (c, a) => DrawLifeNumber(c, (int)a[0]));
        // a worded picture paints the word it is given (another language's), else its own
        p.Add("start_button", (c, a) => CandyButton(c, new SKRect(0, 0, 380, 130), Palette.Strawberry, Word(a, "START"), 62, Icon.None));
        p.Add("sign_in_button", (c, a) => CandyButton(c, new SKRect(0, 0, 380, 100), Palette.SignInBlue, Word(a, "Sign in"), 44, Icon.Person));
        p.Add("rank_button", (c, a) => CandyButton(c, new SKRect(0, 0, 380, 100), Palette.Orange, Word(a, "Ranking"), 44, Icon.Crown));
        p.Add("donate_button", (c, a) => CandyButton(c, new SKRect(0, 0, 160, 100), Palette.Grape, Word(a, "Tip"), 38, Icon.Heart));
        p.Add("press_ring", DrawPressRing);
        p.Add("lobby_panel", c => DrawPanel(c, new SKRect(0, 0, 640, 1000), null, 0, 1));
        // The last two arguments are the height of the icing and the seed of its drips and
        // sprinkles. The headed panels have different seeds, so their drips differ; without a
        // header colour, as for the lobby panel, neither is used.
        p.Add("result_panel", c => DrawPanel(c, new SKRect(0, 0, 600, 700), Palette.Strawberry, 120, 2));
        p.Add("new_record", (c, a) => DrawNewRecord(c, Word(a, "NEW!")));
        p.Add("close_button", c => RoundButton(c, 90, Palette.Strawberry, Icon.Cross));
        p.Add("rank_panel", c => DrawPanel(c, new SKRect(0, 0, 660, 1100), Palette.Mint, 130, 3));
        p.Add("rank_row", DrawRankRow);
        p.Add("tab_mine", (c, a) => DrawTab(c, Palette.Strawberry, Word(a, "My rank")));
        p.Add("tab_top", (c, a) => DrawTab(c, Palette.Mint, Word(a, "Top 100")));
        p.Add("back_button", c => RoundButton(c, 90, Palette.Mint, Icon.Back));
        p.Add("offer_panel", c => DrawPanel(c, new SKRect(0, 0, 560, 500), Palette.Orange, 110, 4));
        p.Add("flag", (c, a) => DrawFlag(c, (string)a[0]));
    }

    /// <summary>The word a drawing was given as its first argument, or its own.</summary>
    internal static string Word(IReadOnlyList<object> args, string own) => args.Count > 0 && args[0] is string s ? s : own;

    // ------------------------------------------------------------------ logo

    static void DrawTitle(SKCanvas c)
    {
        const string word = "BeatStack";
        // One colour for each letter, looked up by the letter's index: nine letters, nine colours.
        // A longer word needs more entries, or the painting loop runs past the end.
        var colours = new[]
        {
            Palette.Strawberry, Palette.Orange, Palette.Lemon, Palette.Mint,
            Palette.Sky, Palette.Grape, Palette.Strawberry, Palette.Orange, Palette.Mint,
        };
        float size = Paint.FitSize(word, 500, 130);
        using var font = Paint.Font(size);
        // lay the letters out along a gentle wave, each tilted a little, like sweets in a row
        var letters = new List<SKPath>();
        // Letters sit 2 units closer than the font sets them, so nine letters lose 8 x 2 = 16 from
        // the measured width. The loop steps by the same amount; change both together or the word
        // is no longer centred on 300.
        float total = font.MeasureText(word) + (word.Length - 1) * -2f;
        float x = 300 - total / 2;
        for (int i = 0; i < word.Length; i++)
        {
            string ch = word[i].ToString();
            float adv = font.MeasureText(ch);
            // The letter is made at the origin, turned about the middle of its ink and only then
            // moved to its place. With the move first, the pivot would no longer be the letter's
            // middle and the tilt would swing it away.
            var path = font.GetTextPath(ch, new SKPoint(0, 0));
            var ink = path.TightBounds;
            // Even letters rise by 7 and odd ones sink by 7, while the tilt runs through -5, 0 and
            // 5 degrees. The two cycles have lengths 2 and 3, so the pattern repeats only after
            // six letters.
            float bounce = (i % 2 == 0 ? -1 : 1) * 7f;
            float tilt = (i % 3 - 1) * 5f;
            var m = SKMatrix.CreateRotationDegrees(tilt, ink.MidX, ink.MidY)
                .PostConcat(SKMatrix.CreateTranslation(x, 100 + size * 0.36f + bounce));
            path.Transform(m);
            letters.Add(path);
            x += adv - 2f;
        }
        // All letters are joined in one path so that the shadow and the sticker edge go round the
        // word as a whole. It has to be built before the loop below, which disposes the single
        // letters.
        using var all = TowerDrawings.Build(b => { foreach (var l in letters) b.AddPath(l, SKPathAddMode.Append); });

        // a cream "sticker" edge around the whole word, rimmed in chocolate
        Paint.Shadow(c, all, 30, offset: 7, blur: 5);
        // Strokes reach half their width beyond the ink: chocolate 15, cream 10.5, and each
        // letter's own edge 4. Painted from wide to narrow, they leave 4.5 of chocolate and 6.5 of
        // cream in sight.
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 30, StrokeJoin = SKStrokeJoin.Round, Color = Palette.Chocolate })
            c.DrawPath(all, rim);
        using (var cream = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 21, StrokeJoin = SKStrokeJoin.Round, Color = Palette.Cream })
            c.DrawPath(all, cream);
        for (int i = 0; i < letters.Count; i++)
        {
            var l = letters[i];
            var col = colours[i];
            // The path was transformed in place, so these bounds are already in canvas units and
            // the gradient runs from the top to the bottom of this very letter, bounce and tilt
            // included.
            var ink = l.TightBounds;
            using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 8, StrokeJoin = SKStrokeJoin.Round, Color = Paint.Darker(col, 0.35f) })
                c.DrawPath(l, edge);
            using (var fill = new SKPaint { IsAntialias = true, Shader = Paint.Linear(0, ink.Top, 0, ink.Bottom, Paint.Lighter(col, 0.25f), col, Paint.Darker(col, 0.1f)) })
                c.DrawPath(l, fill);
            Paint.Gloss(c, l, new SKRect(ink.Left - 10, ink.Top - ink.Height * 0.5f, ink.Right + 10, ink.MidY - 2), 0.6f);
            l.Dispose();
        }
        // sparkles at the ends
        Paint.Star(c, 36, 46, 18, 7, Palette.Lemon, 4, 3.5f, roundness: 0.15f);
        Paint.Star(c, 566, 158, 15, 6, Palette.White, 4, 3.5f, Paint.Darker(Palette.Lemon, 0.35f), roundness: 0.15f);
        Paint.Star(c, 572, 40, 10, 4, Palette.Strawberry, 4, 3f, roundness: 0.15f);
    }

    // ------------------------------------------------------------------ lives

    static void DrawLifeCookies(SKCanvas c, int n)
    {
        // a soft tray behind the slots
        Paint.RoundRect(c, new SKRect(4, 6, 414, 104), 46, Paint.Alpha(Palette.Cream, 0.85f), 4, Paint.Darker(Palette.CreamDeep, 0.18f));
        // The slots fill from the left: the first n get a cookie, the rest stay empty. A count of
        // zero or less shows no cookie and one above LifeMax fills the row. The tray has a fixed
        // width: at steps of 80 a fifth slot is centred on 370, but a sixth would lie at 450, past
        // the tray's edge at 414.
        for (int i = 0; i < LobbyArt.LifeMax; i++)
        {
            float cx = 50 + i * 80, cy = 54;
            // The seed follows the slot, so neighbouring cookies differ, yet a cookie keeps its
            // shape when the number of lives changes.
            if (i < n) RoundCookie(c, cx, cy, 34, 17 + i);
            else EmptySlot(c, cx, cy, 32);
        }
    }

    /// <summary>A chocolate-chip cookie seen from above.</summary>
    internal static void RoundCookie(SKCanvas c, float cx, float cy, float r, int seed)
    {
        using var body = Paint.BlobPath(cx, cy, r - 3, 0.05f, 9, seed);
        Paint.FillPath(c, body, Palette.CookieLight, 5, TowerDrawings.Crust,
            shader: Paint.Radial(cx - r * 0.3f, cy - r * 0.35f, r * 1.4f, Paint.Lighter(Palette.CookieLight, 0.3f), Palette.CookieLight, Palette.CookieDark));
        // a baked ring inside the rim
        using (var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, Color = Paint.Alpha(Palette.CookieDark, 0.6f) })
            c.DrawArc(new SKRect(cx - r * 0.72f, cy - r * 0.72f, cx + r * 0.72f, cy + r * 0.72f), 20, 130, false, ring);
        // The seed fixes the chips as well as the outline. Each chip takes one draw for its size
        // and one for its shape, so an added or reordered draw changes the chips after it.
        var rnd = new Random(seed);
        using var chip = new SKPaint { IsAntialias = true, Color = Palette.Chocolate };
        var spots = new (float x, float y)[] { (-0.38f, -0.25f), (0.3f, -0.4f), (0.05f, 0.05f), (-0.25f, 0.42f), (0.42f, 0.28f) };
        foreach (var (fx, fy) in spots)
        {
            // A chip's radius is 13 to 18 percent of the cookie's: for a cookie of 34 that is
            // about 4.4 to 6.1. Positions are fractions of the radius too, so the cookie can be
            // drawn at any size.
            float x = cx + fx * r, y = cy + fy * r, s = r * (0.13f + 0.05f * (float)rnd.NextDouble());
            using var p = Paint.BlobPath(x, y, s, 0.25f, 5, rnd.Next());
            c.DrawPath(p, chip);
        }
        Paint.Shine(c, new SKRect(cx - r * 0.55f, cy - r * 0.62f, cx - r * 0.15f, cy - r * 0.42f), 0.7f);
    }

    /// <summary>
    /// An empty place for a life: a flat disc with a dashed ring. The ring's centre line lies 2
    /// inside the edge and its stroke is 4 wide, so it ends flush with the disc.
    /// </summary>
    static void EmptySlot(SKCanvas c, float cx, float cy, float r)
    {
        using (var p = new SKPaint { IsAntialias = true, Color = Paint.Alpha(Palette.CreamDeep, 0.9f) })
            c.DrawCircle(cx, cy, r, p);
        // Round caps add 2 at both ends of a dash, so the 8 on, 8 off pattern shows as dashes of
        // 12 with gaps of 4. A wider stroke would close the gaps.
        using var dash = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeCap = SKStrokeCap.Round,
            Color = Paint.Alpha(Palette.CookieDark, 0.55f), PathEffect = SKPathEffect.CreateDash(new[] { 8f, 8f }, 0),
        };
        c.DrawCircle(cx, cy, r - 2, dash);
    }

    static void DrawLifeNumber(SKCanvas c, int n)
    {
        // no lives left reads as slate, otherwise strawberry
        var fill = n == 0 ? Palette.Bad : Palette.Strawberry;
        // The badge is built from the back: the coloured disc, a thin white ring, a gloss given a
        // smaller circle as its shape, and the number last so that nothing covers it. The number's
        // size is fixed at 50, not fitted, so more digits make it wider.
        Paint.Circle(c, 44, 44, 42, fill, 6, shader: Paint.Linear(0, 4, 0, 84, Paint.Lighter(fill, 0.25f), fill, Paint.Darker(fill, 0.1f)));
        using (var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Paint.Alpha(Palette.White, 0.7f) })
            c.DrawCircle(44, 44, 32, ring);
        using (var clip = Paint.CirclePath(44, 44, 36))
            Paint.Gloss(c, clip, new SKRect(14, 6, 74, 46), 0.5f);
        Paint.OutlinedText(c, n.ToString(), 44, 45, 50, Palette.White, Paint.Darker(fill, 0.45f), 4, shadow: false);
    }

    // ------------------------------------------------------------------ buttons

    internal enum Icon { None, Person, Crown, Heart, Cross, Back }

    /// <summary>
    /// A candy pill: a darker lip under a glossy face, the label in white with an outline in the
    /// button's dark tone, and an optional icon before the label.
    /// </summary>
    internal static void CandyButton(SKCanvas c, SKRect area, SKColor fill, string label, float textSize, Icon icon)
    {
        // The face gives up room below for the lip and for 10 units under it. For the start
        // button, 130 high, the lip is 10.4, the face runs from 5 to 109.6 and the lip's bottom is
        // at 120.
        float lip = area.Height * 0.08f;
        var face = new SKRect(area.Left + 6, area.Top + 5, area.Right - 8, area.Bottom - 10 - lip);
        var under = new SKRect(face.Left, face.Top + lip, face.Right, face.Bottom + lip);
        float radius = face.Height / 2;
        var dark = Paint.Darker(fill, 0.35f);
        Paint.RoundRect(c, under, radius, Paint.Darker(fill, 0.2f), 6, dark);
        // The path is inset by half the outline's width of 6, with the corner radius reduced to
        // match, so the outline stays within the face. The shadow comes from the lip alone; a
        // second one here would fall on the lip.
        using var facePath = Paint.RoundRectPath(Paint.Inset(face, 3), radius - 3);
        Paint.FillPath(c, facePath, fill, 6, dark, shadow: false,
            shader: Paint.Linear(0, face.Top, 0, face.Bottom, Paint.Lighter(fill, 0.3f), fill, Paint.Darker(fill, 0.06f)));
        Paint.Gloss(c, facePath, new SKRect(face.Left + radius * 0.5f, face.Top - face.Height * 0.3f, face.Right - radius * 0.5f, face.MidY), 0.55f);
        Paint.Shine(c, new SKRect(face.Left + radius * 0.45f, face.Top + face.Height * 0.16f, face.Left + radius * 0.95f, face.Top + face.Height * 0.3f), 0.85f, -20);

        // Without an icon the gap is zero and the label is centred alone. With one, the gap is the
        // icon plus 12: for a button 100 high the face is 77, the icon about 43 and the gap about
        // 55.
        float iconSize = face.Height * 0.56f;
        float gap = icon == Icon.None ? 0 : iconSize + 12;
        // The label gets the face's width less one radius, half for each round end, and less the
        // gap. It must be measured at the fitted size, since a longer translated word may come out
        // smaller than textSize.
        float size = Paint.FitSize(label, face.Width - radius - gap, textSize);
        float textW = Paint.MeasureText(label, size);
        // Icon and label are centred as one group. With a face centred on 189, a gap of 55 and a
        // label 100 wide, the group starts at 111.5, and the label's middle is 111.5 + 55 + 50 =
        // 216.5.
        float startX = face.MidX - (textW + gap) / 2;
        float cy = face.MidY + 1;
        var textDark = Paint.Darker(fill, 0.5f);
        if (icon != Icon.None) DrawIcon(c, icon, startX + iconSize / 2, cy, iconSize, textDark);
        // The outline grows with the text, 7.4 at size 62, but stays at least 3 so that a label
        // fitted to below size 25 keeps a readable edge.
        Paint.OutlinedText(c, label, startX + gap + textW / 2, cy, size, Palette.White, textDark, Math.Max(3, size * 0.12f), shadow: false);
    }

    /// <summary>
    /// A round button in a square of the given size: a darker disc 4 lower serves as the lip, the
    /// face covers most of it, then come gloss and icon. At size 90 the radius is 40 and the centre
    /// (44, 42), so the lip reaches down to 86 and leaves a little room for its shadow.
    /// </summary>
    internal static void RoundButton(SKCanvas c, int size, SKColor fill, Icon icon)
    {
        float r = size / 2f - 5;
        float cx = size / 2f - 1, cy = size / 2f - 3;
        var dark = Paint.Darker(fill, 0.35f);
        Paint.Circle(c, cx, cy + 4, r, Paint.Darker(fill, 0.2f), 5, dark);
        Paint.Circle(c, cx, cy, r, fill, 5, dark, shadow: false,
            shader: Paint.Linear(0, cy - r, 0, cy + r, Paint.Lighter(fill, 0.3f), fill));
        using (var clip = Paint.CirclePath(cx, cy, r - 3))
            Paint.Gloss(c, clip, new SKRect(cx - r * 0.8f, cy - r * 1.2f, cx + r * 0.8f, cy), 0.5f);
        DrawIcon(c, icon, cx, cy, r * 1.05f, Paint.Darker(fill, 0.5f));
    }

    /// <summary>A white icon with a dark outline, centred on (cx, cy), about <paramref name="s"/> across.</summary>
    static void DrawIcon(SKCanvas c, Icon icon, float cx, float cy, float s, SKColor dark)
    {
        float h = s / 2;
        // Icon.None has no case and paints nothing, so a round button may be given it. The shapes
        // are set out in h, half the icon's size, from the centre, with y growing downwards.
        switch (icon)
        {
            case Icon.Person:
            {
                using var head = Paint.CirclePath(cx, cy - h * 0.38f, h * 0.4f);
                var torso = new SKRect(cx - h * 0.78f, cy + h * 0.1f, cx + h * 0.78f, cy + h * 0.95f);
                using var shoulders = TowerDrawings.Build(b => b.AddRoundRect(torso, h * 0.6f, h * 0.5f, SKPathDirection.Clockwise));
                // Head and shoulders become one path, so the dark edge of both is painted before
                // the white of either. The head ends at 0.02 h below the centre and the shoulders
                // start at 0.1 h; the edge fills that narrow gap.
                using var person = head.Op(shoulders, SKPathOp.Union);
                WhiteShape(c, person, dark, s);
                break;
            }
            case Icon.Crown:
            {
                // The points run from the lower left corner over three peaks, the middle one
                // highest, to the lower right. Unlike the person, the crown keeps its own lemon
                // and takes only the outline from the button.
                var pts = new SKPoint[]
                {
                    new(cx - h * 0.9f, cy + h * 0.7f), new(cx - h * 0.95f, cy - h * 0.55f), new(cx - h * 0.45f, cy - h * 0.05f),
                    new(cx, cy - h * 0.8f), new(cx + h * 0.45f, cy - h * 0.05f), new(cx + h * 0.95f, cy - h * 0.55f), new(cx + h * 0.9f, cy + h * 0.7f),
                };
                using var crown = Paint.SoftPolygon(pts, 0.12f);
                Paint.FillPath(c, crown, Palette.Lemon, Math.Max(3, s * 0.09f), dark, shadow: false);
                Paint.Circle(c, cx, cy + h * 0.25f, h * 0.2f, Palette.Strawberry, 2.5f, dark, shadow: false);
                break;
            }
            case Icon.Heart:
            {
                // The heart is strawberry with an edge of its own and ignores the dark tone passed
                // in, so it looks the same on a button of any colour.
                using var heart = HeartPath(cx, cy, s);
                Paint.FillPath(c, heart, Palette.Strawberry, Math.Max(3, s * 0.09f), Paint.Darker(Palette.Strawberry, 0.4f), shadow: false,
                    shader: Paint.Linear(0, cy - h, 0, cy + h, Paint.Lighter(Palette.Strawberry, 0.3f), Palette.Strawberry));
                Paint.Shine(c, new SKRect(cx - h * 0.62f, cy - h * 0.5f, cx - h * 0.22f, cy - h * 0.28f), 0.9f, -30);
                break;
            }
            case Icon.Cross:
            {
                float a = h * 0.55f;
                using var b = new SKPathBuilder();
                // Two separate strokes in one path, so StrokeIcon paints the dark rim of both
                // before the white of either; drawn one by one, the second rim would cut across
                // the first bar.
                b.MoveTo(cx - a, cy - a); b.LineTo(cx + a, cy + a);
                b.MoveTo(cx + a, cy - a); b.LineTo(cx - a, cy + a);
                using var stroke = b.Detach();
                StrokeIcon(c, stroke, dark, s * 0.2f);
                break;
            }
            case Icon.Back:
            {
                float a = h * 0.55f;
                using var b = new SKPathBuilder();
                // The shaft ends at the left tip, and the head is one bent line through that same
                // point, so the round join makes a clean tip. The arms go back 0.9 a and spread
                // 0.75 a up and down.
                b.MoveTo(cx + a, cy); b.LineTo(cx - a, cy);
                b.MoveTo(cx - a * 0.1f, cy - a * 0.75f); b.LineTo(cx - a, cy); b.LineTo(cx - a * 0.1f, cy + a * 0.75f);
                using var stroke = b.Detach();
                StrokeIcon(c, stroke, dark, s * 0.19f);
                break;
            }
        }
    }

    /// <summary>
    /// Paints a filled shape in white with a dark edge. The edge is stroked on both sides of the
    /// outline and the white then covers its inner half, so a stroke of 6 shows as a rim of 3. The
    /// order matters: white first would be hidden.
    /// </summary>
    static void WhiteShape(SKCanvas c, SKPath path, SKColor dark, float s)
    {
        using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = Math.Max(4, s * 0.14f), StrokeJoin = SKStrokeJoin.Round, Color = dark })
            c.DrawPath(path, edge);
        using (var fill = new SKPaint { IsAntialias = true, Color = Palette.White })
            c.DrawPath(path, fill);
    }

    /// <summary>A thick round white line with a dark rim (crosses and arrows).</summary>
    static void StrokeIcon(SKCanvas c, SKPath stroke, SKColor dark, float width)
    {
        // The dark line is 7 wider than the white one and shows 3.5 on either side. One paint
        // serves both passes, so its width and colour must change between them, after the dark
        // line is drawn.
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, StrokeWidth = width + 7, Color = dark };
        c.DrawPath(stroke, p);
        p.StrokeWidth = width;
        p.Color = Palette.White;
        c.DrawPath(stroke, p);
    }

    /// <summary>
    /// Builds the heart from its lower tip up the left side to the notch at 0.42 h above the
    /// centre, then down the right side with mirrored control points; change both curves together
    /// to keep it even. The caller owns the returned path and must dispose it.
    /// </summary>
    internal static SKPath HeartPath(float cx, float cy, float s)
    {
        float h = s / 2;
        using var p = new SKPathBuilder();
        p.MoveTo(cx, cy + h * 0.85f);
        p.CubicTo(cx - h * 1.25f, cy + h * 0.05f, cx - h * 0.95f, cy - h * 1.05f, cx, cy - h * 0.42f);
        p.CubicTo(cx + h * 0.95f, cy - h * 1.05f, cx + h * 1.25f, cy + h * 0.05f, cx, cy + h * 0.85f);
        p.Close();
        return p.Detach();
    }

    /// <summary>
    /// A glowing pill outline made of three layers on the same box: a faint blurred fill, a wide
    /// soft yellow stroke and a thin, nearly sharp white one. They go from soft to sharp, so the
    /// bright line stays on top of the glow.
    /// </summary>
    static void DrawPressRing(SKCanvas c)
    {
        var r = new SKRect(26, 24, 374, 126);
        float radius = r.Height / 2;
        using (var p = new SKPaint { IsAntialias = true, Color = Paint.Alpha(Palette.Lemon, 0.3f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12) })
            c.DrawRoundRect(r, radius, radius, p);
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16, Color = Paint.Alpha(new SKColor(0xFF, 0xF2, 0xA0), 0.8f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 7) })
            c.DrawRoundRect(r, radius, radius, p);
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = Paint.Alpha(Palette.White, 0.9f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f) })
            c.DrawRoundRect(r, radius, radius, p);
    }

    // ------------------------------------------------------------------ panels

    /// <summary>
    /// A cream card with a stitched inner edge; with a header colour, an icing band across the
    /// top whose drips hang over the card.
    /// </summary>
    internal static void DrawPanel(SKCanvas c, SKRect area, SKColor? header, float headerHeight, int seed)
    {
        // The right and bottom margins are larger than the left and top ones to leave room for the
        // shadow. A panel of 600 x 700 gets a card from (8, 8) to (586, 684).
        var card = new SKRect(area.Left + 8, area.Top + 8, area.Right - 14, area.Bottom - 16);
        float radius = 44;
        var edge = Paint.Darker(Palette.CreamDeep, 0.3f);
        // The path is inset by 4, half of the rim's width of 8, so the rim stroked along it at the
        // end reaches exactly to the card's edge.
        using var cardPath = Paint.RoundRectPath(Paint.Inset(card, 4), radius - 4);
        Paint.Shadow(c, cardPath, 8, offset: 9, blur: 7);
        using (var p = new SKPaint { IsAntialias = true, Shader = Paint.Linear(0, card.Top, 0, card.Bottom, Palette.Cream, Paint.Mix(Palette.Cream, Palette.CreamDeep, 0.5f)) })
            c.DrawPath(cardPath, p);

        // Dots and icing are drawn past the card's edges on purpose and cut to its round corners
        // here. The clip must be lifted before the rim is drawn, because the rim's outer half lies
        // outside this path.
        c.Save();
        c.ClipPath(cardPath, antialias: true);
        // faint baked dots over the cream
        using (var dot = new SKPaint { IsAntialias = true, Color = Paint.Alpha(Palette.CreamDeep, 0.7f) })
        {
            // Dots stand 46 apart, and odd rows start at 53 instead of 30, a shift of half a step,
            // which sets them in a staggered pattern.
            for (float y = card.Top + 30; y < card.Bottom; y += 46)
                for (float x = card.Left + ((int)((y - card.Top) / 46) % 2 == 0 ? 30 : 53); x < card.Right; x += 46)
                    c.DrawCircle(x, y, 4, dot);
        }
        if (header is SKColor h)
        {
            // One generator serves the drips first and the sprinkles after them. A change to the
            // card's width or to the draws in IcingBand therefore moves the sprinkles too.
            var rnd = new Random(seed);
            using var band = IcingBand(card, headerHeight, rnd);
            Paint.FillPath(c, band, h, 6, shadow: true,
                shader: Paint.Linear(0, card.Top, 0, card.Top + headerHeight, Paint.Lighter(h, 0.25f), h));
            Paint.Gloss(c, band, new SKRect(card.Left + 40, card.Top - headerHeight * 0.4f, card.Right - 40, card.Top + headerHeight * 0.45f), 0.45f);
            // sprinkles on the icing
            using var sp = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeCap = SKStrokeCap.Round };
            var colours = new[] { Palette.White, Palette.Lemon, Palette.Sky, Palette.Mint, Palette.Strawberry };
            for (int i = 0; i < 24; i++)
            {
                float x = card.Left + 30 + (float)rnd.NextDouble() * (card.Width - 60);
                // Sprinkle centres keep 14 from the top of the card and 20 from the icing's lower
                // line: with a header of 120 they fall between 14 and 100. The header must be
                // higher than 34, or the range turns negative.
                float y = card.Top + 14 + (float)rnd.NextDouble() * (headerHeight - 34);
                // Half a turn covers all directions, since a line looks the same from either end.
                // Each sprinkle reaches 6 to both sides of its centre.
                double a = rnd.NextDouble() * Math.PI;
                float dx = (float)Math.Cos(a) * 6, dy = (float)Math.Sin(a) * 6;
                var col = colours[i % colours.Length];
                // A sprinkle in the header's own colour would vanish in the icing, so it turns
                // white: on the strawberry panel that is every fifth one.
                if (col == h) col = Palette.White;
                sp.Color = Paint.Alpha(col, 0.9f);
                c.DrawLine(x - dx, y - dy, x + dx, y + dy, sp);
            }
        }
        c.Restore();

        // stitched line inside the rim, then the rim itself
        var stitchBox = Paint.Inset(card, 18);
        // Below a header the stitched box starts 26 under the icing's lower line, at 8 + 120 + 26
        // = 154 for the result panel. Long drips can hang lower than that; the stitches are then
        // drawn over them.
        if (header != null) stitchBox.Top = card.Top + headerHeight + 26;
        using (var stitch = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3.5f, StrokeCap = SKStrokeCap.Round,
            Color = Paint.Alpha(edge, 0.45f), PathEffect = SKPathEffect.CreateDash(new[] { 12f, 10f }, 0),
        })
            c.DrawRoundRect(stitchBox, radius - 16, radius - 16, stitch);
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, StrokeJoin = SKStrokeJoin.Round, Color = edge })
            c.DrawPath(cardPath, rim);
    }

    /// <summary>The icing across the top of a card: flat above, drips of varying length below.</summary>
    static SKPath IcingBand(SKRect card, float height, Random rnd)
    {
        using var p = new SKPathBuilder();
        // The band starts 10 outside the card on three sides, so its outline there falls beyond
        // the caller's clip and only the dripping lower edge shows one.
        p.MoveTo(card.Left - 10, card.Top - 10);
        p.LineTo(card.Right + 10, card.Top - 10);
        p.LineTo(card.Right + 10, card.Top + height);
        float x = card.Right + 10;
        // Drips run from right to left, each 38 to 64 wide, and the last is cut short at the left
        // end. As the width has a lower bound, the loop ends: a card 578 wide takes 10 to 16
        // drips.
        while (x > card.Left - 10)
        {
            float w = 38 + (float)rnd.NextDouble() * 26;
            float nx = Math.Max(card.Left - 10, x - w);
            // Somewhat under half of the drips are long, 18 to 44; the others only bulge by 4. A
            // long drip takes one more random draw than a short one.
            float drop = rnd.NextDouble() < 0.45 ? 18 + (float)rnd.NextDouble() * 26 : 4;
            // A curve with both control points at the same depth reaches three quarters of it. The
            // factor 1.35 makes up for that: a drop of 40 puts the points at 54 and the curve
            // reaches 40.5.
            p.CubicTo(x - 2, card.Top + height + drop * 1.35f, nx + 2, card.Top + height + drop * 1.35f, nx, card.Top + height);
            x = nx;
        }
        p.Close();
        return p.Detach();
    }

    /// <summary>
    /// Paints the badge for a new record. The burst and its word are tilted together by 7 degrees,
    /// right side up, while the two small stars come after the restore and so keep their places
    /// whatever the tilt.
    /// </summary>
    static void DrawNewRecord(SKCanvas c, string word)
    {
        c.Save();
        c.RotateDegrees(-7, 110, 50);
        // a rounded burst, squashed to the badge's shape
        using var burst = Paint.StarPath(0, 0, 1f, 0.84f, 16, 0.35f);
        // The star is made with radius 1 and then stretched to 96 across and 40 down around (108,
        // 48). Scaling comes before the move; the other way round, the centre would be scaled away
        // as well.
        burst.Transform(SKMatrix.CreateScale(96, 40).PostConcat(SKMatrix.CreateTranslation(108, 48)));
        Paint.FillPath(c, burst, Palette.Lemon, 5, Paint.Darker(Palette.Orange, 0.3f),
            shader: Paint.Linear(0, 8, 0, 90, Paint.Lighter(Palette.Lemon, 0.4f), Palette.Lemon, Palette.Orange));
        // The word is fitted to a width of 150, well inside the burst's 192, so a longer
        // translation shrinks before it reaches the points.
        Paint.OutlinedText(c, word, 108, 48, Paint.FitSize(word, 150, 46), Palette.Strawberry, Palette.White, 5, shadow: false, gloss: true);
        c.Restore();
        Paint.Star(c, 196, 14, 10, 4, Palette.White, 4, 2.5f, Paint.Darker(Palette.Lemon, 0.35f), shadow: false, roundness: 0.15f);
        Paint.Star(c, 20, 84, 8, 3, Palette.White, 4, 2.5f, Paint.Darker(Palette.Lemon, 0.35f), shadow: false, roundness: 0.15f);
    }

    static void DrawRankRow(SKCanvas c)
    {
        // The player's own row in GuideDrawings is laid over this one: its box is slightly larger
        // and its circle has the same centre and radius. Move or resize the two together, or this
        // row shows from under it.
        var box = new SKRect(4, 4, 592, 82);
        Paint.RoundRect(c, box, 30, Palette.White, 4, Paint.Darker(Palette.CreamDeep, 0.2f),
            shader: Paint.Linear(0, box.Top, 0, box.Bottom, Palette.White, Paint.Mix(Palette.White, Palette.Cream, 0.8f)));
        // a round well on the left for the place number
        Paint.Circle(c, 48, 43, 30, Palette.CreamDeep, 3, Paint.Darker(Palette.CreamDeep, 0.15f), shadow: false);
    }

    static void DrawTab(SKCanvas c, SKColor fill, string label)
    {
        // a tab with round upper corners and a flat foot
        var box = new SKRect(6, 6, 232, 72);
        float r = 28;
        using var b = new SKPathBuilder();
        // The outline runs clockwise from the lower left. The two quarter arcs start at 180 and
        // 270 degrees and continue the line without a new start, so the tab stays one closed shape
        // with square lower corners.
        b.MoveTo(box.Left, box.Bottom);
        b.LineTo(box.Left, box.Top + r);
        b.ArcTo(new SKRect(box.Left, box.Top, box.Left + 2 * r, box.Top + 2 * r), 180, 90, false);
        b.LineTo(box.Right - r, box.Top);
        b.ArcTo(new SKRect(box.Right - 2 * r, box.Top, box.Right, box.Top + 2 * r), 270, 90, false);
        b.LineTo(box.Right, box.Bottom);
        b.Close();
        using var tab = b.Detach();
        var dark = Paint.Darker(fill, 0.35f);
        Paint.FillPath(c, tab, fill, 5, dark, shader: Paint.Linear(0, box.Top, 0, box.Bottom, Paint.Lighter(fill, 0.3f), fill));
        Paint.Gloss(c, tab, new SKRect(box.Left + 20, box.Top - 20, box.Right - 20, box.MidY), 0.45f);
        // The label has 226 - 40 = 186 units of width. It sits 3 below the middle of the tab.
        float size = Paint.FitSize(label, box.Width - 40, 34);
        Paint.OutlinedText(c, label, box.MidX, box.MidY + 3, size, Palette.White, Paint.Darker(fill, 0.5f), 3.5f, shadow: false);
    }

    // ------------------------------------------------------------------ flags

    static void DrawFlag(SKCanvas c, string code)
    {
        // The flag is 53 x 33 and off the canvas edge, which leaves room for rim and shadow. The
        // shadow is painted before the clip is set, since the clip would cut it away.
        var r = new SKRect(3, 3, 56, 36);
        using var shape = Paint.RoundRectPath(r, 5);
        Paint.Shadow(c, shape, 2, offset: 2, blur: 1.5f);
        c.Save();
        c.ClipPath(shape, antialias: true);
        using var p = new SKPaint { IsAntialias = true };
        float w = r.Width, h = r.Height;
        // Takes corners measured from the flag's own upper left, not from the canvas. It leaves
        // its colour in the shared paint, so a shape drawn directly after it needs its colour set
        // first.
        void Rect(float x0, float y0, float x1, float y1, SKColor col) { p.Color = col; c.DrawRect(new SKRect(r.Left + x0, r.Top + y0, r.Left + x1, r.Top + y1), p); }
        // A code without a case, null included, paints no field: only the shadow, the sheen and
        // the rim appear. Codes are matched exactly, in capitals.
        switch (code)
        {
            case "KR":
            {
                Rect(0, 0, w, h, SKColors.White);
                float cx = r.MidX, cy = r.MidY, rad = h * 0.25f;
                c.Save();
                c.RotateDegrees(33.7f, cx, cy);
                p.Color = new SKColor(0xCD, 0x2E, 0x3A);
                c.DrawArc(new SKRect(cx - rad, cy - rad, cx + rad, cy + rad), 180, 180, true, p);
                p.Color = new SKColor(0x00, 0x47, 0xA0);
                c.DrawArc(new SKRect(cx - rad, cy - rad, cx + rad, cy + rad), 0, 180, true, p);
                c.DrawCircle(cx - rad / 2, cy, rad / 2, p);
                p.Color = new SKColor(0xCD, 0x2E, 0x3A);
                c.DrawCircle(cx + rad / 2, cy, rad / 2, p);
                c.Restore();
                // the four trigrams, reduced to three bars each
                p.Color = SKColors.Black;
                // Each entry holds a corner and the turn of its bars, so opposite corners share an
                // angle. Bars are 2.2 wide and 2.6 apart, which leaves slits of 0.4 between them.
                foreach (var (ax, ay, ang) in new[] { (-1f, -1f, -56.3f), (1f, -1f, 56.3f), (-1f, 1f, 56.3f), (1f, 1f, -56.3f) })
                {
                    float tx = cx + ax * w * 0.31f, ty = cy + ay * h * 0.3f;
                    c.Save();
                    c.RotateDegrees(ang, tx, ty);
                    for (int i = -1; i <= 1; i++)
                        c.DrawRect(new SKRect(tx - 1.1f + i * 2.6f, ty - 4.2f, tx + 1.1f + i * 2.6f, ty + 4.2f), p);
                    c.Restore();
                }
                break;
            }
            case "US":
            {
                // Stripes are a thirteenth of the height each, red on even numbers, so red comes
                // first and last. The blue field goes over them and ends where the seventh stripe
                // does.
                for (int i = 0; i < 13; i++)
                    Rect(0, i * h / 13, w, (i + 1) * h / 13, i % 2 == 0 ? new SKColor(0xB2, 0x22, 0x34) : SKColors.White);
                Rect(0, 0, w * 0.42f, h * 7 / 13, new SKColor(0x3C, 0x3B, 0x6E));
                p.Color = SKColors.White;
                // Twenty dots stand in for the stars; odd rows move right by 2.1, about half a
                // step of 4.3.
                for (int row = 0; row < 4; row++)
                    for (int col = 0; col < 5; col++)
                        c.DrawCircle(r.Left + 2.4f + col * 4.3f + (row % 2) * 2.1f, r.Top + 2.4f + row * 4.3f, 0.9f, p);
                break;
            }
            case "JP":
                Rect(0, 0, w, h, SKColors.White);
                p.Color = new SKColor(0xBC, 0x00, 0x2D);
                c.DrawCircle(r.MidX, r.MidY, h * 0.3f, p);
                break;
            case "GB":
            {
                // The layers depend on their order: white diagonals, narrower red ones, the white
                // cross over both, then the red cross. At a height of 33 the white cross is about
                // 11.2 wide and the red one 6.6, so 2.3 of white shows on each side.
                Rect(0, 0, w, h, new SKColor(0x01, 0x21, 0x69));
                using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke };
                line.Color = SKColors.White; line.StrokeWidth = h * 0.2f;
                c.DrawLine(r.Left, r.Top, r.Right, r.Bottom, line);
                c.DrawLine(r.Right, r.Top, r.Left, r.Bottom, line);
                line.Color = new SKColor(0xC8, 0x10, 0x2E); line.StrokeWidth = h * 0.07f;
                c.DrawLine(r.Left, r.Top, r.Right, r.Bottom, line);
                c.DrawLine(r.Right, r.Top, r.Left, r.Bottom, line);
                Rect(w / 2 - h * 0.17f, 0, w / 2 + h * 0.17f, h, SKColors.White);
                Rect(0, h / 2 - h * 0.17f, w, h / 2 + h * 0.17f, SKColors.White);
                Rect(w / 2 - h * 0.1f, 0, w / 2 + h * 0.1f, h, new SKColor(0xC8, 0x10, 0x2E));
                Rect(0, h / 2 - h * 0.1f, w, h / 2 + h * 0.1f, new SKColor(0xC8, 0x10, 0x2E));
                break;
            }
            case "DE":
                Rect(0, 0, w, h / 3, new SKColor(0x20, 0x20, 0x20));
                Rect(0, h / 3, w, h * 2 / 3, new SKColor(0xDD, 0x00, 0x00));
                Rect(0, h * 2 / 3, w, h, new SKColor(0xFF, 0xCE, 0x00));
                break;
            case "FR":
                Rect(0, 0, w / 3, h, new SKColor(0x00, 0x55, 0xA4));
                Rect(w / 3, 0, w * 2 / 3, h, SKColors.White);
                Rect(w * 2 / 3, 0, w, h, new SKColor(0xEF, 0x41, 0x35));
                break;
        }
        // a soft sheen across the top, like a sticker
        using (var sheen = new SKPaint { IsAntialias = true, Shader = Paint.Linear(0, r.Top, 0, r.MidY, Paint.Alpha(SKColors.White, 0.35f), Paint.Alpha(SKColors.White, 0f)) })
            c.DrawRect(r, sheen);
        // The clip ends before the rim is stroked; otherwise the rim's outer half would be cut off
        // and its line would look half as thick.
        c.Restore();
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, Color = new SKColor(0x6A, 0x5A, 0x50) })
            c.DrawPath(shape, rim);
    }
}
