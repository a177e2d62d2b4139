using System.Numerics;
using BeatStack.Platform;
using SkiaSharp;

namespace BeatStack.Scene;

/// <summary>The play screen's controls and displays: the two tap halves with their press glows,
/// the score, the pause button and resume panel, the banners, the combo popup and the fever counter.</summary>
public static class PlayScene
{
    // tap areas: the two halves of the play area, from the bottom edge up to just under the gauge
    const float TapTop = 450;
    const float TapBottom = -Layout.CanvasHeight / 2;
    const float TapHeight = TapTop - TapBottom;
    const float TapCentreY = (TapTop + TapBottom) / 2;
    const float HalfWidth = Layout.CanvasWidth / 2;
    const float PressFade = 0.3f;

    // top bar
    const float ScoreWidth = 460;
    const float ScoreSize = 56;
    const float PauseSize = 96;

    // banners and popups
    const float FeverBannerY = 370;
    const float FailedBannerY = 120;
    const float ComboX = -190;
    const float ComboY = 150;
    const float ComboSize = 72;
    const float FeverScoreX = 190;
    const float FeverScoreY = 150;
    const float FeverPointsSize = 40;
    const float FeverEntry = 0.5f;
    const float FeverLoop = 0.8f;
    /// <summary>The banner's closing state: its length in seconds is what its normalised time must reach.</summary>
    const float FeverClose = 1f;

    // resume panel
    const float ResumeCardWidth = 560;
    const float ResumeCardHeight = 420;
    const float ResumeButtonY = -50;

    const int FlagWidth = 60;
    const int FlagHeight = 40;

    public static void Build(SceneRefs refs)
    {
        var root = new Node("Play", refs.canvas);
        var ui = root.AddComponent<UI>();
        refs.ui = ui;

        // press glows behind the controls, tap halves over the lanes
        ui.btnEffect = new[]
        {
            PressGlow("PressLeft", -HalfWidth / 2, Palette.LeftLane, root),
            PressGlow("PressRight", HalfWidth / 2, Palette.RightLane, root),
        };
        TapArea("TapLeft", -HalfWidth / 2, ui.OnClickLeft, new[] { Key.F, Key.D, Key.Left }, root);
        TapArea("TapRight", HalfWidth / 2, ui.OnClickRight, new[] { Key.J, Key.K, Key.Right }, root);

        // the combo popup lies under the heads-up display, so the failed banner covers a count
        // that is still up when the game ends
        ui.combo = ComboPopup(root);
        refs.combo = ui.combo;

        // heads-up display
        var hud = new Node("HUD", root);
        var uiGame = hud.AddComponent<UIGame>();
        refs.uiGame = uiGame;
        ui.game = uiGame;
        uiGame.transBG = refs.transBG;
        uiGame.txtScore = SpriteText("Score", new Vector3(0, Layout.ScoreY, 0), ScoreWidth, ScoreSize, "score", hud);
        uiGame.txtScore.SetSpriteString("0");
        uiGame.objFever = FeverBanner(hud);
        uiGame.objFailed = FailedBanner(hud);

        ui.feverScore = FeverCounter(root);
        refs.feverScore = ui.feverScore;

        // pause button: its face shows the pause bars while playing and a play mark while paused
        var pause = Picture("Pause", new Vector3(Layout.PauseX, Layout.PauseY, 0), PauseSize, PauseSize, null, root);
        refs.pauseButton = pause;
        var pauseButton = pause.AddComponent<Button>();
        pauseButton.onClick = ui.OnClickPause;
        pauseButton.keys = new[] { Key.Escape, Key.P };
        ui.effStart = Picture("EffStart", Vector3.Zero, PauseSize, PauseSize, PlayArt.PauseButton, pause);
        ui.effPause = Picture("EffPause", Vector3.Zero, PauseSize, PauseSize, PlayArt.PlayButton, pause);
        ui.effPause.SetActive(false);

        ui.start = ResumePanel(ui, root);
        ui.flags = Flags();
    }

    // ------------------------------------------------------------------ controls

    static Node PressGlow(string name, float x, SKColor colour, Node parent)
    {
        var n = Picture(name, new Vector3(x, TapCentreY, 0), HalfWidth, TapHeight, PlayArt.PressGlow, parent);
        n.GetComponent<Image>().color = ToColor(colour);
        var ani = n.AddComponent<Animator>();
        ani.controller = new AnimatorController { name = "PressGlow" };
        ani.controller.states.Add(new AnimState
        {
            name = "Press",
            length = PressFade,
            tracks = new[] { Track("", AnimProperty.Opacity, new[] { 0f, PressFade }, new[] { 0.85f, 0f }) },
        });
        n.SetActive(false);
        return n;
    }

