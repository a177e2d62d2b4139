/*
 * Builds the settings panel, the yes-or-no question, the timing calibration and two more lobby
 * buttons, and has HelpScene build the help. Build stores the panels' components in refs and hands
 * the question and the settings to the pause menu when there is one. The three panels made here
 * start hidden. Settings, question and lobby each get a focus list, so that keys and a gamepad
 * reach the same actions as a press. The lobby buttons need refs.uiStart, which LobbyScene.Build
 * sets.
 */
using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>The settings panel and the question before a step that cannot be taken back; both lie
/// above the play and the lobby's panels, the question above the settings.</summary>
public static class MenusScene
{
    // settings card
    const float CardY = -10, CardW = 660, CardH = 1200;
    const float TitleY = 488;
    /// <summary>
    /// Ten rows from 410 in steps of 88 put the last at -382, with its lower edge at -420. The Done
    /// button starts at -438, so an eleventh row would run into it.
    /// </summary>
    const float FirstRowY = 410, RowPitch = 88, RowW = 600, RowH = 76;
    const float LabelX = -285, ValueX = 150, StepX = 88;
    // clear of the lives badge at the foot of the window, which shows while the panel covers the lobby
    const float CloseY = -480, CloseH = 84;

    // question card
    const float AskY = 40, AskW = 620, AskH = 520;

    /// <summary>
    /// Settings come first because the pause menu and LobbyButtons read refs.settings.node. Later
    /// siblings are drawn over earlier ones, so the question has to be built after the settings to
    /// lie above them.
    /// </summary>
    public static void Build(SceneRefs refs)
    {
        refs.settings = BuildSettings(refs);
        HelpScene.Build(refs);
        refs.confirm = BuildConfirm(refs);
        refs.calibration = BuildCalibration(refs);
        LobbyButtons(refs);
        if (refs.pauseMenu != null)
        {
            refs.pauseMenu.confirm = refs.confirm;
            refs.pauseMenu.settings = refs.settings.node;
        }
    }

