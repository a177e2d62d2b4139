/*
 * Checks the feedback card and the status badge, which share the foot of the window, by running a
 * simulated game frame by frame and reading the nodes back. The first class sends messages through
 * the static Feedback.Say and looks at Feedback.inst, so a fixture has to exist before a message
 * is said. It also covers the wording of a place on the board and the messages that follow a
 * sign-in. The second class opens panels over the lobby and checks when the badge shows, what it
 * says and that it covers no button.
 */
using System.Globalization;
using BeatStack.Platform;
using BeatStack.Tests.Online;
using BeatStack.Tests.Play;

namespace BeatStack.Tests.Screens;

public class FeedbackTests
{
    [Fact]
    public void The_card_is_drawn_last_takes_no_press_and_goes_after_its_time()
    {
        using var f = new PlayFixture();
        // The instance is read after the fixture is built, because the fixture sets up the scene
        // that the card lives in.
        var fb = Feedback.inst;
        var canvas = f.sim.Scene.canvas;
        // the last node of the canvas is drawn over the play and every panel and dialog
        Assert.Same(fb.node, canvas.Children[^1]);
        Assert.False(fb.node.blocksInput);
        Assert.Null(fb.card.GetComponent<Button>());

        Feedback.Say("Music 70 %");
        f.sim.Frame(1.0 / 60);
        Assert.True(fb.card.ActiveInHierarchy);
        Assert.Equal("Music 70 %", fb.txtMessage.text);
        // The extra 0.2 seconds carries the run past the card's end, so the check does not hang on
        // the exact frame in which it goes.
        f.Run(Feedback.NoteSeconds + 0.2);
        Assert.False(fb.card.ActiveInHierarchy);
        Assert.Null(fb.Message);
        Assert.Contains(f.sim.Log, l => l.Text == "feedback: Music 70 %");

        // with no card up it waits without per-frame calls; the next message is shown and goes in turn
        f.Run(1);
        Feedback.Say("Music 80 %");
        // Half a second before the end the second card must still be up; the 0.7 seconds after
        // that bring it to 0.2 past its time. Together they show that the second message gets a
        // full time of its own.
        f.Run(Feedback.NoteSeconds - 0.5);
        Assert.True(fb.card.ActiveInHierarchy);
        Assert.Equal("Music 80 %", fb.Message);
        f.Run(0.7);
        Assert.False(fb.card.ActiveInHierarchy);
        Assert.Null(fb.Message);
    }

    [Fact]
    public void A_problem_stays_readable_before_a_passing_note_takes_its_place_but_good_news_takes_it_at_once()
    {
        using var f = new PlayFixture();
        var fb = Feedback.inst;
        Feedback.Say("board down", Feedback.Kind.Problem);
        f.Run(0.5);
        // Half a second into the problem this plain note must not replace it. The kind decides:
        // the good news said next, with no frame between, does take the card.
        Feedback.Say("Music 60 %");
        Assert.Equal("board down", fb.Message);
        Feedback.Say("Signed in as Mina", Feedback.Kind.Good);
        Assert.Equal("Signed in as Mina", fb.Message);
        // The card pictures are indexed by the number of the kind, so the order of cards has to
        // follow the enum.
        Assert.Same(fb.cards[(int)Feedback.Kind.Good], fb.imgCard.sprite);

        Feedback.Say("board down", Feedback.Kind.Problem);
        // By 1.6 seconds the problem has had its protected time and a plain note may take over.
        // With the 0.5 above, the test leaves the exact length free between those two values.
        f.Run(1.6);
        Feedback.Say("Music 60 %");
        Assert.Equal("Music 60 %", fb.Message);
    }

    [Fact]
    public void The_card_counts_down_while_a_dialog_holds_the_game_still()
    {
        using var f = new PlayFixture();
        Feedback.Say("Effects 50 %");
        // A time scale of zero stops the game's clock, so the card has to count in unscaled time
        // or it would stay up as long as the dialog does.
        f.sim.World.timeScale = 0;
        f.Run(Feedback.NoteSeconds + 0.2);
        Assert.Null(Feedback.inst.Message);
    }