    static void TapArea(string name, float x, Action onClick, Key[] keys, Node parent)
    {
        var n = new Node(name, parent) { localPosition = new Vector3(x, TapCentreY, 0) };
        n.SetRect(HalfWidth, TapHeight);
        var b = n.AddComponent<Button>();
        b.onClick = onClick;
        b.keys = keys;
    }

    static Node ResumePanel(UI ui, Node parent)
    {
        var panel = new Node("Resume", parent) { blocksInput = true };
        panel.SetRect(Layout.CanvasWidth, Layout.CanvasHeight);
        panel.AddComponent<Image>().sprite = PlayArt.Dim;
        Picture("Card", Vector3.Zero, ResumeCardWidth, ResumeCardHeight, PlayArt.PanelCard, panel);
        var title = new Node("Title", panel) { localPosition = new Vector3(0, 120, 0) };
        title.SetRect(ResumeCardWidth - 80, 80);
        var t = title.AddComponent<Text>();
        t.text = "PAUSED";
        t.fontSize = 60;
        t.color = ToColor(Palette.ChocolateMilk);
        t.outlineColor = ToColor(Palette.Cream);
        t.outlineWidth = 3;
        var play = Picture("ResumeButton", new Vector3(0, ResumeButtonY, 0), 200, 200, PlayArt.PlayButton, panel);
        var b = play.AddComponent<Button>();
        b.onClick = ui.OnClickStart;
        b.keys = new[] { Key.Space, Key.Enter };
        panel.SetActive(false);
        return panel;
    }

    // ------------------------------------------------------------------ displays

    static Node FeverBanner(Node parent)
    {
        var n = Picture("Fever", new Vector3(0, FeverBannerY, 0), 640, 200, PlayArt.FeverBanner, parent);
        var ani = n.AddComponent<Animator>();
        var c = new AnimatorController { name = "FeverBanner" };
        c.parameters["feverEnd"] = ParamKind.Trigger;
        c.states.Add(new AnimState
        {
            name = "Fever_Start",
            length = FeverEntry,
            tracks = new[]
            {
                Track("", AnimProperty.Scale, new[] { 0f, 0.3f, FeverEntry }, new[] { 0.2f, 1.15f, 1f }),
                Track("", AnimProperty.Opacity, new[] { 0f, 0.2f }, new[] { 0f, 1f }),
            },
        });
        c.states.Add(new AnimState
        {
            name = "Fever_Loop",
            length = FeverLoop,
            loop = true,
            tracks = new[]
            {
                Track("", AnimProperty.Scale, new[] { 0f, FeverLoop / 2, FeverLoop }, new[] { 1f, 1.06f, 1f }),
                Track("", AnimProperty.Opacity, new[] { 0f }, new[] { 1f }),
            },
        });
        c.states.Add(new AnimState
        {
            name = "Fever_End",
            length = FeverClose,
            tracks = new[]
            {
                Track("", AnimProperty.Scale, new[] { 0f, 0.2f, FeverClose }, new[] { 1f, 1.12f, 0.6f }),
                Track("", AnimProperty.Opacity, new[] { 0f, 0.3f, FeverClose }, new[] { 1f, 1f, 0f }),
            },
        });
        c.transitions.Add(new AnimTransition { from = "Fever_Start", to = "Fever_Loop", atEnd = true });
        c.transitions.Add(new AnimTransition
        {
            from = "Fever_Loop",
            to = "Fever_End",
            conditions = new[] { new AnimCondition { param = "feverEnd", kind = ParamKind.Trigger } },
        });
        ani.controller = c;
        n.AddComponent<FeverEffect>().ani = ani;
        n.SetActive(false);
        return n;
    }

    static Node FailedBanner(Node parent)
    {
        var n = Picture("Failed", new Vector3(0, FailedBannerY, 0), 600, 180, PlayArt.FailedBanner, parent);
        var ani = n.AddComponent<Animator>();
        ani.controller = new AnimatorController { name = "FailedBanner" };
        ani.controller.states.Add(new AnimState
        {
            name = "Drop",
            length = 0.45f,
            tracks = new[]
            {
                Track("", AnimProperty.OffsetY, new[] { 0f, 0.3f, 0.45f }, new[] { 90f, -12f, 0f }),
                Track("", AnimProperty.Opacity, new[] { 0f, 0.2f }, new[] { 0f, 1f }),
            },
        });
        n.SetActive(false);
        return n;
    }

