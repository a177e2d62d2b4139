/*
 * Builds the lobby, the result screen and the ranking panel as node trees under the canvas. Build
 * runs the three builders in turn; each makes a full-canvas panel, adds the component that drives
 * it, stores that component in refs and fills its fields with the labels, pictures and effects
 * made along the way. Presses and keys go to methods of those components. The lobby is left
 * active, while the other two panels end hidden. MenusScene looks up lobby nodes through
 * refs.uiStart, so this Build has to run first for its lobby buttons to appear.
 */
using System.Numerics;
using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>The lobby with its lives and buttons, the result screen above it and the ranking panel.</summary>
public static class LobbyScene
{
    // lobby card, canvas pixels from the centre
    const float CardWidth = 640, CardHeight = 1000, CardY = -10;
    const float TitleY = 385;
    const float BestCaptionY = 262, BestY = 212;
    const float LivesY = 95, CookiesX = -45, NumberX = 235;
    const float TimeY = -5;
    const float StartY = -150;
    /// <summary>
    /// The sign-in and ranking buttons share this height and the same x, so showing both at once
    /// would stack one on the other.
    /// </summary>
    const float AccountY = -300;
    const float AccountLineY = -364;
    const float DonateY = -420;

    // result card
    const float ResultHeadY = 287;
    const float ResultScoreY = 168, ResultScoreSize = 92;
    const float NewRecordX = 185, NewRecordY = 100;
    const float JudgeWordY = 78, JudgeCountY = 42, JudgePitch = 108;
    const float ResultStatsY = -8;
    const float ResultBestY = -62;
    const float ResultRankY = -114, ResultUnprovenY = -158;
    const float ResultCloseY = -245, ResultCloseX = -170, PlayAgainX = 75;

    // ranking card
    const float RankHeadY = 488;
    const float TabY = 385, TabX = 130;
    const float ListY = -20, ListWidth = 600, ListHeight = 760;
    /// <summary>
    /// Rows 90 tall at a pitch of 96 leave a gap of 6. Ten of them need 960 of height against the
    /// list's 760, so 200 is left to scroll.
    /// </summary>
    const float RowHeight = 90, RowPitch = 96;
    const int RowCount = 10;
    const float BackY = -480;


    static readonly Color Ink = Color.Hex("#4A2A12");
    static readonly Color InkSoft = Color.Hex("#7A4A28");

    /// <summary>
    /// Later siblings are drawn over earlier ones, so this order puts the result and ranking panels
    /// above the lobby.
    /// </summary>
    public static void Build(SceneRefs refs)
    {
        BuildLobby(refs);
        BuildResult(refs);
        BuildRank(refs);
    }

    // ------------------------------------------------------------------ lobby

