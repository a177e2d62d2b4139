using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>Builds the one scene of the game: every node, every editor value. The screen areas
/// are built in drawing order, back to front; the world shows them when it starts.</summary>
public static class GameScene
{
    public static SceneRefs Build(World world)
    {
        var refs = new SceneRefs { world = world };
        var canvas = new Node("Canvas", world.root) { localScale = world.canvasScale };
        canvas.SetRect(Layout.CanvasWidth, Layout.CanvasHeight);
        refs.canvas = canvas;

        SystemScene.Build(refs);
        StageScene.Build(refs);
        TowerScene.Build(refs);
        GuideScene.BuildHints(refs);
        NotesScene.Build(refs);
        PlayScene.Build(refs);
        LobbyScene.Build(refs);
        GuideScene.BuildLeadIn(refs);
        MonetisationScene.Build(refs);
        ReplayScene.Build(refs);
        refs.signIn = SignInScene.Build(refs);
        SidesScene.Build(refs);
        MenusScene.Build(refs);
        refs.feedback = FeedbackScene.Build(refs);

        // the hub's references to the other areas
        var ui = refs.ui;
        if (ui != null)
        {
            ui.note = refs.note;
            ui.cookie = refs.cookie;
            ui.uiStart = refs.uiStart;
            ui.uiRank = refs.uiRank;
            ui.uiDonation = refs.uiDonation;
            ui.uiAds = refs.uiAds;
            ui.result = refs.result;
            ui.ads = refs.ads;
        }
        return refs;
    }
}
