using System.Numerics;
using BeatStack.Platform;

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

    internal const int FlagWidth = 60;
    internal const int FlagHeight = 40;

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

        ui.start = PauseScene.Build(refs, root);
        ui.flags = Flags();
    }

    // ------------------------------------------------------------------ controls

    static Node PressGlow(string name, float x, Colour colour, Node parent)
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
        LocalizedPicture.Of(n, PlayArt.FailedBannerIn);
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

    static Sprite FeverPlus => Pictures.Sprite("FeverPlus", 36, 36);

    // ------------------------------------------------------------------ flags

    /// <summary>The countries of the ranking's flags, in the order the ranking offers them.</summary>
    internal static readonly string[] FlagCountries = { "KR", "US", "JP", "DE", "FR", "VN" };

    static UI.CountryFlag[] Flags() => FlagCountries.Select(code => new UI.CountryFlag
    {
        name = code,
        spr = Pictures.Sprite("Flag" + code, FlagWidth, FlagHeight),
    }).ToArray();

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

    static Color ToColor(Colour c) => c.ToColor();
}