    /// <summary>
    /// The total is left out when it cannot be right for the place: a count of 0 gives "#1", and
    /// place 12 on a board of 5 gives "#12". The German case groups both figures with dots.
    /// </summary>
    [Theory]
    [InlineData("en-US", 3, 1204, "#3 of 1,204")]
    [InlineData("en-US", 1, 0, "#1")]
    [InlineData("de-DE", 1250, 30000, "#1.250 of 30.000")]
    [InlineData("en-US", 12, 5, "#12")]
    public void A_place_reads_with_the_players_digit_groups(string culture, int place, int count, string shown)
    {
        // The fixture is needed only for its culture, since PlaceText is handed just the two
        // numbers.
        using var f = new PlayFixture(CultureInfo.GetCultureInfo(culture));
        Assert.Equal(shown, FireBase.PlaceText(place, count));
    }

    [Fact]
    public async Task A_sign_in_names_the_player_then_their_place_and_a_better_score_on_the_board_is_announced()
    {
        using var o = new OnlineSim();
        // Two players are on the board beforehand, so Mina joins below both as the third of three,
        // which the message after the sign-in has to say.
        await o.Seed(("Ana-000001", 900), ("Bo-000002", 500));
        o.SignIn("Mina");
        var said = o.Lines.Where(l => l.StartsWith("feedback: ", StringComparison.Ordinal)).ToList();
        Assert.Contains("feedback: Signed in as Mina", said);
        Assert.Contains(said, l => l.StartsWith("feedback: Signed in as Mina: #3 of 3", StringComparison.Ordinal));

        // the player's score rises on the board (as a game's write does)
        var id = Game.inst.user.id;
        // The score is written straight to the database, not through a game, so the message can
        // only come from the game noticing the change on the board. 1,000 passes Ana's 900, hence
        // "#1 of 3" below.
        await o.Db.UpdateChildrenAsync(new Dictionary<string, System.Text.Json.Nodes.JsonNode> { ["/user/" + id] = 1000 });
        // The change arrives some time after the write, so the test waits for the line before it
        // compares the whole text.
        Assert.True(o.sim.WaitFor(() => o.Lines.Any(l => l.StartsWith("feedback: New best on the board", StringComparison.Ordinal))),
            "no new-best message");
        Assert.Contains("feedback: New best on the board: 1,000  #1 of 3", o.Lines);
    }
}

