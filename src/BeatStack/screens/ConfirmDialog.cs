using BeatStack.Platform;

namespace BeatStack;

/// <summary>A question over everything before a step that cannot be taken back (a restart, a
/// quit to the lobby, closing the window during a game): what the step does, and two buttons.
/// Enter or Space take the step, Escape keeps things as they were.</summary>
public sealed class ConfirmDialog : Component
{
    public Text txtTitle;
    public Text txtMessage;
    public Text txtYes;
    public Text txtNo;

    Action onYes;
    Action onNo;

    public bool IsOpen => node.ActiveInHierarchy;

    /// <summary>Asks in the player's language: the texts are given in English, and their words
    /// come from the game's table (<see cref="Words"/>); the log keeps the English.</summary>
    public void Ask(string title, string message, string yes, Action onYes, string no = "Cancel", Action onNo = null)
    {
        Localized.Of(txtTitle, title, Words.Ko(title));
        Localized.Of(txtMessage, message, Words.Ko(message));
        Localized.Of(txtYes, yes, Words.Ko(yes));
        Localized.Of(txtNo, no, Words.Ko(no));
        this.onYes = onYes;
        this.onNo = onNo;
        node.SetActive(true);
        Log.Info("asks: " + title);
    }

    public void OnClickYes()
    {
        if (!IsOpen) return;
        var a = onYes;
        Close();
        a?.Invoke();
    }

    public void OnClickNo()
    {
        if (!IsOpen) return;
        var a = onNo;
        Close();
        a?.Invoke();
    }

    void Close()
    {
        onYes = onNo = null;
        node.SetActive(false);
    }
}
