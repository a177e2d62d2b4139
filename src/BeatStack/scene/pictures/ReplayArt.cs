using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>Pictures of watching a recorded game: the lobby's small "watch" pill, the banner's
/// tag and the strip under its key hints.</summary>
public static class ReplayArt
{
    public static Sprite WatchButton => WatchButtonIn("en");
    public static Sprite WatchButtonIn(string language) => LobbyArt.Worded("watch_button", 170, 76, "Watch", language);
    public static Sprite Tag => Pictures.Sprite("replay_tag", 230, 56);
    public static Sprite HintStrip => Pictures.Sprite("replay_hint", 560, 60);
}