    static Combo ComboPopup(Node parent)
    {
        var n = new Node("Combo", parent) { localPosition = new Vector3(ComboX, ComboY, 0) };
        n.SetRect(240, 150);
        var combo = n.AddComponent<Combo>();
        combo.txtNum = SpriteText("Num", new Vector3(0, 22, 0), 240, ComboSize, "combo", n);
        Picture("Label", new Vector3(0, -48, 0), 200, 60, PlayArt.ComboLabel, n);
        var ani = n.AddComponent<Animator>();
        ani.controller = new AnimatorController { name = "ComboPop" };
        ani.controller.states.Add(new AnimState
        {
            name = "Pop",
            length = 1f,
            tracks = new[]
            {
                Track("", AnimProperty.Scale, new[] { 0f, 0.1f, 0.22f }, new[] { 1.45f, 0.92f, 1f }),
                Track("", AnimProperty.Opacity, new[] { 0f, 0.75f, 1f }, new[] { 1f, 1f, 0.2f }),
            },
        });
        n.SetActive(false);
        return combo;
    }

    static FeverScore FeverCounter(Node parent)
    {
        // Shown in the scene: its first run writes the fixed points and hides it.
        var n = new Node("FeverScore", parent) { localPosition = new Vector3(FeverScoreX, FeverScoreY, 0) };
        n.SetRect(240, 150);
        var fs = n.AddComponent<FeverScore>();
        fs.txtCombo = SpriteText("Count", new Vector3(0, 22, 0), 240, ComboSize, "combo", n);
        fs.txt = SpriteText("Points", new Vector3(10, -42, 0), 120, FeverPointsSize, "small", n);
        Picture("Plus", new Vector3(-48, -42, 0), 36, 36, FeverPlus, n);
        return fs;
    }

    static Sprite FeverPlus => feverPlus.Value;
    static readonly Lazy<Sprite> feverPlus = new(() => Paint.Sprite("FeverPlus", 36, 36, c =>
        Paint.OutlinedText(c, "+", 18, 18, 34, Palette.White, outlineColor: Palette.ChocolateMilk, outline: 3.5f)));

    // ------------------------------------------------------------------ flags

