/*
 * Paints the stage scenery and the gingerbread mascot in code, on canvases handed to the callbacks
 * that AddTo registers by name. Sky, mountain and decoration take the stage number as their first
 * argument, and sky and mountain use it to index Looks for their colours. Scattered details come
 * from a Random seeded with the stage number, so a stage keeps its look only while the order of
 * random calls stays the same. Shapes are painted back to front, so statement order decides what
 * hides what.
 */
using BeatStack.Scene;
using SkiaSharp;

namespace BeatStack.Painting;

/// <summary>
/// The drawings of the stage scenery (<see cref="StageArt"/>): a sky and a candy mountain range
/// for each stage (day, sunset, night), a cloud, one decoration per stage and the gingerbread
/// mascot in its three poses.
/// </summary>
static class StageDrawings
{

    /// <summary>The colours of one stage, from the top of its sky to its nearest hill.</summary>
    internal readonly record struct Look(
        SKColor[] sky, float[] skyStops,
        SKColor farHill, SKColor backHill, SKColor cap, SKColor frontHill, SKColor[] candies);

    /// <summary>
    /// The index is the stage number: 0 day, 1 sunset, 2 night. Sky colours and stops are paired by
    /// position, so both arrays of a stage need the same length, as with sunset's four colours at
    /// 0, 0.38, 0.7 and 1. The order of the candies matters too: DrawMountain takes the day
    /// lollipops from the first two and the night lamps from the first three.
    /// </summary>
    internal static readonly Look[] Looks =
    {
        // day: blue sky, mint mountains with whipped-cream caps, meadow green hills
        new(new[] { new SKColor(0x4E, 0xA6, 0xE6), Palette.SkyDay, new SKColor(0xC8, 0xEC, 0xFA) }, new[] { 0f, 0.5f, 1f },
            new SKColor(0xB4, 0xDC, 0xF0), new SKColor(0x8C, 0xD8, 0xC0), Palette.Cream, new SKColor(0x86, 0xD0, 0x64),
            new[] { Palette.Strawberry, Palette.Lemon, Palette.White, Palette.Orange }),
        // sunset: violet to peach sky, caramel and chocolate mountains with strawberry icing
        new(new[] { new SKColor(0x6E, 0x5C, 0xB0), new SKColor(0xE8, 0x7A, 0x9C), Palette.SkySunset, new SKColor(0xFF, 0xD2, 0x8A) }, new[] { 0f, 0.38f, 0.7f, 1f },
            new SKColor(0xE8, 0x9A, 0x8C), new SKColor(0xB8, 0x70, 0x3A), new SKColor(0xFF, 0x9A, 0xB2), new SKColor(0xF0, 0xA8, 0x5E),
            new[] { Palette.Mint, Palette.Lemon, Palette.White, Palette.Strawberry }),
        // night: deep blue sky with stars, blueberry mountains with white icing, glowing candies
        new(new[] { new SKColor(0x14, 0x16, 0x3C), Palette.SkyNight, new SKColor(0x55, 0x44, 0x88) }, new[] { 0f, 0.55f, 1f },
            new SKColor(0x48, 0x4A, 0x8A), new SKColor(0x62, 0x54, 0xA8), new SKColor(0xEE, 0xEE, 0xFF), new SKColor(0x3C, 0x3E, 0x80),
            new[] { Palette.Lemon, Palette.Strawberry, Palette.Mint, Palette.White }),
    };

    /// <summary>
    /// The stage pictures read their stage from a[0], so a request for one must carry that
    /// argument. The cloud takes none, and the mascot has one name per pose instead of a pose
    /// argument.
    /// </summary>
    internal static void AddTo(Painter p)
    {
        p.Add("sky", (c, a) => DrawSky(c, (int)a[0]));
        p.Add("mountain", (c, a) => DrawMountain(c, (int)a[0]));
        p.Add("decoration", (c, a) => DrawDecoration(c, (int)a[0]));
        p.Add("cloud", DrawCloud);
        p.Add("mascot_idle", c => DrawMascot(c, Pose.Idle));
        p.Add("mascot_happy", c => DrawMascot(c, Pose.Happy));
        p.Add("mascot_fever", c => DrawMascot(c, Pose.Fever));
    }

    // ------------------------------------------------------------------ sky