    static void BuildLobby(SceneRefs refs)
    {
        var root = Panel("Lobby", refs.canvas, dim: 0.35f);
        var lobby = root.AddComponent<UIStart>();
        refs.uiStart = lobby;

        SceneKit.Picture("Card", root, LobbyArt.LobbyPanel, 0, CardY, CardWidth, CardHeight);
        SceneKit.Picture("Title", root, LobbyArt.Title, 0, TitleY);

        Localized.Of(SceneKit.Label("BestCaption", root, "BEST", 0, BestCaptionY, 300, 34, InkSoft));
        lobby.txtScore = SceneKit.Label("Best", root, "0", 0, BestY, 500, 64, Ink);

        // the life row: six cookie pictures and six numbers, indexed by the count
        for (int n = 0; n <= Def.LIFE_MAX; n++)
        {
            // Both arrays need LIFE_MAX + 1 entries, because zero lives has a picture too, and
            // UIStart has to hold them as soon as it is added.
            lobby.sprCookie[n] = LobbyArt.LifeCookies(n);
            lobby.sprNum[n] = LobbyArt.LifeNumber(n);
        }
        var cookies = SceneKit.Picture("Cookies", root, lobby.sprCookie[Def.LIFE_MAX], CookiesX, LivesY);
        lobby.imgCookie = cookies.GetComponent<Image>();
        lobby.anim = cookies.AddComponent<Animator>();
        // The animation takes its sprite references out of sprCookie while it is built, so the
        // loop above has to fill the array first; a sprite put in later would not reach the
        // tracks.
        lobby.anim.controller = LifeAnimation(lobby.sprCookie);
        lobby.imgNum = SceneKit.Picture("Number", root, lobby.sprNum[Def.LIFE_MAX], NumberX, LivesY).GetComponent<Image>();

        lobby.txtTime = SceneKit.Label("Time", root, "Max", 0, TimeY, 560, 40, Ink);

        // The press effect is made ahead of its button at the same centre, so the button is drawn
        // over it.
        lobby.objEffStart = SceneKit.PressEffect("EffStart", root, 0, StartY, 400, 150);
        LocalizedPicture.Of(SceneKit.ButtonNode("Start", root, LobbyArt.StartButton, 0, StartY, lobby.OnClickStart, Key.Space, Key.Enter), LobbyArt.StartButtonIn);

        lobby.objEffRanking = SceneKit.PressEffect("EffRanking", root, 0, AccountY, 400, 120);
        lobby.objFacebook = LocalizedPicture.Of(SceneKit.ButtonNode("Facebook", root, LobbyArt.SignInButton, 0, AccountY, lobby.OnClickFacebook), LobbyArt.SignInButtonIn);
        lobby.objRank = LocalizedPicture.Of(SceneKit.ButtonNode("Rank", root, LobbyArt.RankButton, 0, AccountY, lobby.OnClickRank), LobbyArt.RankButtonIn);
        // no sign-in has happened when the game starts
        lobby.objFacebook.SetActive(true);
        lobby.objRank.SetActive(false);
        // who is signed in, in one line under the ranking button: pressing it changes the name or signs out
        var account = new Node("Account", root) { localPosition = new System.Numerics.Vector3(0, AccountLineY, 0) };
        account.SetRect(560, 34);
        // The sign-in button uses the same handler, so it has to work both with and without
        // someone signed in.
        account.AddComponent<Button>().onClick = lobby.OnClickFacebook;
        lobby.txtAccount = SceneKit.Label("Name", account, "", 0, 0, 560, 22, Color.Hex("#2E4F8F"));
        lobby.txtAccount.richText = false; // a name is shown as typed, never as markup
        lobby.objAccount = account;
        account.SetActive(false);

        lobby.objEffDonation = SceneKit.PressEffect("EffDonation", root, 0, DonateY, 190, 120);
        // MenusScene finds this node, and Start, Facebook, Rank and Account, by name for its key
        // focus. A renamed node would drop out of that list without an error.
        LocalizedPicture.Of(SceneKit.ButtonNode("Donation", root, LobbyArt.DonateButton, 0, DonateY, lobby.OnClickDonation), LobbyArt.DonateButtonIn);
    }

    /// <summary>From any state, "show" with life_count n pops the cookie row and switches it to picture n.</summary>
    static AnimatorController LifeAnimation(Sprite[] cookies)
    {
        var c = new AnimatorController { name = "Life" };
        // The count has to be set before the trigger fires, or the transition would be chosen by
        // the old number of lives.
        c.parameters[Def.LIFE_CNT] = ParamKind.Int;
        c.parameters[Def.LIFE_ANI_SHOW] = ParamKind.Trigger;
        c.states.Add(new AnimState { name = "Idle", length = 1, loop = true });
        for (int n = 0; n < cookies.Length; n++)
        {
            // This string alone ties a transition to its state. For n = 3 the state is Life3, and
            // its transition asks for the trigger together with a count of 3, so no two
            // transitions match at once.
            string name = "Life" + n;
            // The row shrinks to 0.82 and dips by 6 at 0.12 seconds, swells to 1.12 and rises by
            // 10 at 0.26, and is at rest again at 0.45. The sprite changes at 0.12, when the row
            // is smallest, so these times have to be moved together.
            c.states.Add(new AnimState
            {
                name = name,
                length = 0.45f,
                tracks = new[]
                {
                    new AnimTrack { property = AnimProperty.Scale, times = new[] { 0f, 0.12f, 0.26f, 0.45f }, values = new[] { 1f, 0.82f, 1.12f, 1f } },
                    new AnimTrack { property = AnimProperty.OffsetY, times = new[] { 0f, 0.12f, 0.26f, 0.45f }, values = new[] { 0f, -6f, 10f, 0f } },
                    new AnimTrack { property = AnimProperty.Sprite, times = new[] { 0.12f }, sprites = new[] { cookies[n] } },
                },
            });
            c.transitions.Add(new AnimTransition
            {
                from = null,
                to = name,
                conditions = new[]
                {
                    new AnimCondition { param = Def.LIFE_ANI_SHOW, kind = ParamKind.Trigger },
                    new AnimCondition { param = Def.LIFE_CNT, kind = ParamKind.Int, value = n },
                },
            });
        }
        return c;
    }

    // ------------------------------------------------------------------ result