    /// <summary>
    /// The local functions share the row counter, the list of host rows and the focus list, and
    /// their calls add to these. The order of the calls therefore sets both the layout and the
    /// order of the focus entries.
    /// </summary>
    static SettingsPanel BuildSettings(SceneRefs refs)
    {
        var root = ScreensKit.Panel("Settings", refs.canvas, 0.8f);
        var panel = root.AddComponent<SettingsPanel>();
        panel.keyHints = refs.keyHints;
        panel.switchOn = ScreensArt.Switch(true);
        panel.switchOff = ScreensArt.Switch(false);
        SceneKit.Picture("Card", root, PlayArt.PanelCard, 0, CardY, CardW, CardH);
        Localized.Of(ScreensKit.Title(root, "SETTINGS", TitleY), "SETTINGS", "설정");

        var focus = ScreensKit.Focus(root, root);
        var hostRows = new List<Node>();
        int row = 0;
        // Places the next row. row++ gives the old count and then raises it, so the first three
        // calls land at y 410, 322 and 234.
        Node Row(string name, string label, bool needsHost)
        {
            var n = new Node(name, root) { localPosition = new System.Numerics.Vector3(0, FirstRowY - row++ * RowPitch, 0) };
            n.SetRect(RowW, RowH);
            var t = SceneKit.Label("Label", n, label, LabelX + 130, 0, 260, 30, ScreensKit.Ink);
            t.alignment = TextAlign.Left;
            Localized.Of(t);
            if (needsHost) hostRows.Add(n);
            return n;
        }
        // Returns the empty value text for the panel to fill. In the focus list a press does the
        // same as more, so pressing a chosen row raises its value.
        Text Stepper(Node n, Action less, Action more)
        {
            Step(n, false, ValueX - StepX, less);
            Step(n, true, ValueX + StepX, more);
            var v = SceneKit.Label("Value", n, "", ValueX, 0, 120, 30, ScreensKit.Ink);
            focus.Add(n, more, less, more);
            return v;
        }
        Image Switch(Node n, Action toggle)
        {
            var s = SceneKit.Picture("Switch", n, ScreensArt.Switch(true), ValueX, 0);
            s.AddComponent<Button>().onClick = toggle;
            focus.Add(n, toggle, toggle, toggle);
            return s.GetComponent<Image>();
        }
        Text Choice(Node n, Action press, Action less, Action more, float w = 250)
        {
            var b = ScreensKit.Button("Choice", n, "", Palette.Cookie, ValueX, 0, w, RowH - 6, press, out var word);
            word.fontSize = 28;
            focus.Add(n, press, less, more);
            return word;
        }

        // Row is an argument and so runs before Stepper: the row has its place before the buttons
        // and the focus entry are added.
        panel.txtMusic = Stepper(Row("Music", "Music volume", true), panel.MusicDown, panel.MusicUp);
        panel.txtEffects = Stepper(Row("Effects", "Effects volume", true), panel.EffectsDown, panel.EffectsUp);
        panel.imgMute = Switch(Row("Sound", "Sound", true), panel.ToggleMute);
        panel.txtOffset = Stepper(Row("Offset", "Timing offset", true), panel.OffsetEarlier, panel.OffsetLater);
        var cal = Choice(Row("Calibrate", "Calibration", true), panel.Calibrate, panel.Calibrate, panel.Calibrate);
        Localized.Of(cal, "Tap along", Words.Ko("Tap along"));
        panel.txtLeftKey = Choice(Row("LeftKey", "Left lane", true), panel.RebindLeft, panel.RebindLeft, panel.RebindLeft);
        panel.txtRightKey = Choice(Row("RightKey", "Right lane", true), panel.RebindRight, panel.RebindRight, panel.RebindRight);
        panel.imgFullScreen = Switch(Row("FullScreen", "Full screen", true), panel.ToggleFullScreen);
        panel.txtHints = Choice(Row("Hints", "Key hints", false), () => panel.NextHints(1), () => panel.NextHints(-1), () => panel.NextHints(1));
        panel.txtLanguage = Choice(Row("Language", "Language", false), () => panel.NextLanguage(1), () => panel.NextLanguage(-1), () => panel.NextLanguage(1));
        // Taken after the last Row call, because ToArray copies the list and a row added later
        // would be missing.
        panel.hostRows = hostRows.ToArray();

        var close = ScreensKit.Button("Close", root, "Done", Palette.Mint, 0, CloseY, 300, CloseH, panel.OnClickClose, out var doneWord, Key.Escape);
        Localized.Of(doneWord, "Done", "완료");
        focus.Add(close, panel.OnClickClose);
        focus.main = 0;
        root.SetActive(false);
        return panel;
    }

    /// <summary>Settings and help on the lobby card, either side of the tip button.</summary>
    static void LobbyButtons(SceneRefs refs)
    {
        var lobby = refs.uiStart?.node;
        if (lobby == null) return;
        var settings = refs.settings.node;
        // isStart is read at each press, not while building, so the button does nothing whenever
        // it is true.
        ScreensKit.Button("SettingsButton", lobby, "Settings", Palette.Sky, -200, LobbyButtonsY, 170, 80, () =>
        {
            if (!refs.uiStart.isStart) settings.SetActive(true);
        }, out var settingsWord);
        Localized.Of(settingsWord, "Settings", "설정");
        refs.helpButton = ScreensKit.Button("HelpButton", lobby, "How to play", Palette.Mint, 200, LobbyButtonsY, 170, 80, () =>
        {
            if (!refs.uiStart.isStart) refs.help?.SetActive(true);
        }, out var helpWord);
        Localized.Of(helpWord, "How to play", "게임 방법");

        // the keys and a gamepad reach every lobby button; Enter is the start until they move
        var l = refs.uiStart;
        var focus = ScreensKit.Focus(lobby, lobby);
        focus.hiddenUntilMoved = true;
        // The names are those given where the buttons were made, and their order becomes the focus
        // order. A name that is not found, or a node without a Button, is passed over silently.
        foreach (var name in new[] { "Start", "Facebook", "Rank", "Account", "SettingsButton", "Donation", "HelpButton" })
        {
            var n = lobby.Find(name);
            var b = n?.GetComponent<Button>();
            // Press goes through the button itself, so its action is not repeated here. b is
            // declared inside the loop, so each lambda keeps its own button.
            if (b != null) focus.Add(n, () => b.Press());
        }
    }