/// <summary>
/// Rules of the badge: it needs the lobby open with a panel over it, and it gives way to a feedback
/// card.
/// </summary>
public class StatusBadgeTests
{
    [Fact]
    public void The_lobbys_best_and_lives_show_above_a_card_that_covers_the_lobby_and_go_with_it()
    {
        using var f = new PlayFixture(System.Globalization.CultureInfo.GetCultureInfo("en-US"));
        var status = f.sim.Scene.canvas.Find("Status").GetComponent<StatusBadge>();
        // the first start's note to the help has the foot of the window first
        Assert.True(f.sim.RunUntil(() => !f.sim.Scene.feedback.card.ActiveInHierarchy, Feedback.NewsSeconds + 1));
        f.sim.Settings.SetInt(Def.USER_BEST, 12345);
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.False(status.badge.ActiveSelf, "the lobby shows its own figures");

        // Each panel is closed again before the next opens, so every pass proves both that the
        // badge comes and that it goes.
        foreach (var cover in new[] { f.sim.Scene.result.node, f.sim.Scene.settings.node, f.sim.Scene.uiRank.node })
        {
            cover.SetActive(true);
            f.sim.Frame(PlayFixture.FrameTime);
            Assert.True(status.badge.ActiveSelf, cover.name);
            Assert.Equal("BEST 12,345    Cookies 5 of 5", status.txtStatus.text);
            cover.SetActive(false);
            f.sim.Frame(PlayFixture.FrameTime);
            Assert.False(status.badge.ActiveSelf, cover.name);
        }
        // a feedback card takes the badge's place for as long as it shows, and gives it back
        f.sim.Scene.result.node.SetActive(true);
        Feedback.Say("Signed in as Mina: #1 of 2", Feedback.Kind.Good);
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.True(f.sim.Scene.feedback.card.ActiveInHierarchy);
        Assert.False(status.badge.ActiveSelf, "the badge under a feedback card");
        Assert.True(f.sim.RunUntil(() => status.badge.ActiveSelf, Feedback.NewsSeconds + 1), "the badge did not come back");
        // The badge is back at this point, so a card still showing here would mean that the two
        // overlapped.
        Assert.False(f.sim.Scene.feedback.card.ActiveInHierarchy);
        f.sim.Scene.result.node.SetActive(false);
        // during play the lobby is away, and so is the badge
        f.StartGame();
        // The same settings panel brought the badge up in the loop above; a panel alone is not
        // enough once the lobby is closed.
        f.sim.Scene.settings.node.SetActive(true);
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.False(status.badge.ActiveSelf);
        f.sim.Scene.settings.node.SetActive(false);
        // a missed note ends the game, and the result comes over the lobby with the badge
        Assert.True(f.sim.RunUntil(() => f.sim.Scene.result.node.ActiveInHierarchy, 20), "the game did not end");
        Assert.True(f.sim.RunUntil(() => status.badge.ActiveSelf, 1), "the badge did not come back over the result");
        Assert.StartsWith("BEST ", status.txtStatus.text);
    }

    [Fact]
    public void The_badge_leaves_every_button_of_the_card_under_it_free()
    {
        using var f = new PlayFixture(System.Globalization.CultureInfo.GetCultureInfo("en-US"));
        var status = f.sim.Scene.canvas.Find("Status").GetComponent<StatusBadge>();
        // the first start's note to the help has the foot of the window first
        Assert.True(f.sim.RunUntil(() => !f.sim.Scene.feedback.card.ActiveInHierarchy, Feedback.NewsSeconds + 1));
        var refs = f.sim.Scene;
        foreach (var cover in new[] { refs.result.node, refs.settings.node, refs.uiRank.node, refs.help, refs.credits, refs.uiDonation.node })
        {
            cover.SetActive(true);
            f.sim.Frame(PlayFixture.FrameTime);
            // A badge that failed to show would make the overlap check below meaningless, so its
            // presence is settled first.
            Assert.True(status.badge.ActiveInHierarchy, cover.name);
            var b = status.badge.WorldRect();
            foreach (var n in Descendants(cover))
            {
                // Only buttons that can be seen and have an area count; the badge may lie over
                // plain text or pictures.
                if (!n.ActiveInHierarchy || !n.hasRect || n.GetComponent<Button>() == null) continue;
                var r = n.WorldRect();
                // X and Y are the low corner, Z and W the high one. The comparisons are strict, so
                // rectangles that only share an edge pass: a button starting at 100 beside a badge
                // ending at 100 gives 100 < 100, which is false.
                bool overlaps = r.X < b.Z && b.X < r.Z && r.Y < b.W && b.Y < r.W;
                Assert.False(overlaps, $"the badge ({b}) covers {cover.name}/{n.name} ({r})");
            }
            cover.SetActive(false);
            f.sim.Frame(PlayFixture.FrameTime);
        }
    }

    /// <summary>
    /// Walks the tree depth first, each parent before its children, and leaves out the starting
    /// node itself.
    /// </summary>
    static IEnumerable<Node> Descendants(Node n)
    {
        foreach (var k in n.Children)
        {
            yield return k;
            foreach (var d in Descendants(k)) yield return d;
        }
    }
}
