using BeatStack.Platform;
using BeatStack.Tests.Lobby;

namespace BeatStack.Tests.Online;

/// <summary>Who is signed in: the last player again at the next start, a sign-out that sticks,
/// and a change of name that takes nothing of the other player's.</summary>
public class AccountTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "beatstack-account-" + Guid.NewGuid().ToString("N")[..12]);
    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }

    static bool SignedIn(OnlineSim t, string id) =>
        Game.inst.user.id == id && t.Lobby.objRank.ActiveSelf && !t.Lobby.objFacebook.ActiveSelf && FireBase.inst.userList is { Count: > 0 };

    [Fact]
    public void The_last_player_is_signed_in_at_the_next_start_and_the_lobby_says_who()
    {
        string me;
        using (var t = new OnlineSim(folder: folder))
        {
            Assert.False(t.Lobby.objAccount.ActiveSelf);
            t.SignIn("Mina");
            me = Game.inst.user.id;
            Assert.True(t.Lobby.objAccount.ActiveSelf);
            Assert.Equal("Mina  ·  Switch player", t.Lobby.txtAccount.text);
        }
        using (var t = new OnlineSim(folder: folder))
        {
            Assert.True(t.sim.WaitFor(() => SignedIn(t, me)), "the last player was not signed in again");
            Assert.StartsWith("Mina  ·", t.Lobby.txtAccount.text);
            Assert.False(t.Dialog.IsOpen, "no dialog for a player the game remembers");
        }
    }

    [Fact]
    public void A_sign_out_leaves_the_game_without_a_name_until_the_player_signs_in_again()
    {
        using (var t = new OnlineSim(folder: folder))
        {
            t.SignIn("Mina");
            t.OpenDialog();
            Assert.True(t.sim.Scene.signIn.objSignOut.ActiveInHierarchy);
            t.sim.Scene.signIn.OnClickSignOut();
            t.sim.Frame(1.0 / 60);
            Assert.False(t.Dialog.IsOpen);
            Assert.True(Game.inst.isEmptyUser);
            Assert.True(t.Lobby.objFacebook.ActiveSelf);
            Assert.False(t.Lobby.objRank.ActiveSelf);
            Assert.False(t.Lobby.objAccount.ActiveSelf);
            Assert.Contains("signed out", t.Lines);
        }
        using (var t = new OnlineSim(folder: folder))
        {
            t.sim.Run(1);
            Assert.True(t.sim.WaitFor(() => t.sim.World.dispatcher.Pending == 0));
            t.sim.Frame(1.0 / 60);
            Assert.True(Game.inst.isEmptyUser, "a player who signed out stays signed out");
            // the dialog still offers the last name, and no sign-out while nobody is signed in
            t.OpenDialog();
            Assert.Equal("Mina", t.Dialog.Name);
            Assert.False(t.sim.Scene.signIn.objSignOut.ActiveInHierarchy);
        }
    }

    [Fact]
    public void The_keys_alone_reach_the_switch_and_sign_out_and_typing_goes_back_to_the_name()
    {
        using var t = new OnlineSim(folder: folder);
        t.SignIn("Mina");
        void Press(Key k) { t.sim.Key(k); t.sim.Frame(1.0 / 60); }
        // the lobby's highlight: start, the ranking, then the line that says who is signed in
        Press(Key.Down);
        Press(Key.Down);
        Press(Key.Enter);
        Assert.True(t.Dialog.IsOpen, "Enter on the account line opens the dialog");
        var dialog = t.sim.Scene.signIn;
        Assert.True(dialog.objSignOut.ActiveInHierarchy);

        // Down chooses the sign-out, typing goes back to the name, Up too
        Press(Key.Down);
        Assert.True(dialog.SignOutChosen);
        Assert.Equal(dialog.hintSignOut, dialog.txtHint.text);
        dialog.OnText("x");
        Assert.False(dialog.SignOutChosen);
        Assert.Equal("Minax", dialog.Name);
        Press(Key.Down);
        Press(Key.Up);
        Assert.False(dialog.SignOutChosen);
        Assert.Equal(dialog.hintNormal, dialog.txtHint.text);

        Press(Key.Down);
        Press(Key.Enter);
        Assert.False(t.Dialog.IsOpen);
        Assert.True(Game.inst.isEmptyUser, "Enter on the chosen sign-out signs out");
        Assert.Contains("signed out", t.Lines);

        // the account line is gone: the highlight moves to a shown button, the sign-in button
        // in the ranking's place, and Enter presses that one
        t.sim.Frame(1.0 / 60);
        var focus = t.Lobby.node.GetComponent<MenuFocus>();
        Assert.False(t.Lobby.objAccount.ActiveSelf);
        Assert.Same(t.Lobby.objFacebook, focus.Current.node);
        Assert.True(focus.highlight.ActiveSelf);
        Assert.Equal(t.Lobby.objFacebook.localPosition.Y, focus.highlight.localPosition.Y);
        Press(Key.Enter);
        Assert.True(t.Dialog.IsOpen, "Enter after the sign-out opens the sign-in");
    }

    [Fact]
    public async Task A_change_of_name_signs_the_other_player_in_without_the_first_players_best()
    {
        using var t = new OnlineSim(folder: folder);
        t.SignIn("Mina");
        var mina = Game.inst.user.id;
        int score = BestKeptTests.PlayUntilTheEnd(t.sim, 8);
        Assert.True(t.sim.WaitFor(() => t.Stored().Result.GetValueOrDefault(mina) == score.ToString()));
        Assert.True(t.sim.RunUntil(() => t.sim.Scene.result.node.ActiveInHierarchy, 30));
        t.sim.Key(Key.Enter);
        t.sim.Frame(1.0 / 60);

        // the account button beside the tip jar opens the dialog; another name is another player
        t.Lobby.objAccount.GetComponent<Button>().onClick();
        t.sim.Frame(1.0 / 60);
        Assert.True(t.Dialog.IsOpen);
        t.TypeAndConfirm("Jun");
        Assert.True(t.sim.WaitFor(() => Game.inst.user.id?.StartsWith("Jun-", StringComparison.Ordinal) == true && FireBase.inst.userList is { Count: > 0 }));
        var jun = Game.inst.user.id;
        Assert.True(t.sim.WaitFor(() => t.Stored().Result.ContainsKey(jun)));
        var board = await t.Stored();
        Assert.Equal("0", board[jun]);
        Assert.Equal(score.ToString(), board[mina]);
        Assert.Equal(0, Game.inst.user.score);
        // the machine's best stays Mina's: the lobby shows it, the board keeps it under her name
        Assert.Equal(score, t.sim.Settings.GetInt(Def.USER_BEST, -1));
        Assert.Equal(mina, t.sim.Settings.GetString(Def.USER_BEST_BY, null));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_open_ranking_redraws_its_rows_when_the_board_changes(bool topList)
    {
        using var t = new OnlineSim(folder: folder);
        await t.Seed(("amy", 50), ("bob", 20));
        t.SignIn("Mina");
        t.Lobby.OnClickRank();
        var rank = t.sim.Scene.uiRank;
        Assert.True(t.sim.WaitFor(() => rank.node.ActiveInHierarchy));
        if (topList) rank.OnClickTop100();
        Assert.Equal("amy", rank.profiles[0].txtName.text);

        // another player's new best arrives while the panel is open
        await t.Seed(("zoe", 900));
        Assert.True(t.sim.WaitFor(() => rank.profiles[0].txtName.text == "zoe"), "the open ranking kept its old rows");
        Assert.Equal("900", rank.profiles[0].txtScore.text);
        Assert.Equal("amy", rank.profiles[1].txtName.text);
        Assert.Equal(!topList, rank.MineActive);
    }
    [Fact]
    public async Task The_lobby_the_ranking_and_the_wide_windows_top_places_show_names_and_ids_only_where_no_name_is_known()
    {
        string jun, names;
        using (var t = new OnlineSim(folder: folder))
        {
            // a player of another machine: the board tells this one nothing but the id
            await t.Seed(("amy-7f3a", 5000));
            t.SignIn("Mina Lee");
            var mina = Game.inst.user.id;
            Assert.NotEqual("Mina Lee", mina);
            t.Lobby.objAccount.GetComponent<Button>().onClick();
            t.sim.Frame(1.0 / 60);
            t.TypeAndConfirm("Jun.K");
            Assert.True(t.sim.WaitFor(() => Game.inst.user.id is { } id && id != mina && FireBase.inst.userList is { Count: 3 }));
            jun = Game.inst.user.id;
            Assert.NotEqual("Jun.K", jun);
            t.sim.Frame(1.0 / 60);
            Assert.Equal("Jun.K  ·  Switch player", t.Lobby.txtAccount.text);
            // (the two at 0 come in the board's order of ties)
            var top = SidePanels.TopText(FireBase.inst.userTopList).Split('\n');
            Assert.Equal("#1  amy-7f3a  5,000", top[0]);
            Assert.Equal(new[] { "Jun.K  0", "Mina Lee  0" }, top.Skip(1).Select(l => l[4..]).OrderBy(l => l, StringComparer.Ordinal));
            names = t.sim.Settings.GetString(PlayerNames.Key, "");
        }
        // the names are kept with the game's settings: the next start, which signs Jun in again, knows them
        using (var t = new OnlineSim(folder: folder, stored: new() { [PlayerNames.Key] = names }))
        {
            Assert.True(t.sim.WaitFor(() => SignedIn(t, jun)), "the last player was not signed in again");
            Assert.StartsWith("Jun.K  ·", t.Lobby.txtAccount.text);
            t.Lobby.OnClickRank();
            var rank = t.sim.Scene.uiRank;
            Assert.True(t.sim.WaitFor(() => rank.node.ActiveInHierarchy));
            var rows = rank.profiles.Where(r => r.node.ActiveSelf).ToList();
            Assert.Equal(new[] { "amy-7f3a", "Mina Lee", "Jun.K" }.OrderBy(n => n), rows.Select(r => r.txtName.text).OrderBy(n => n));
            Assert.Equal("Jun.K", Assert.Single(rows, r => r.objMine.ActiveSelf).txtName.text);
            rank.OnClickTop100();
            Assert.Equal("amy-7f3a", rank.profiles[0].txtName.text);
        }
    }
}