    static void DrawSky(SKCanvas c, int stage)
    {
        // A stage outside 0 to 2 throws here, before the switch is reached, so the default branch
        // below stands for night alone.
        var look = Looks[stage];
        var all = new SKRect(0, 0, 360, 640);
        using (var p = new SKPaint { Shader = Paint.Linear(0, 0, 0, 640, look.sky, look.skyStops) })
            c.DrawRect(all, p);
        // The fixed seed gives a stage the same clouds or stars on repeated drawing. An extra
        // random call ahead of the existing ones would move everything scattered after it.
        var rnd = new Random(40 + stage);
        switch (stage)
        {
            case 0:
                // a warm sun high on the right, and far haze clouds low down
                Paint.Glow(c, 280, 96, 120, new SKColor(0xFF, 0xF6, 0xC8), 0.8f);
                // The radial shading is centred 8 left of and 8 above the disc's own centre, which
                // puts the light side at the upper left.
                Paint.Circle(c, 280, 96, 34, new SKColor(0xFF, 0xEC, 0x9A), 0, shadow: false,
                    shader: Paint.Radial(272, 88, 36, new SKColor(0xFF, 0xFA, 0xE0), new SKColor(0xFF, 0xE4, 0x80)));
                Haze(c, rnd, 420, 600, Paint.Alpha(Palette.White, 0.35f));
                break;
            case 1:
                // a big low sun melting into the horizon, streaks of pink cloud
                Paint.Glow(c, 180, 420, 230, new SKColor(0xFF, 0xE8, 0xA0), 0.85f);
                // The gradient runs from 350 to 490, exactly the top and bottom of a disc of
                // radius 70 centred at 420, so the full colour change falls inside the sun.
                Paint.Circle(c, 180, 420, 70, new SKColor(0xFF, 0xD6, 0x70), 0, shadow: false,
                    shader: Paint.Linear(0, 350, 0, 490, new SKColor(0xFF, 0xF0, 0xA8), new SKColor(0xFF, 0xA8, 0x58)));
                using (var p = new SKPaint { IsAntialias = true, Color = Paint.Alpha(new SKColor(0xFF, 0xC0, 0xD0), 0.45f) })
                {
                    // An entry is left edge, top and width; the height is 10 for the whole set,
                    // which turns the ovals into thin streaks.
                    foreach (var (x, y, w) in new[] { (40f, 160f, 150f), (210f, 210f, 130f), (20f, 300f, 120f), (230f, 330f, 110f), (70f, 390f, 110f) })
                        c.DrawOval(new SKRect(x, y, x + w, y + 10), p);
                }
                Haze(c, rnd, 500, 620, Paint.Alpha(new SKColor(0xFF, 0xE0, 0xC0), 0.3f));
                break;
            default:
                // stars, brighter and sparser near the top; a crescent moon with a soft glow
                using (var p = new SKPaint { IsAntialias = true })
                {
                    // One star uses four random values in a fixed order: x, y, radius, opacity.
                    // The power of 1.4 pulls heights towards the top: a random 0.5 becomes about
                    // 0.38, or y = 212 instead of 280, so half the stars are expected above 212.
                    // Radii run from 0.5 to 1.8, opacity from 0.45 to 0.95, and 18 of the 120
                    // stars are lemon.
                    for (int i = 0; i < 120; i++)
                    {
                        float x = (float)rnd.NextDouble() * 360, y = (float)Math.Pow(rnd.NextDouble(), 1.4) * 560;
                        float r = 0.5f + (float)rnd.NextDouble() * 1.3f;
                        p.Color = Paint.Alpha(i % 7 == 0 ? Palette.Lemon : Palette.White, 0.45f + 0.5f * (float)rnd.NextDouble());
                        c.DrawCircle(x, y, r, p);
                    }
                }
                foreach (var (x, y, r) in new[] { (60f, 70f, 9f), (300f, 200f, 7f), (120f, 260f, 6f), (250f, 50f, 6f), (30f, 380f, 5f) })
                {
                    // The glow reaches 2.6 times the star's radius, about 23 for the largest, and
                    // goes first so that the star lies on top of it.
                    Paint.Glow(c, x, y, r * 2.6f, Palette.Lemon, 0.45f);
                    Paint.Star(c, x, y, r, r * 0.32f, new SKColor(0xFF, 0xF4, 0xC0), 4, 0, shadow: false, roundness: 0.1f);
                }
                Paint.Glow(c, 250, 120, 90, new SKColor(0xFF, 0xF2, 0xC0), 0.45f);
                // The crescent is the moon disc minus a slightly smaller disc shifted 18 right and
                // 14 up, so what remains is the lower left. The shift is about 23 long, so the
                // bite reaches only 11 past the moon's centre on that side and the crescent is
                // about 27 thick at its widest.
                using (var moon = Paint.CirclePath(250, 120, 38))
                using (var bite = Paint.CirclePath(268, 106, 34))
                using (var crescent = moon.Op(bite, SKPathOp.Difference))
                    Paint.FillPath(c, crescent, new SKColor(0xFF, 0xF0, 0xB8), 3, new SKColor(0xE8, 0xC8, 0x70), shadow: false);
                break;
        }
    }

    /// <summary>Faint flat-bottomed clouds far away, between two heights.</summary>
    static void Haze(SKCanvas c, Random rnd, float top, float bottom, SKColor color)
    {
        using var p = new SKPaint { IsAntialias = true, Color = color };
        // A cloud is three puffs over a bar, sized by one random width between 50 and 110. At w =
        // 100 the bar runs from x - 60 to x + 65 and is 26 tall, and its corner radius of 13 makes
        // the ends fully round. The shapes are painted one by one with a see-through colour, so
        // they look denser where they overlap.
        for (int i = 0; i < 5; i++)
        {
            float x = (float)rnd.NextDouble() * 360, y = top + (float)rnd.NextDouble() * (bottom - top);
            float w = 50 + (float)rnd.NextDouble() * 60;
            c.DrawCircle(x, y, w * 0.32f, p);
            c.DrawCircle(x - w * 0.35f, y + w * 0.1f, w * 0.22f, p);
            c.DrawCircle(x + w * 0.38f, y + w * 0.08f, w * 0.25f, p);
            c.DrawRoundRect(new SKRect(x - w * 0.6f, y + w * 0.04f, x + w * 0.65f, y + w * 0.3f), w * 0.13f, w * 0.13f, p);
        }
    }

    // ------------------------------------------------------------------ mountains

