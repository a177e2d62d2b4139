using System.Numerics;
using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>The lobby's "watch best" button, and the banner over a game that is played back.</summary>
public static class ReplayScene
{
    // the button sits to the right of the lobby's best score, canvas pixels from the centre
    const float WatchX = 188, WatchY = 256;
    // a small tag in the top left corner, clear of the score in the middle even at six figures
    const float TagX = -243, TagY = 600;
    const float TagW = 230, TagLabelW = 206, TagLabelSize = 26;
    const float HintY = -598;

    static readonly Color Ink = Color.Hex("#4A2A12");

    /// <summary>The watch button on the lobby panel (hidden until there is a best game to watch).</summary>
    public static void Build(SceneRefs refs)
    {
        var lobby = refs.uiStart?.node;
        if (lobby == null) return;
        var root = new Node("WatchBest", lobby);
        var watch = root.AddComponent<UIWatchBest>();
        var button = LocalizedPicture.Of(SceneKit.Picture("Watch", root, ReplayArt.WatchButton, WatchX, WatchY), ReplayArt.WatchButtonIn);
        button.AddComponent<Button>().onClick = watch.OnClickWatch;
        watch.objButton = button;
        button.SetActive(false);
    }

    /// <summary>The banner of a played-back game, over everything else.</summary>
    public static UIReplayBanner BuildBanner(SceneRefs refs)
    {
        var root = new Node("ReplayBanner", refs.canvas);
        root.SetRect(Layout.CanvasWidth, Layout.CanvasHeight);
        var banner = root.AddComponent<UIReplayBanner>();
        SceneKit.Picture("Tag", root, ReplayArt.Tag, TagX, TagY);
        banner.txtState = SceneKit.Label("State", root, UIReplayBanner.Playing, TagX, TagY + 1, TagLabelW, TagLabelSize, Color.white, Ink, 3);
        SceneKit.Picture("Strip", root, ReplayArt.HintStrip, 0, HintY);
        banner.txtHint = SceneKit.Label("Hint", root, "", 0, HintY + 1, 540, 28, Color.white);
        // the recorded game's own notes and lives badge would stand over the hint strip; they speak
        // of the game as it was played, not of the one watching it
        foreach (var name in new[] { "Feedback", "Status" })
            foreach (var kid in refs.canvas.Children)
                if (kid.name == name) kid.SetActive(false);
        return banner;
    }
}