    static UI.CountryFlag[] Flags() => new[]
    {
        Flag("KR", DrawKorea),
        Flag("US", DrawUnitedStates),
        Flag("JP", c => { c.Clear(SKColors.White); Disc(c, FlagWidth / 2f, FlagHeight / 2f, FlagHeight * 0.3f, new SKColor(0xBC, 0x00, 0x2D)); }),
        Flag("DE", c => Stripes(c, horizontal: true, SKColors.Black, new SKColor(0xDD, 0x00, 0x00), new SKColor(0xFF, 0xCE, 0x00))),
        Flag("FR", c => Stripes(c, horizontal: false, new SKColor(0x00, 0x23, 0x95), SKColors.White, new SKColor(0xED, 0x29, 0x39))),
        Flag("VN", c =>
        {
            c.Clear(new SKColor(0xDA, 0x25, 0x1D));
            using var star = Paint.StarPath(FlagWidth / 2f, FlagHeight / 2f + 1, FlagHeight * 0.3f, FlagHeight * 0.12f, roundness: 0);
            using var p = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xFF, 0x00) };
            c.DrawPath(star, p);
        }),
    };

    static UI.CountryFlag Flag(string code, Action<SKCanvas> draw) => new()
    {
        name = code,
        spr = Paint.Sprite("Flag" + code, FlagWidth, FlagHeight, draw),
    };

    static void DrawKorea(SKCanvas c)
    {
        c.Clear(SKColors.White);
        var red = new SKColor(0xCD, 0x2E, 0x3A);
        var blue = new SKColor(0x00, 0x47, 0xA0);
        float cx = FlagWidth / 2f, cy = FlagHeight / 2f, r = FlagHeight / 4f;
        c.Save();
        c.RotateDegrees(33.7f, cx, cy);
        using (var p = new SKPaint { IsAntialias = true, Color = red })
            c.DrawArc(new SKRect(cx - r, cy - r, cx + r, cy + r), 180, 180, true, p);
        using (var p = new SKPaint { IsAntialias = true, Color = blue })
            c.DrawArc(new SKRect(cx - r, cy - r, cx + r, cy + r), 0, 180, true, p);
        Disc(c, cx - r / 2, cy, r / 2, red);
        Disc(c, cx + r / 2, cy, r / 2, blue);
        c.Restore();
        // the four trigrams, drawn as plain bars on the diagonals
        using var bar = new SKPaint { IsAntialias = true, Color = SKColors.Black };
        foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            c.Save();
            float tx = cx + dx * FlagWidth * 0.33f, ty = cy + dy * FlagHeight * 0.32f;
            c.RotateDegrees(dx * dy > 0 ? 33.7f + 90 : -33.7f + 90, tx, ty);
            for (int i = -1; i <= 1; i++)
                c.DrawRect(new SKRect(tx - 1 + i * 3 - 0.6f, ty - 5, tx - 1 + i * 3 + 1.4f, ty + 5), bar);
            c.Restore();
        }
    }

    static void DrawUnitedStates(SKCanvas c)
    {
        var red = new SKColor(0xB2, 0x22, 0x34);
        c.Clear(SKColors.White);
        using (var p = new SKPaint { Color = red })
            for (int i = 0; i < 13; i += 2)
                c.DrawRect(new SKRect(0, i * FlagHeight / 13f, FlagWidth, (i + 1) * FlagHeight / 13f), p);
        using (var p = new SKPaint { Color = new SKColor(0x3C, 0x3B, 0x6E) })
            c.DrawRect(new SKRect(0, 0, FlagWidth * 0.4f, FlagHeight * 7 / 13f), p);
        using var dot = new SKPaint { IsAntialias = true, Color = SKColors.White };
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 5; col++)
                c.DrawCircle(2.5f + col * 4.7f, 2.8f + row * 5.1f, 0.9f, dot);
    }

    static void Stripes(SKCanvas c, bool horizontal, params SKColor[] colours)
    {
        for (int i = 0; i < colours.Length; i++)
        {
            using var p = new SKPaint { Color = colours[i] };
            float a = i / (float)colours.Length, b = (i + 1) / (float)colours.Length;
            c.DrawRect(horizontal ? new SKRect(0, a * FlagHeight, FlagWidth, b * FlagHeight) : new SKRect(a * FlagWidth, 0, b * FlagWidth, FlagHeight), p);
        }
    }

    static void Disc(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var p = new SKPaint { IsAntialias = true, Color = colour };
        c.DrawCircle(x, y, r, p);
    }

    // ------------------------------------------------------------------ helpers

    static Node Picture(string name, Vector3 pos, float w, float h, Sprite sprite, Node parent)
    {
        var n = new Node(name, parent) { localPosition = pos };
        n.SetRect(w, h);
        if (sprite != null) n.AddComponent<Image>().sprite = sprite;
        return n;
    }

    /// <summary>A label that draws its characters from a digit set.</summary>
    static TMPSpriteText SpriteText(string name, Vector3 pos, float w, float size, string style, Node parent)
    {
        var n = new Node(name, parent) { localPosition = pos };
        n.SetRect(w, size * 1.2f);
        var t = n.AddComponent<Text>();
        t.richText = true;
        t.fontSize = size;
        t.spriteAsset = DigitSet(style);
        var st = n.AddComponent<TMPSpriteText>();
        st.txt = t;
        return st;
    }

    /// <summary>The digit set of a style, with the group separators that have no picture of their
    /// own drawn as their look-alikes: the Swiss typographic apostrophe as the apostrophe, the
    /// Arabic thousands mark and the reversed comma as the comma.</summary>
    internal static Dictionary<string, Sprite> DigitSet(string style)
    {
        var set = PlayArt.Digits(style);
        if (set.TryGetValue("'", out var apostrophe)) set.TryAdd("\u2019", apostrophe);
        if (set.TryGetValue(",", out var comma))
        {
            set.TryAdd("\u066C", comma);
            set.TryAdd("\u2E41", comma);
        }
        return set;
    }

    static AnimTrack Track(string path, AnimProperty property, float[] times, float[] values) =>
        new() { path = path, property = property, times = times, values = values };

    static Color ToColor(SKColor c) => new(c.Red / 255f, c.Green / 255f, c.Blue / 255f, c.Alpha / 255f);
}