    static void BuildResult(SceneRefs refs)
    {
        var root = Panel("Result", refs.canvas, dim: 0.45f);
        var result = root.AddComponent<UIResult>();
        refs.result = result;

        SceneKit.Picture("Card", root, LobbyArt.ResultPanel, 0, 0);
        Localized.Of(SceneKit.Label("Head", root, "RESULT", 0, ResultHeadY, 400, 52, Color.white, Ink, 4));

        var score = SceneKit.Label("Score", root, "", 0, ResultScoreY, 520, ResultScoreSize, Color.white);
        score.spriteAsset = PlayScene.DigitSet("score");
        result.txtScore = score.node.AddComponent<TMPSpriteText>();
        result.txtScore.txt = score;

        result.objNewRecord = LocalizedPicture.Of(SceneKit.Picture("NewRecord", root, LobbyArt.NewRecord, NewRecordX, NewRecordY), LobbyArt.NewRecordIn);
        // the count of each judgement under its word, in the word's colour
        var words = GameTally.Words;
        // The colours run in the order of GameTally.Words and are read by the same index. More
        // than five words would run past the end of this array, and the (i - 2) below centres the
        // columns only for five.
        var colours = new[] { Palette.Perfect, Palette.Great, Palette.Good, Palette.Bad, Palette.Miss };
        result.txtJudge = new Text[words.Length];
        for (int i = 0; i < words.Length; i++)
        {
            float x = (i - 2) * JudgePitch;
            SceneKit.Label("Word" + i, root, words[i], x, JudgeWordY, JudgePitch - 6, 22, colours[i].ToColor(), Ink, 3);
            result.txtJudge[i] = SceneKit.Label("Count" + i, root, "0", x, JudgeCountY, JudgePitch - 6, 32, Ink);
        }
        result.txtStats = SceneKit.Label("Stats", root, "", 0, ResultStatsY, 540, 26, InkSoft);
        result.txtBest = SceneKit.Label("Best", root, "", 0, ResultBestY, 520, 38, Ink);
        result.txtRank = SceneKit.Label("Rank", root, "", 0, ResultRankY, 540, 31, InkSoft);
        result.txtUnproven = SceneKit.Label("Unproven", root, "", 0, ResultUnprovenY, 540, 22, InkSoft);

        result.objBtnEff = SceneKit.PressEffect("EffClose", root, ResultCloseX, ResultCloseY, 150, 130);
        // The result's own Close runs first, while the panel is still active, and the panel is
        // hidden after it. The button, its keys and the focus entry share this action, so they all
        // take both steps.
        Action close = () =>
        {
            result.Close();
            root.SetActive(false);
        };
        var closeButton = SceneKit.ButtonNode("Close", root, LobbyArt.CloseButton, ResultCloseX, ResultCloseY, close, Key.Space, Key.Enter, Key.Escape);
        var again = ScreensKit.Button("PlayAgain", root, "Play again", Palette.Strawberry, PlayAgainX, ResultCloseY, 300, 92, result.OnClickPlayAgain, out var againWord);
        Localized.Of(againWord, "Play again", "다시 하기");
        // Space and Enter close the screen, as they always have; the arrows reach play again
        var focus = ScreensKit.Focus(root, root);
        focus.hiddenUntilMoved = true;
        // Close is entry 0 on the left and play again entry 1 on the right, so the left action
        // moves by -1 and the right one by 1.
        focus.Add(closeButton, close, () => focus.Move(-1), () => focus.Move(1));
        focus.Add(again, result.OnClickPlayAgain, () => focus.Move(-1), () => focus.Move(1));

        root.SetActive(false);
    }

    // ------------------------------------------------------------------ ranking

