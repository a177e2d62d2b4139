using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>The pause panel: the big resume button (the main one: Space and Enter press it while
/// the keys have not moved the highlight), then start over, quit to the lobby and the settings.</summary>
public static class PauseScene
{
    const float CardY = -40, CardW = 560, CardH = 780;
    const float TitleY = 270, ResumeY = 125;
    const float RestartY = -60, QuitY = -170, SettingsY = -280, HintY = -372;
    const float ButtonW = 340, ButtonH = 96;

    public static Node Build(SceneRefs refs, Node parent)
    {
        var ui = refs.ui;
        var panel = new Node("Resume", parent) { blocksInput = true };
        panel.SetRect(Layout.CanvasWidth, Layout.CanvasHeight);
        panel.AddComponent<Image>().sprite = PlayArt.Dim;
        var menu = panel.AddComponent<PauseMenu>();
        refs.pauseMenu = menu;

        SceneKit.Picture("Card", panel, PlayArt.PanelCard, 0, CardY, CardW, CardH);
        Localized.Of(ScreensKit.Title(panel, "PAUSED", TitleY, CardW - 80, 60), "PAUSED", "일시 정지");
        var play = SceneKit.Picture("ResumeButton", panel, PlayArt.PlayButton, 0, ResumeY, 200, 200);
        // Escape (and a gamepad's Start) closes the menu as the resume button does; this button
        // lies over the pause button, which would otherwise take Escape and only sound again
        var resume = play.AddComponent<Button>();
        resume.onClick = ui.OnClickStart;
        resume.keys = new[] { Key.Escape };

        var restart = ScreensKit.Button("Restart", panel, "Start over", Palette.Orange, 0, RestartY, ButtonW, ButtonH, menu.OnClickRestart, out var restartWord);
        Localized.Of(restartWord, "Start over", "다시 시작");
        var quit = ScreensKit.Button("Quit", panel, "Quit to lobby", Palette.Strawberry, 0, QuitY, ButtonW, ButtonH, menu.OnClickQuit, out var quitWord);
        Localized.Of(quitWord, "Quit to lobby", "로비로 나가기");
        var settings = ScreensKit.Button("Settings", panel, "Settings", Palette.Sky, 0, SettingsY, ButtonW, ButtonH, menu.OnClickSettings, out var settingsWord);
        Localized.Of(settingsWord, "Settings", "설정");
        Localized.Of(SceneKit.Label("Hint", panel, "", 0, HintY, CardW - 90, 24, ScreensKit.InkSoft),
            "Enter/Esc: resume  \u2191 \u2193 and Enter: choose", "Enter/Esc: 계속  \u2191 \u2193 와 Enter: 선택");

        // Enter and Space press the highlighted choice, which is resume whenever the panel shows
        var focus = ScreensKit.Focus(panel, panel);
        focus.Add(play, ui.OnClickStart);
        focus.Add(restart, menu.OnClickRestart);
        focus.Add(quit, menu.OnClickQuit);
        focus.Add(settings, menu.OnClickSettings);
        focus.main = 0;

        panel.SetActive(false);
        return panel;
    }
}
