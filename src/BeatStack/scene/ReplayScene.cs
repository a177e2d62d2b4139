using System.Numerics;
using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>The lobby's "watch best" button, and the banner over a game that is played back.</summary>
public static class ReplayScene
{
    // the button sits to the right of the lobby's best score, canvas pixels from the centre
    const float WatchX = 188, WatchY = 256;
    const float TagX = -200, TagY = 598;
    const float HintY = -598;

    static readonly Color Ink = Color.Hex("#4A2A12");

    /// <summary>The watch button on the lobby panel (hidden until there is a best game to watch).</summary>
    public static void Build(SceneRefs refs)
    {
        var lobby = refs.uiStart?.node;
        if (lobby == null) return;
        var root = new Node("WatchBest", lobby);
        var watch = root.AddComponent<UIWatchBest>();
        var button = SceneKit.Picture("Watch", root, ReplayArt.WatchButton, WatchX, WatchY);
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
        banner.txtState = SceneKit.Label("State", root, UIReplayBanner.Playing, TagX, TagY + 2, 280, 34, Color.white, Ink, 3);
        SceneKit.Picture("Strip", root, ReplayArt.HintStrip, 0, HintY);
        banner.txtHint = SceneKit.Label("Hint", root, "", 0, HintY + 1, 540, 28, Color.white);
        return banner;
    }
}