    static void BuildRank(SceneRefs refs)
    {
        var root = Panel("Ranking", refs.canvas, dim: 0.45f);
        var rank = root.AddComponent<UIRank>();
        refs.uiRank = rank;

        SceneKit.Picture("Card", root, LobbyArt.RankPanel, 0, 0);
        Localized.Of(SceneKit.Label("Head", root, "RANKING", 0, RankHeadY, 420, 54, Color.white, Ink, 4));

        rank.objEffRank = SceneKit.PressEffect("EffMine", root, -TabX, TabY, 270, 100);
        rank.objTabMine = LocalizedPicture.Of(SceneKit.ButtonNode("Mine", root, LobbyArt.TabMine, -TabX, TabY, rank.OnClickUser), LobbyArt.TabMineIn);
        rank.objEff100 = SceneKit.PressEffect("EffTop", root, TabX, TabY, 270, 100);
        rank.objTabTop = LocalizedPicture.Of(SceneKit.ButtonNode("Top", root, LobbyArt.TabTop, TabX, TabY, rank.OnClickTop100), LobbyArt.TabTopIn);

        var view = new Node("List", root) { localPosition = new Vector3(0, ListY, 0), clipChildren = true };
        view.SetRect(ListWidth, ListHeight);
        var content = new Node("Content", view);
        // The (0.5, 1) puts the content's origin at its top centre, and the rows count down from
        // there. At ListHeight / 2 = 380 that edge meets the top of the view, so row 0 is seen
        // first.
        content.SetRect(ListWidth, RowCount * RowPitch, new Vector2(0.5f, 1f));
        content.localPosition = new Vector3(0, ListHeight / 2, 0);
        rank.scroll = view.AddComponent<ScrollView>();
        rank.scroll.content = content;
        // This has to match the height given to SetRect above, or scrolling would end short of the
        // last row or run on beyond it.
        rank.scroll.contentHeight = RowCount * RowPitch;
        rank.scroll.wheelStep = RowPitch;
        rank.rowPitch = RowPitch;

        for (int i = 0; i < RowCount; i++)
            rank.profiles.Add(Row(content, i));

        SceneKit.ButtonNode("Back", root, LobbyArt.BackButton, 0, BackY, rank.OnClickBack, Key.Escape);

        // keys that scroll the list; without a rectangle they never take a press
        KeyOnly("RowUp", root, () => rank.ScrollRows(-1), Key.Up);
        KeyOnly("RowDown", root, () => rank.ScrollRows(1), Key.Down);
        KeyOnly("PageUp", root, () => rank.ScrollPages(-1), Key.PageUp);
        KeyOnly("PageDown", root, () => rank.ScrollPages(1), Key.PageDown);
        // Left and Right (the D-pad too) choose the tab
        KeyOnly("TabMine", root, rank.OnClickUser, Key.Left);
        KeyOnly("TabTop", root, rank.OnClickTop100, Key.Right);

        root.SetActive(false);
    }

    /// <summary>
    /// Row i is centred 45 + 96 * i below the content's top. Row 0 is at -45, so its upper edge is
    /// at 0; row 9 is at -909 and ends at -954, just inside the content's 960. The texts start
    /// empty, to be filled through the returned profile.
    /// </summary>
    static RankProfile Row(Node content, int i)
    {
        var row = new Node("Row" + i, content) { localPosition = new Vector3(0, -RowHeight / 2 - i * RowPitch, 0) };
        row.SetRect(ListWidth, RowHeight);
        row.AddComponent<Image>().sprite = LobbyArt.RankRow;
        var p = row.AddComponent<RankProfile>();
        p.objMine = SceneKit.Picture("Mine", row, GuideArt.RankRowMine, 0, 0, ListWidth, RowHeight);
        p.objMine.SetActive(false);
        var codes = LobbyArt.FlagCodes;
        // The starting flag cycles through the codes, so there may be fewer codes than rows: with
        // 4 codes, row 5 takes code 1. An empty list would fail here with a division by zero.
        p.flag = SceneKit.Picture("Flag", row, LobbyArt.Flag(codes[i % codes.Count]), -252, 0).GetComponent<Image>();
        p.txtNum = SceneKit.Label("Num", row, "", -180, 0, 80, 36, Ink);
        p.txtName = SceneKit.Label("Name", row, "", -5, 0, 250, 32, Ink);
        p.txtName.alignment = TextAlign.Left;
        // a name comes from the board, typed by another player: shown as written, never as tags
        p.txtName.richText = false;
        p.txtScore = SceneKit.Label("Score", row, "", 200, 0, 150, 34, Ink);
        p.txtScore.alignment = TextAlign.Right;
        return p;
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>A full-canvas panel that dims what lies beneath and takes every press.</summary>
    static Node Panel(string name, Node canvas, float dim)
    {
        var root = new Node(name, canvas) { blocksInput = true };
        root.SetRect(Layout.CanvasWidth, Layout.CanvasHeight);
        var shade = root.AddComponent<Image>();
        shade.sprite = PlayArt.Dim;
        // A dim of 0.45 gives an alpha of 0.75, and 0.35 gives about 0.58. A dim above 0.6 would
        // ask for an alpha over 1.
        shade.color = Color.white.WithAlpha(dim / 0.6f);
        return root;
    }



    /// <summary>
    /// Makes a button that is worked by keys alone: the node gets neither a picture nor a SetRect
    /// call.
    /// </summary>
    static void KeyOnly(string name, Node parent, Action onClick, params Key[] keys)
    {
        var b = new Node(name, parent).AddComponent<Button>();
        b.onClick = onClick;
        b.keys = keys;
    }
}
