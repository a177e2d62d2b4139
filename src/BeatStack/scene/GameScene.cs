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
        PreparePools(refs);
        return refs;
    }

    /// <summary>Cookies a fever tower reaches in a minute's play, of each kind (a bot drumming at
    /// 60 frames a second tops out near a hundred in all); a taller tower still grows the pool.</summary>
    public const int SpareCookies = 64;

    /// <summary>The clones play makes, made now, while the scene is built and nothing is timed, so
    /// the first games take them from the free lists instead of allocating in their frames.</summary>
    static void PreparePools(SceneRefs refs)
    {
        var world = refs.world;
        if (refs.cookie != null)
        {
            world.PrepareClones(refs.cookie.cookieLeft?.node, SpareCookies);
            world.PrepareClones(refs.cookie.cookieRight?.node, SpareCookies);
        }
        // a mark of the ruler every fifteen cookies
        if (refs.height?.bar != null) world.PrepareClones(refs.height.bar.node, 12);
        if (refs.note != null)
        {
            world.PrepareClones(refs.note.noteLeft?.node, 8);
            world.PrepareClones(refs.note.noteRight?.node, 8);
            foreach (var g in refs.note.hits)
                if (g?.ori != null) world.PrepareClones(g.ori.node, 4);
        }
        // a falling cookie, a flying note and a flash each run a sequence or timer
        world.PrepareRoutines(2 * SpareCookies);
    }
}