    /// <summary>
    /// The same height as the tip button in LobbyScene. At x -200 and 200 with a width of 170,
    /// these buttons stop 115 from the middle, clear of the tip button's 190-wide effect.
    /// </summary>
    const float LobbyButtonsY = -420;

    static void Step(Node parent, bool plus, float x, Action onClick)
    {
        var n = SceneKit.Picture(plus ? "Plus" : "Minus", parent, ScreensArt.Step(plus), x, 0);
        n.AddComponent<Button>().onClick = onClick;
    }

    /// <summary>The timing calibration: a card as large as the canvas, so the lobby is out of sight.</summary>
    static CalibrationView BuildCalibration(SceneRefs refs)
    {
        var root = ScreensKit.Panel("Calibration", refs.canvas, 1f);
        var view = root.AddComponent<CalibrationView>();
        // the card fills the canvas: nothing of the lobby or a menu shows through while the clicks play
        SceneKit.Picture("Card", root, PlayArt.PanelCard, 0, 0, Layout.CanvasWidth, Layout.CanvasHeight);
        var ys = new[] { 330f, 220f, 160f, 90f, -200f };
        var sizes = new[] { 50f, 32f, 28f, 32f, 26f };
        view.lines = new Text[ys.Length];
        for (int i = 0; i < ys.Length; i++)
            view.lines[i] = i == 0 ? ScreensKit.Title(root, "", ys[i], 560, sizes[i])
                : SceneKit.Label("Line" + i, root, "", 0, ys[i], 560, sizes[i], i == 2 || i == 4 ? ScreensKit.InkSoft : ScreensKit.Ink);
        // the dot lights with each click, heard and seen together
        view.objDot = SceneKit.Picture("Dot", root, PlayArt.CenterMark, 0, -60);
        view.imgDot = view.objDot.GetComponent<Image>();
        root.SetActive(false);
        return view;
    }

    static ConfirmDialog BuildConfirm(SceneRefs refs)
    {
        var root = ScreensKit.Panel("Confirm", refs.canvas, 0.7f);
        var dialog = root.AddComponent<ConfirmDialog>();
        SceneKit.Picture("Card", root, PlayArt.PanelCard, 0, AskY, AskW, AskH);
        dialog.txtTitle = ScreensKit.Title(root, "", AskY + 170, AskW - 80, 50);
        dialog.txtMessage = SceneKit.Label("Message", root, "", 0, AskY + 40, AskW - 90, 27, ScreensKit.Ink);
        dialog.txtMessage.node.SetRect(AskW - 90, 130);
        // Escape belongs to this answer alone; yes has no key of its own and is reached by a press
        // or through the focus.
        var no = ScreensKit.Button("No", root, "", new Colour(0x9C, 0x8A, 0x7A), -140, AskY - 140, 250, 92, dialog.OnClickNo, out dialog.txtNo, Key.Escape);
        var yes = ScreensKit.Button("Yes", root, "", Palette.Strawberry, 140, AskY - 140, 250, 92, dialog.OnClickYes, out dialog.txtYes);
        // Enter and Space take the highlighted answer: the step itself unless the player moves
        var focus = ScreensKit.Focus(root, root);
        // Yes is entry 0 but stands on the right, and no is entry 1 on the left. The left action
        // therefore moves by 1 and the right one by -1, the reverse of the result screen, so that
        // the highlight goes the way of the arrow.
        focus.Add(yes, dialog.OnClickYes, () => focus.Move(1), () => focus.Move(-1));
        focus.Add(no, dialog.OnClickNo, () => focus.Move(1), () => focus.Move(-1));
        root.SetActive(false);
        return dialog;
    }
}
