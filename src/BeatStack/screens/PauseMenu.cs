using System.Collections;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// The pause panel's other choices, beside its resume button: start over, quit to the lobby and
/// the settings. Both ways out ask first. Either ends the game as a miss would: the score so far
/// counts (a new best is kept, and goes to the board), the life it used stays spent, and the
/// tower breaks as usual; a restart then presses the lobby's start for a new game, which takes
/// one more life.
/// </summary>
public sealed class PauseMenu : Component
{
    public ConfirmDialog confirm;
    public Node settings;

    public const string RestartTitle = "Start over?";
    public const string RestartText =
        "This game ends now with its score:\na new best is kept.\nThe new game takes one more cookie (life).";
    public const string QuitTitle = "Quit to the lobby?";
    public const string QuitText =
        "This game ends now with its score:\na new best is kept.\nThe cookie (life) it used stays spent.";
    /// <summary>The window program's question when its window is closed during a game.</summary>
    public const string CloseTitle = "Quit BeatStack?";
    public const string CloseText = "The game in play ends now\nand its score is not counted.\nThe cookie (life) it used stays spent.";

    public void OnClickRestart()
    {
        if (!UI.inst.pause) return;
        confirm.Ask(RestartTitle, RestartText, "Start over", Restart);
    }

    public void OnClickQuit()
    {
        if (!UI.inst.pause) return;
        confirm.Ask(QuitTitle, QuitText, "Quit", Quit);
    }

    public void OnClickSettings() => settings?.SetActive(true);

    public void Quit()
    {
        if (EndNow()) Log.Info("the player quits the game to the lobby");
    }

    public void Restart()
    {
        if (!EndNow()) return;
        Log.Info("the player starts over");
        // the controller's node is always shown, so the wait outlives the hidden pause panel
        UI.inst.StartCoroutine(StartAgainAfterResult());
    }

    /// <summary>Leaves the pause and ends the game as a missed note does.</summary>
    static bool EndNow()
    {
        var ui = UI.inst;
        var game = Game.inst;
        if (!ui.pause || !game.isPlay) return false;
        ui.pause = false;
        ui.effPause.SetActive(false);
        ui.effStart.SetActive(true);
        ui.start.SetActive(false);
        Music.inst.Resume();
        ui.game.Resume();
        ui.note.EndByPlayer();
        game.EndGame();
        return true;
    }

    static IEnumerator StartAgainAfterResult()
    {
        var ui = UI.inst;
        while (!ui.result.node.ActiveInHierarchy) yield return null;
        ui.result.node.SetActive(false);
        ui.uiStart.OnClickStart();
    }
}
