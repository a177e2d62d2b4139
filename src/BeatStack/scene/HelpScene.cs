/*
 * Builds two panels on the canvas, the how-to-play pages and the credits list, and leaves both
 * inactive with their nodes stored in the scene references. Only the layout and wiring are done
 * here: the help title, body and page labels and the licence text start empty, and the buttons and
 * keys call into the panel components. Positions are canvas pixels from the centre, y up, and both
 * panels share the card constants, so changing one moves things in both.
 */
using System.Numerics;
using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>How to play and the credits: cards of the game's art over the lobby.</summary>
public static class HelpScene
{
    const float CardY = 0, CardW = 660, CardH = 1000;
    const float TitleY = 410, BodyY = 60, PageY = -300, ButtonsY = -400;
    /// <summary>
    /// The list is 800 high around y 0, so it runs from 400 to -400, between the credits title at
    /// 470 and the Close button at -490.
    /// </summary>
    const float CreditsListY = 0, CreditsListW = 600, CreditsListH = 800;

    public static void Build(SceneRefs refs)
    {
        // the credits open from the help, so they lie above it
        var help = BuildHelp(refs, null);
        refs.help = help.node;
        refs.credits = BuildCredits(refs).node;
        // The credits node does not exist while the help is built, so BuildHelp gets null and the
        // link is set here, once both panels stand.
        help.credits = refs.credits;
    }

    static HelpPanel BuildHelp(SceneRefs refs, Node credits)
    {
        var root = ScreensKit.Panel("Help", refs.canvas, 0.8f);
        var help = root.AddComponent<HelpPanel>();
        help.credits = credits;
        SceneKit.Picture("Card", root, PlayArt.PanelCard, 0, CardY, CardW, CardH);
        // inside the card's dashed border, which runs at about TitleY + 43
        Localized.Of(SceneKit.Label("Head", root, "HOW TO PLAY", 0, TitleY + 8, 500, 30, ScreensKit.InkSoft), "HOW TO PLAY", "게임 방법");
        help.txtTitle = ScreensKit.Title(root, "", TitleY - 58, 560, 52);
        help.txtBody = SceneKit.Label("Body", root, "", 0, BodyY, 580, 28, ScreensKit.Ink);
        help.txtBody.node.SetRect(580, 560);
        // Markup characters in the text are shown as they are, not read as formatting.
        help.txtBody.richText = false;
        help.txtPage = SceneKit.Label("Page", root, "", 0, PageY, 200, 28, ScreensKit.InkSoft);

        var back = ScreensKit.Button("Back", root, "\u2190", Palette.Cookie, -220, PageY, 110, 80, help.Previous);
        var next = ScreensKit.Button("Next", root, "\u2192", Palette.Cookie, 220, PageY, 110, 80, help.Next);
        var creditsButton = ScreensKit.Button("Credits", root, "Credits", Palette.Sky, -140, ButtonsY, 240, 88, help.OnClickCredits, out var creditsWord);
        var close = ScreensKit.Button("Close", root, "Done", Palette.Mint, 140, ButtonsY, 240, 88, help.OnClickClose, out var doneWord, Key.Escape);
        Localized.Of(creditsWord, "Credits", "만든 사람들");
        Localized.Of(doneWord, "Done", "완료");

        // Left and Right turn the pages wherever the highlight is; Enter presses it
        var focus = ScreensKit.Focus(root, root);
        focus.Add(close, help.OnClickClose, help.Previous, help.Next);
        focus.Add(creditsButton, help.OnClickCredits, help.Previous, help.Next);
        focus.Add(next, help.Next, help.Previous, help.Next);
        focus.Add(back, help.Previous, help.Previous, help.Next);
        focus.hiddenUntilMoved = true;
        root.SetActive(false);
        return help;
    }

    static CreditsPanel BuildCredits(SceneRefs refs)
    {
        var root = ScreensKit.Panel("Credits", refs.canvas, 0.8f);
        var credits = root.AddComponent<CreditsPanel>();
        // The path is taken from the program's own folder, not the working directory, so the
        // licence file must ship in its fonts folder.
        credits.licencePath = Path.Combine(AppContext.BaseDirectory, "fonts", "LICENSE-Nanum.txt");
        // The card is 120 taller than the help's, 60 at each end, which is why the title sits 60
        // higher here.
        SceneKit.Picture("Card", root, PlayArt.PanelCard, 0, CardY, CardW, CardH + 120);
        Localized.Of(ScreensKit.Title(root, "CREDITS", TitleY + 60, 500, 52));

        var view = new Node("List", root) { localPosition = new Vector3(0, CreditsListY, 0), clipChildren = true };
        view.SetRect(CreditsListW, CreditsListH);
        var content = new Node("Content", view);
        content.SetRect(CreditsListW, CreditsListH, new Vector2(0.5f, 1f));
        // With its pivot at the top centre, y 400 (800 / 2) puts the content's top edge on the
        // view's top edge, and a taller content grows downward only.
        content.localPosition = new Vector3(0, CreditsListH / 2, 0);
        credits.scroll = view.AddComponent<ScrollView>();
        credits.scroll.content = content;
        credits.scroll.contentHeight = CreditsListH;
        credits.scroll.wheelStep = 90;
        var text = SceneKit.Label("Text", content, "", 0, 0, CreditsListW - 20, 18, ScreensKit.Ink);
        text.alignment = TextAlign.Left;
        text.richText = false;
        // wrapped by the panel, so its lines keep their size and their height is known
        text.shrinkToFit = false;
        credits.txtLicence = text;
        credits.lineHeight = 18 * 1.2f;

        // No focus is set up on this panel, so Close takes Enter and Space itself besides Escape.
        ScreensKit.Button("Close", root, "Done", Palette.Mint, 0, ButtonsY - 90, 260, 88, credits.OnClickClose, out var doneWord, Key.Escape, Key.Enter, Key.Space);
        Localized.Of(doneWord);
        ScreensKit.KeyOnly("Up", root, () => credits.ScrollLines(-1), Key.Up);
        ScreensKit.KeyOnly("Down", root, () => credits.ScrollLines(1), Key.Down);
        ScreensKit.KeyOnly("PageUp", root, () => credits.ScrollLines(-5), Key.PageUp);
        ScreensKit.KeyOnly("PageDown", root, () => credits.ScrollLines(5), Key.PageDown);
        root.SetActive(false);
        return credits;
    }
}
