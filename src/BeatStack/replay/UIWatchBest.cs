using BeatStack.Platform;

namespace BeatStack;

/// <summary>The lobby's "watch best" button: shown when a best game is kept and the host can show
/// one; a press plays that game again.</summary>
public sealed class UIWatchBest : Component
{
    public Node objButton;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var recorder = GameRecorder.Current;
        objButton?.SetActive(recorder != null && recorder.viewer != null && recorder.BestScore != null);
    }

    public void OnClickWatch()
    {
        if (GameRecorder.Current?.WatchBest() != true)
        {
            Log.Warning("there is no best game to watch");
            Refresh();
        }
    }
}

/// <summary>The banner over a game played back: it says so, tells the keys, and shows when the
/// playback stands paused or has ended.</summary>
public sealed class UIReplayBanner : Component
{
    public Text txtState;
    public Text txtHint;

    public const string Playing = "REPLAY";
    public const string Paused = "REPLAY · PAUSED";
    public const string Ended = "REPLAY · END";

    public void Show(bool paused, bool ended, string leaveHint)
    {
        // the banner's own world speaks the watcher's language
        bool ko = world?.settings?.GetString(Language.Key, "") == "ko";
        string state = ko ? (ended ? "다시 보기 · 끝" : paused ? "다시 보기 · 일시 정지" : "다시 보기") : ended ? Ended : paused ? Paused : Playing;
        if (txtState != null && txtState.text != state) txtState.text = state;
        if (ko) leaveHint = leaveHint switch { "Esc: quit" => "Esc: 나가기", "Esc: back" => "Esc: 돌아가기", _ => leaveHint };
        string hint = (ended ? "" : ko ? (paused ? "Space: 재생   " : "Space: 일시 정지   ") : paused ? "Space: play   " : "Space: pause   ") + leaveHint;
        if (txtHint != null && txtHint.text != hint) txtHint.text = hint;
    }
}