    static void DrawMountain(SKCanvas c, int stage)
    {
        var look = Looks[stage];
        const float W = 720, H = 520;
        // far range: pale, no outline, to give depth
        var far = new SKPoint[] { new(-40, H), new(-40, 200), new(40, 150), new(210, 230), new(450, 120), new(640, 220), new(700, 170), new(760, 200), new(760, H) };
        // The range begins 40 left of the picture and ends 40 right of it, which keeps its
        // softened end corners and vertical sides out of view.
        using (var farPath = Paint.SoftPolygon(far, 0.45f))
        using (var p = new SKPaint { IsAntialias = true, Color = look.farHill })
            c.DrawPath(farPath, p);

        // main range with icing caps
        var peaks = new (float x, float y)[] { (120, 150), (330, 60), (560, 130), (720, 210) };
        // The main range also overshoots the picture, from -60 to 800, so its side edges and their
        // outline are not seen.
        var main = new List<SKPoint> { new(-60, H), new(-60, 300) };
        var valleys = new List<float>();
        for (int i = 0; i < peaks.Length; i++)
        {
            main.Add(new SKPoint(peaks[i].x, peaks[i].y));
            if (i + 1 < peaks.Length)
            {
                float vx = (peaks[i].x + peaks[i + 1].x) / 2;
                valleys.Add(vx);
                // A valley lies halfway between two peaks and 150 below the lower of them. The
                // peaks at (120, 150) and (330, 60) give a valley at x = 225, y = 150 + 150 = 300.
                // CapPath later relies on this drop to keep the icing of neighbouring peaks apart.
                main.Add(new SKPoint(vx, Math.Max(peaks[i].y, peaks[i + 1].y) + 150));
            }
        }
        main.Add(new SKPoint(800, 320));
        main.Add(new SKPoint(800, H));
        using var mainPath = Paint.SoftPolygon(main, 0.3f);
        var back = look.backHill;
        Paint.FillPath(c, mainPath, back, 6, shader: Paint.Linear(0, 60, 0, 420, Paint.Lighter(back, 0.18f), back, Paint.Darker(back, 0.12f)));
        c.Save();
        // The caps are rough blocks that reach far above the peaks; this clip cuts them to the
        // mountain's slopes.
        c.ClipPath(mainPath, antialias: true);
        // This generator serves the caps first and the sprinkles on the hills later, so a change
        // in how many values the caps consume also rearranges the sprinkles.
        var rnd = new Random(70 + stage);
        for (int i = 0; i < peaks.Length; i++)
        {
            // A cap spans from valley to valley, and the first and last use the range's own ends:
            // -60 to 225, 225 to 445, 445 to 640 and 640 to 800.
            float left = i == 0 ? -60 : valleys[i - 1], right = i < valleys.Count ? valleys[i] : 800;
            // The icing line lies 56 to 72 below the peak. The longest drip adds about 29, so a
            // cap ends at most about 101 below its peak and stays above the valley points, which
            // are at least 150 below.
            float depth = 56 + (float)rnd.NextDouble() * 16;
            using var cap = CapPath(left, right, peaks[i].y - 10, peaks[i].y + depth, rnd);
            Paint.FillPath(c, cap, look.cap, 5, shadow: false);
            // a shine on the icing's left side
            Paint.Shine(c, new SKRect(peaks[i].x - 30, peaks[i].y + 14, peaks[i].x - 12, peaks[i].y + 24), 0.6f, -35);
        }
        c.Restore();
        // The outline is stroked after the caps because they are painted right up to the path and
        // would cover its inner half. It also has to wait for the Restore, since the clip would
        // hide its outer half.
        using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeJoin = SKStrokeJoin.Round, Color = Paint.Darker(back, 0.35f) })
            c.DrawPath(mainPath, edge);

        // near hills: rolling bumps reaching the bottom edge; the tower stands on their flat middle
        var bumps = new (float x, float y, float r)[] { (40, 360, 120), (200, 360, 110), (360, 340, 130), (520, 356, 115), (690, 350, 125) };
        // A bump's circle is centred 0.55 r below its listed y, so its top is at y - 0.45 r: for
        // (360, 340, 130) the centre is at 411.5 and the top at 281.5. The rectangle from 380 down
        // fills the gaps below the circles, and the union gives the hills one outline without
        // inner seams.
        using var front = TowerDrawings.UnionAll(bumps.Select(b => Paint.CirclePath(b.x, b.y + b.r * 0.55f, b.r))
            .Prepend(Paint.RoundRectPath(new SKRect(-20, 380, W + 20, H + 20), 0)));
        var fh = look.frontHill;
        Paint.FillPath(c, front, fh, 6, shader: Paint.Linear(0, 280, 0, H, Paint.Lighter(fh, 0.12f), fh, Paint.Darker(fh, 0.12f)));
        // gentle highlights along the hill tops
        using (var hl = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round, Color = Paint.Alpha(Palette.White, 0.35f) })
            foreach (var (x, y, r) in bumps)
                c.DrawArc(new SKRect(x - r + 18, y + r * 0.55f - r + 10, x + r - 18, y + r * 0.55f + r - 10), 215, 40, false, hl);
        // candy sprinkles and dots scattered over the hills
        c.Save();
        // Sprinkles are scattered from y = 330 down, which is higher than some dips between the
        // bumps, so the clip removes what would float over the mountains.
        c.ClipPath(front, antialias: true);
        using (var sp = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeCap = SKStrokeCap.Round })
        {
            for (int i = 0; i < 46; i++)
            {
                float x = (float)rnd.NextDouble() * W, y = 330 + (float)rnd.NextDouble() * 190;
                // Half a turn of random angle is enough, because a sprinkle is drawn both ways
                // from its middle and looks the same when turned by 180 degrees.
                double a = rnd.NextDouble() * Math.PI;
                float dx = (float)Math.Cos(a) * 6, dy = (float)Math.Sin(a) * 6;
                sp.Color = Paint.Alpha(look.candies[i % look.candies.Length], stage == 2 ? 0.9f : 0.75f);
                c.DrawLine(x - dx, y - dy, x + dx, y + dy, sp);
            }
        }
        c.Restore();
        // sweets standing on the hills, away from the tower in the middle
        var props = new (float x, float y, float s)[] { (70, 300, 1f), (150, 312, 0.75f), (585, 310, 0.85f), (660, 296, 1.05f) };
        // The y of a prop is the centre of its sweet, not its foot; the stick reaches 70 * s
        // further down. The first prop therefore ends at 370, on the face of the hill. The x
        // positions leave the stretch between 150 and 585 free.
        for (int i = 0; i < props.Length; i++)
        {
            var (x, y, s) = props[i];
            if (stage == 0) Lollipop(c, x, y, s, look.candies[i % 2]);
            else if (stage == 1) Lollipop(c, x, y, s, i % 2 == 0 ? Palette.Strawberry : Palette.Mint);
            else CandyLamp(c, x, y, s, look.candies[i % 3]);
        }
    }

    /// <summary>An icing cap: everything above a scalloped line of drips, between two x limits.</summary>
    static SKPath CapPath(float left, float right, float top, float bottom, Random rnd)
    {
        // The block starts 200 above the given top so that its straight upper edge lies clear of
        // the peak, where the caller's clip cuts it away. The outline goes along the top, down the
        // right side, back to the left in scallops, and Close draws the left side.
        using var p = new SKPathBuilder();
        p.MoveTo(left, top - 200);
        p.LineTo(right, top - 200);
        p.LineTo(right, bottom);
        float x = right;
        // Scallops are 26 to 42 wide, and the last is cut short at the left limit, which also ends
        // the loop. A span of 220 takes between 6 and 9 of them.
        while (x > left)
        {
            float w = 26 + (float)rnd.NextDouble() * 16;
            float nx = Math.Max(left, x - w);
            // About half the scallops become drips of 14 to 30, the others hang by 6. A long drip
            // needs one more random value than a short one, so the number of values used varies
            // with the outcome.
            float drop = (float)rnd.NextDouble() < 0.5 ? 14 + (float)rnd.NextDouble() * 16 : 6;
            // A curve with both inner control points at the same depth reaches three quarters of
            // it, so the factor 1.3 brings the lowest point to 0.975 * drop, close to the chosen
            // length.
            p.CubicTo(x, bottom + drop * 1.3f, nx, bottom + drop * 1.3f, nx, bottom);
            x = nx;
        }
        p.Close();
        // The finished path now belongs to the caller, which has to dispose it.
        return p.Detach();
    }

    static void Lollipop(SKCanvas c, float x, float y, float s, SKColor color)
    {
        using (var stick = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8 * s, StrokeCap = SKStrokeCap.Round, Color = Paint.Darker(Palette.Cream, 0.25f) })
            c.DrawLine(x, y, x, y + 70 * s, stick);
        using (var stick = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 * s, StrokeCap = SKStrokeCap.Round, Color = Palette.White })
            c.DrawLine(x, y, x, y + 68 * s, stick);
        float r = 30 * s;
        Paint.Circle(c, x, y, r, color, 5 * s);
        // the swirl
        using (var sw = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5 * s, StrokeCap = SKStrokeCap.Round, Color = Paint.Alpha(Palette.White, 0.85f) })
        using (var path = TowerDrawings.Build(b =>
        {
            b.MoveTo(x, y);
            // The spiral takes 60 straight steps of 0.22 radians, 13.2 in total or about 2.1
            // turns, while its radius grows evenly to 0.72 r. At s = 1 that is 21.6, and half the
            // pen adds 2.5, so the swirl stays inside the head of radius 30.
            for (int i = 1; i <= 60; i++)
            {
                double a = i * 0.22;
                float rr = r * 0.72f * i / 60f;
                b.LineTo(x + (float)Math.Cos(a) * rr, y + (float)Math.Sin(a) * rr);
            }
        }))
            c.DrawPath(path, sw);
        Paint.Shine(c, new SKRect(x - r * 0.6f, y - r * 0.7f, x - r * 0.1f, y - r * 0.4f), 0.8f);
    }

    /// <summary>A glowing candy on a stick for the night stage.</summary>
    static void CandyLamp(SKCanvas c, float x, float y, float s, SKColor color)
    {
        // The glow comes first and spreads to 60 * s, two and a half times the radius of the
        // candy, so it shows as a halo behind both candy and stick.
        Paint.Glow(c, x, y, 60 * s, color, 0.5f);
        using (var stick = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7 * s, StrokeCap = SKStrokeCap.Round, Color = new SKColor(0x9A, 0x90, 0xC8) })
            c.DrawLine(x, y, x, y + 70 * s, stick);
        Paint.Circle(c, x, y, 24 * s, Paint.Lighter(color, 0.3f), 4 * s, Paint.Darker(color, 0.3f),
            shader: Paint.Radial(x - 6 * s, y - 6 * s, 26 * s, Palette.White, Paint.Lighter(color, 0.3f), color));
        Paint.Shine(c, new SKRect(x - 14 * s, y - 16 * s, x - 4 * s, y - 10 * s), 0.9f);
    }

    // ------------------------------------------------------------------ cloud

    static void DrawCloud(SKCanvas c)
    {
        using var cloudPath = CloudPath(new SKRect(8, 8, 188, 78));
        var edge = new SKColor(0xA8, 0xC8, 0xE0);
        Paint.FillPath(c, cloudPath, Palette.White, 5, edge, shadow: true,
            shader: Paint.Linear(0, 10, 0, 78, Palette.White, Palette.White, new SKColor(0xE4, 0xF0, 0xFA)));
        Paint.Shine(c, new SKRect(62, 22, 92, 32), 0.9f, -15);
        Paint.Shine(c, new SKRect(100, 14, 114, 20), 0.7f, 0);
    }

    /// <summary>A fluffy, flat-bottomed cloud filling a box.</summary>
    internal static SKPath CloudPath(SKRect r)
    {
        // Puff centres are fractions of the box's width and height, but radii are fractions of the
        // height alone, so puffs stay round and move apart in a wider box. For the 180 by 70 box
        // of DrawCloud, the second puff is centred at (80, 37.4) with radius 29.4, and so just
        // touches the top of the box at 8.
        float w = r.Width, h = r.Height;
        var puffs = new (float x, float y, float rad)[]
        {
            (0.20f, 0.62f, 0.30f), (0.40f, 0.42f, 0.40f), (0.63f, 0.38f, 0.36f), (0.82f, 0.60f, 0.30f),
        };
        // The rounded bar in the lower half joins the puffs into one shape and supplies the flat
        // underside.
        using var puffy = TowerDrawings.UnionAll(puffs.Select(p => Paint.CirclePath(r.Left + p.x * w, r.Top + p.y * h, p.rad * h * 1.05f))
            .Prepend(TowerDrawings.Build(b => b.AddRoundRect(new SKRect(r.Left + w * 0.06f, r.Top + h * 0.5f, r.Right - w * 0.04f, r.Bottom), h * 0.25f, h * 0.25f, SKPathDirection.Clockwise))));
        // flatten the bottom so it floats
        using var cut = Paint.RoundRectPath(new SKRect(r.Left - 10, r.Top - 10, r.Right + 10, r.Bottom), 0);
        // The cutting box is 10 larger than r except at the bottom, so that is the only side it
        // limits. If the path operation gives no result, the uncut cloud is returned as a copy,
        // because puffy is disposed on leaving this method. The caller disposes the returned path.
        return puffy.Op(cut, SKPathOp.Intersect) ?? new SKPath(puffy);
    }

    // ------------------------------------------------------------------ decorations

    static void DrawDecoration(SKCanvas c, int stage)
    {
        // Unlike the sky and mountain, this does not index Looks, so a number other than 0 or 1
        // simply gets the shooting star.
        switch (stage)
        {
            case 0: Balloon(c); break;
            case 1: Kite(c); break;
            default: ShootingStar(c); break;
        }
    }

    static void Balloon(SKCanvas c)
    {
        // envelope with candy stripes, ropes, a cookie basket
        using var env = TowerDrawings.Build(b =>
        {
            // The envelope runs from the foot at (100, 132) up the left side, over the top at y =
            // 8 and down the right, mirrored about x = 100.
            b.MoveTo(100, 132);
            b.CubicTo(60, 110, 38, 80, 40, 56);
            b.CubicTo(42, 22, 70, 8, 100, 8);
            b.CubicTo(130, 8, 158, 22, 160, 56);
            b.CubicTo(162, 80, 140, 110, 100, 132);
            b.Close();
        });
        // Shadow, fill, stripes, gloss and outline are separate steps here because the stripes
        // have to go between the fill and the outline.
        Paint.Shadow(c, env, 6);
        using (var p = new SKPaint { IsAntialias = true, Color = Palette.Strawberry })
            c.DrawPath(env, p);
        c.Save();
        c.ClipPath(env, antialias: true);
        using (var stripe = new SKPaint { IsAntialias = true, Color = Palette.Cream })
        {
            // The factor sx moves a stripe sideways, strongly at the belly and hardly at the foot.
            // For 0.55 the middle starts at x = 133, is pulled towards 160.5 and ends at 105.5,
            // while the width shrinks from 22 to 6, so the stripes appear to wrap a round balloon.
            // They run from y = 0 to 140, past the envelope at both ends, and the clip trims them.
            foreach (float sx in new[] { -0.55f, 0f, 0.55f })
            {
                using var band = TowerDrawings.Build(b =>
                {
                    b.MoveTo(100 + sx * 60 - 11, 0);
                    b.CubicTo(100 + sx * 110 - 14, 50, 100 + sx * 70 - 8, 100, 100 + sx * 10 - 3, 140);
                    b.LineTo(100 + sx * 10 + 3, 140);
                    b.CubicTo(100 + sx * 70 + 8, 100, 100 + sx * 110 + 14, 50, 100 + sx * 60 + 11, 0);
                    b.Close();
                });
                c.DrawPath(band, stripe);
            }
        }
        c.Restore();
        Paint.Gloss(c, env, new SKRect(50, 6, 130, 60), 0.5f);
        using (var o = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeJoin = SKStrokeJoin.Round, Color = Paint.Darker(Palette.Strawberry, 0.35f) })
            c.DrawPath(env, o);
        using (var rope = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Palette.ChocolateMilk })
        {
            // The ropes end at 158, 4 below the top of the basket, which is painted next and hides
            // their ends.
            c.DrawLine(88, 128, 84, 158, rope);
            c.DrawLine(112, 128, 116, 158, rope);
        }
        Paint.RoundRect(c, new SKRect(76, 154, 124, 186), 10, Palette.CookieLight, 5, TowerDrawings.Crust,
            shader: Paint.Linear(0, 154, 0, 186, Palette.CookieLight, Palette.CookieDark));
        using (var chip = new SKPaint { IsAntialias = true, Color = Palette.Chocolate })
        {
            c.DrawCircle(90, 166, 3, chip);
            c.DrawCircle(108, 172, 3, chip);
            c.DrawCircle(99, 162, 2.2f, chip);
        }
    }

    static void Kite(SKCanvas c)
    {
        // a diamond kite with a wavy tail of bows
        using (var tail = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Palette.ChocolateMilk, StrokeCap = SKStrokeCap.Round })
        using (var path = TowerDrawings.Build(b => { b.MoveTo(96, 120); b.CubicTo(70, 150, 130, 160, 100, 196); }))
            c.DrawPath(path, tail);
        // The bows are four-pointed stars placed by hand along the tail. Tail and bows come before
        // the kite, so the kite covers the start of the tail at y = 120, just above its lower tip
        // at 124.
        foreach (var (x, y, col) in new[] { (86f, 144f, Palette.Lemon), (110f, 168f, Palette.Mint), (98f, 190f, Palette.Strawberry) })
        {
            Paint.Star(c, x, y, 10, 5, col, 4, 3, shadow: false, roundness: 0.3f, rotationDeg: 0);
        }
        var pts = new SKPoint[] { new(100, 8), new(156, 60), new(100, 124), new(44, 60) };
        using var kite = Paint.SoftPolygon(pts, 0.12f);
        Paint.FillPath(c, kite, Palette.Lemon, 5);
        c.Save();
        c.ClipPath(kite, antialias: true);
        using (var p = new SKPaint { IsAntialias = true, Color = Palette.Strawberry })
        {
            // The arguments are x, y, width and height. These rectangles fill the upper left and
            // lower right quarters around the crossing at (100, 60), and the clip trims them to
            // the diamond, leaving the other two quarters lemon.
            c.DrawRect(44, 8, 56, 52, p);
            c.DrawRect(100, 60, 56, 64, p);
        }
        c.Restore();
        using (var o = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeJoin = SKStrokeJoin.Round, Color = Paint.Darker(Palette.Orange, 0.3f) })
            c.DrawPath(kite, o);
        using (var spar = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Paint.Alpha(Paint.Darker(Palette.Orange, 0.3f), 0.7f) })
        {
            // The spars stop 6 short of the corner points, so they do not poke through the
            // outline.
            c.DrawLine(100, 14, 100, 118, spar);
            c.DrawLine(50, 60, 150, 60, spar);
        }
        Paint.Shine(c, new SKRect(70, 36, 88, 44), 0.7f, -40);
    }

    static void ShootingStar(SKCanvas c)
    {
        // a bright star streaking down to the left with a fading rainbow trail
        var trail = new[] { Palette.Strawberry, Palette.Lemon, Palette.Mint };
        for (int i = 0; i < trail.Length; i++)
        {
            // Adding the same offset to x and y moves a band at right angles to its own direction.
            // The offsets -9, 0 and 9 set the bands about 12.7 apart, and with a width of 8 that
            // leaves a gap of nearly 5. The shared gradient follows the trail, so the three bands
            // fade equally.
            float off = (i - 1) * 9;
            using var p = new SKPaint
            {
                IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, StrokeCap = SKStrokeCap.Round,
                Shader = Paint.Linear(140, 60, 20, 180, Paint.Alpha(trail[i], 0.9f), Paint.Alpha(trail[i], 0f)),
            };
            c.DrawLine(140 + off, 60 + off, 24 + off, 176 + off, p);
        }
        Paint.Glow(c, 140, 60, 56, Palette.Lemon, 0.6f);
        // The star is painted over the bright ends of the trail and hides where the bands begin.
        Paint.Star(c, 140, 60, 40, 19, Palette.Lemon, 5, 5, shader: Paint.Radial(134, 52, 40, Palette.White, Palette.Lemon, Palette.Orange));
        Paint.Shine(c, new SKRect(124, 44, 138, 52), 0.9f);
        Paint.Star(c, 60, 50, 9, 3, Palette.White, 4, 0, shadow: false, roundness: 0.1f);
        Paint.Star(c, 170, 140, 7, 2.5f, Palette.White, 4, 0, shadow: false, roundness: 0.1f);
    }

    // ------------------------------------------------------------------ mascot

    internal enum Pose { Idle, Happy, Fever }

    static readonly SKColor Ginger = new(0xD0, 0x8A, 0x44);

    /// <summary>
    /// The three poses share the body, buttons and cheeks; only limbs, face and extras differ.
    /// Fever is the fallback in the arm and face switches but is tested by name for the glow,
    /// stance and sparkles, so a new pose needs its own case in the switches or it gets raised arms
    /// and star eyes.
    /// </summary>
    static void DrawMascot(SKCanvas c, Pose pose)
    {
        float cx = 110;
        // the figure is laid out on a slightly larger board; this keeps feet and shadow inside the picture
        c.Scale(0.92f, 0.92f, 110, 112);
        // The glow has to be painted before the body to shine from behind it.
        if (pose == Pose.Fever)
        {
            Paint.Glow(c, cx, 120, 118, Paint.Mix(Palette.Lemon, Palette.Orange, 0.3f), 0.6f);
        }

        // arms: shoulder to hand, by pose
        var (lh, rh) = pose switch
        {
            Pose.Idle => (new SKPoint(40, 168), new SKPoint(180, 168)),
            Pose.Happy => (new SKPoint(34, 104), new SKPoint(186, 104)),
            _ => (new SKPoint(30, 62), new SKPoint(190, 62)),
        };
        // Shoulders sit at y = 140 and y grows downwards, so hands at 168 hang, at 104 are raised,
        // and at 62 are thrown high.
        var ls = new SKPoint(cx - 34, 140);
        var rs = new SKPoint(cx + 34, 140);
        // Fever stands with its feet 72 apart instead of 56.
        var (lf, rf) = pose == Pose.Fever
            ? (new SKPoint(cx - 36, 218), new SKPoint(cx + 36, 218))
            : (new SKPoint(cx - 28, 220), new SKPoint(cx + 28, 220));

        // Head, torso and limbs are merged into one path so that fill and outline run around the
        // whole figure without seams at the joints. The parts have to overlap for this: the head
        // ends at 126 while the torso starts at 112, and the legs start at 180, inside a torso
        // that ends at 196.
        using var body = TowerDrawings.UnionAll(new[]
        {
            Paint.CirclePath(cx, 74, 52),
            Paint.RoundRectPath(new SKRect(cx - 44, 112, cx + 44, 196), 34),
            Capsule(ls, lh, 17),
            Capsule(rs, rh, 17),
            Capsule(new SKPoint(cx - 24, 180), lf, 19),
            Capsule(new SKPoint(cx + 24, 180), rf, 19),
        });

        Paint.FillPath(c, body, Ginger, 6, Paint.Darker(Ginger, 0.45f),
            shader: Paint.Radial(cx - 20, 60, 170, Paint.Lighter(Ginger, 0.22f), Ginger, Paint.Darker(Ginger, 0.12f)));

        // icing squiggles at the wrists and ankles
        using (var ice = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Color = Palette.White })
        {
            // The icing sits 72 percent of the way along a limb. The half widths 13 and 15 are 4
            // less than the limb radii 17 and 19, which keeps the line off the outline. The hip
            // points are repeated from the body above, so moving a leg means changing both places.
            Squiggle(c, ls, lh, 0.72f, 13, ice);
            Squiggle(c, rs, rh, 0.72f, 13, ice);
            Squiggle(c, new SKPoint(cx - 24, 180), lf, 0.72f, 15, ice);
            Squiggle(c, new SKPoint(cx + 24, 180), rf, 0.72f, 15, ice);
        }
        // candy buttons
        Paint.Circle(c, cx, 138, 9, Palette.Strawberry, 3);
        Paint.Circle(c, cx, 162, 9, Palette.Mint, 3);
        Paint.Circle(c, cx, 186, 8, Palette.Lemon, 3);
        foreach (float y in new[] { 138f, 162f })
            Paint.Shine(c, new SKRect(cx - 5, y - 6, cx - 1, y - 3), 0.9f, 0);

        // face
        var dark = Palette.Chocolate;
        using (var cheek = new SKPaint { IsAntialias = true, Color = Paint.Alpha(Palette.Strawberry, 0.55f) })
        {
            c.DrawOval(new SKRect(cx - 42, 84, cx - 22, 96), cheek);
            c.DrawOval(new SKRect(cx + 22, 84, cx + 42, 96), cheek);
        }
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round, Color = dark };
        switch (pose)
        {
            case Pose.Idle:
                Eye(c, cx - 19, 68);
                Eye(c, cx + 19, 68);
                // Angles run clockwise from the right, so 20 to 160 degrees passes through the
                // bottom of the oval and makes a smile.
                c.DrawArc(new SKRect(cx - 13, 80, cx + 13, 100), 20, 140, false, line);
                break;
            case Pose.Happy:
                // Going from 200 to 340 degrees passes through the top of the oval, which gives
                // arched, laughing eyes.
                c.DrawArc(new SKRect(cx - 29, 62, cx - 9, 80), 200, 140, false, line);
                c.DrawArc(new SKRect(cx + 9, 62, cx + 29, 80), 200, 140, false, line);
                OpenMouth(c, new SKRect(cx - 15, 84, cx + 15, 106));
                break;
            default:
                Paint.Star(c, cx - 19, 68, 14, 6.5f, Palette.Lemon, 5, 3, Paint.Darker(Palette.Orange, 0.3f), shadow: false);
                Paint.Star(c, cx + 19, 68, 14, 6.5f, Palette.Lemon, 5, 3, Paint.Darker(Palette.Orange, 0.3f), shadow: false);
                OpenMouth(c, new SKRect(cx - 18, 84, cx + 18, 114));
                break;
        }

        if (pose == Pose.Fever)
        {
            // the hands shake with joy
            using (var wave = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeCap = SKStrokeCap.Round, Color = Paint.Alpha(Palette.White, 0.9f) })
            {
                // The arcs are centred on the hands with radii 30 and 40, clear of the hand's own
                // 17. The right pair mirrors the left: 200 to 250 degrees becomes 290 to 340. The
                // outer arc spans 40 degrees instead of 50, which makes both about equally long.
                c.DrawArc(new SKRect(lh.X - 30, lh.Y - 30, lh.X + 30, lh.Y + 30), 200, 50, false, wave);
                c.DrawArc(new SKRect(lh.X - 40, lh.Y - 40, lh.X + 40, lh.Y + 40), 205, 40, false, wave);
                c.DrawArc(new SKRect(rh.X - 30, rh.Y - 30, rh.X + 30, rh.Y + 30), 290, 50, false, wave);
                c.DrawArc(new SKRect(rh.X - 40, rh.Y - 40, rh.X + 40, rh.Y + 40), 295, 40, false, wave);
            }
            // sparkles all around
            foreach (var (x, y, r, col) in new[]
            {
                (18f, 24f, 14f, Palette.Lemon), (204f, 20f, 12f, Palette.White), (196f, 150f, 13f, Palette.Strawberry),
                (22f, 150f, 12f, Palette.Mint), (110f, 12f, 9f, Palette.White), (200f, 214f, 9f, Palette.Lemon), (18f, 214f, 9f, Palette.Lemon),
            })
                Paint.Star(c, x, y, r, r * 0.38f, col, 4, 2.5f, Paint.Darker(col == Palette.White ? Palette.Lemon : col, 0.3f), shadow: false, roundness: 0.15f);
        }
        else if (pose == Pose.Happy)
        {
            Paint.Star(c, 26, 52, 10, 4, Palette.Lemon, 4, 2.5f, shadow: false, roundness: 0.15f);
            Paint.Star(c, 196, 48, 8, 3, Palette.White, 4, 2.5f, Paint.Darker(Palette.Lemon, 0.3f), shadow: false, roundness: 0.15f);
        }
    }

    /// <summary>
    /// The shape is a line from a to b thickened to radius r with round ends, so it reaches r
    /// beyond both points. An idle foot at y = 220 with r = 19 goes down to 239, before the figure
    /// is scaled.
    /// </summary>
    static SKPath Capsule(SKPoint a, SKPoint b, float r)
    {
        using var stroke = TowerDrawings.Build(s => { s.MoveTo(a); s.LineTo(b); });
        using var p = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 2 * r, StrokeCap = SKStrokeCap.Round };
        using var outline = new SKPathBuilder();
        // This turns the stroke into a closed outline that can be merged with other shapes, which
        // a bare line could not. The caller receives ownership of the detached path.
        p.GetFillPath(stroke, outline);
        return outline.Detach();
    }

    /// <summary>A short zigzag of icing across a limb at fraction t from a to b.</summary>
    static void Squiggle(SKCanvas c, SKPoint a, SKPoint b, float t, float half, SKPaint paint)
    {
        float mx = a.X + (b.X - a.X) * t, my = a.Y + (b.Y - a.Y) * t;
        // The points a and b must differ, since the direction is divided by their distance. The
        // vector u points along the limb and n lies across it.
        float dx = b.X - a.X, dy = b.Y - a.Y, len = MathF.Sqrt(dx * dx + dy * dy);
        float ux = dx / len, uy = dy / len, nx = -uy, ny = ux;
        using var path = new SKPathBuilder();
        for (int i = 0; i <= 4; i++)
        {
            // Five points cross the limb from -half to half in equal steps, for half = 13 at -13,
            // -6.5, 0, 6.5 and 13, while w switches between 3.5 back and 3.5 forward along the
            // limb to make the zigzag.
            float s = -half + i * half / 2;
            float w = (i % 2 == 0 ? -1 : 1) * 3.5f;
            float x = mx + nx * s + ux * w, y = my + ny * s + uy * w;
            if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
        }
        using var zigzag = path.Detach();
        c.DrawPath(zigzag, paint);
    }

    static void Eye(SKCanvas c, float x, float y)
    {
        using var p = new SKPaint { IsAntialias = true, Color = Palette.Chocolate };
        c.DrawOval(new SKRect(x - 7, y - 10, x + 7, y + 10), p);
        // The same paint is recoloured for the two highlights, so the dark oval has to be drawn
        // before this point.
        p.Color = Palette.White;
        c.DrawCircle(x - 2.5f, y - 4.5f, 3.2f, p);
        c.DrawCircle(x + 2.5f, y + 4, 1.5f, p);
    }

    static void OpenMouth(SKCanvas c, SKRect r)
    {
        using var mouth = TowerDrawings.Build(b =>
        {
            b.MoveTo(r.Left, r.Top);
            // The control point lies 0.12 of the height below the corners, so the upper lip sags
            // by half of that.
            b.QuadTo(r.MidX, r.Top + r.Height * 0.12f, r.Right, r.Top);
            // The control points lie a quarter of the height below the box because the curve only
            // goes three quarters of the way to them. Its lowest point is 0.94 of the height down:
            // a box from 84 to 106 gives a mouth ending near 104.6.
            b.CubicTo(r.Right, r.Bottom + r.Height * 0.25f, r.Left, r.Bottom + r.Height * 0.25f, r.Left, r.Top);
            b.Close();
        });
        Paint.FillPath(c, mouth, new SKColor(0x6A, 0x24, 0x20), 3.5f, Palette.Chocolate, shadow: false);
        c.Save();
        // The tongue is an oval centred on the bottom edge of the box, so its lower half hangs
        // outside the mouth and this clip cuts it to the mouth's curve.
        c.ClipPath(mouth, antialias: true);
        using (var tongue = new SKPaint { IsAntialias = true, Color = Palette.Strawberry })
            c.DrawOval(new SKRect(r.Left + r.Width * 0.18f, r.Bottom - r.Height * 0.4f, r.Right - r.Width * 0.18f, r.Bottom + r.Height * 0.4f), tongue);
        c.Restore();
    }
}
