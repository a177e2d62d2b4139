/*
 * Checks how a sign-in writes the player's score to the embedded database, and how the board read
 * back from it is logged, ranked and shown. A typical test builds an OnlineSim, seeds members,
 * signs in through the lobby or calls FireBase.inst.OnLogin directly, and runs the simulation with
 * WaitFor until the closing HandleValueChanged line shows that a subscription has reported. Only
 * then does it compare the log, the stored members and the lists. Game.inst and FireBase.inst are
 * static, so they are read while the simulation that fills them is still alive. The nested
 * backends wrap the embedded one to hold back its start or to refuse its writes.
 */
using System.Text.Json.Nodes;
using BeatStack.Platform;
using BeatStack.Services.Embedded;

namespace BeatStack.Tests.Online;

public class RecordStoreTests
{
    /// <summary>
    /// Signing in adds a fifth member with score 0, which therefore leads the listing. Two members
    /// share 120 and come out in key order. Raising cal from 5 to 999 moves it from second place to
    /// last, so the listing of the later event covers the whole board in its new order.
    /// </summary>
    [Fact]
    public async Task Each_event_lists_the_members_in_ascending_score_ties_by_key()
    {
        using var t = new OnlineSim();
        await t.Seed(("zed", 300), ("amy", 120), ("bob", 120), ("cal", 5));
        t.SignIn("Mina");
        var me = Game.inst.user.id;
        Assert.Equal(new[] { me + " : 0", "cal : 5", "amy : 120", "bob : 120", "zed : 300" }, t.LastListing());

        // a change of any member is one more event with the whole object
        await t.Seed(("cal", 999));
        // An awaited write does not mean that the subscriber has run, so frames are run until the
        // new listing is in the log.
        Assert.True(t.sim.WaitFor(() => t.LastListing().Last() == "cal : 999"));
        Assert.Equal(new[] { me + " : 0", "amy : 120", "bob : 120", "zed : 300", "cal : 999" }, t.LastListing());
    }

    /// <summary>
    /// The 250 seeded members and the player make 251. The log shows 100 of them and one closing
    /// line for the other 151, hence 101 lines.
    /// </summary>
    [Fact]
    public async Task A_big_board_logs_its_first_hundred_entries_and_how_many_more()
    {
        using var t = new OnlineSim();
        await t.Seed(Enumerable.Range(0, 250).Select(i => ($"p{i:000}", i)).ToArray());
        t.SignIn("Mina");
        var listing = t.LastListing();
        Assert.Equal(101, listing.Count);
        Assert.Equal(Game.inst.user.id + " : 0", listing[0]);
        // The player and p000 both have 0, and the player's key sorts first. That shifts the
        // seeded members by one: index 1 is p000 and index 99 is p098.
        Assert.Equal("p098 : 98", listing[99]);
        Assert.Equal("... and 151 more", listing[100]);
        // the lists themselves hold the whole board
        Assert.Equal(100, FireBase.inst.userTopList.Count);
        Assert.Equal(251, FireBase.inst.boardCount);
    }

    /// <summary>
    /// Nothing is seeded and nothing is written, so the event carries no members. The list must
    /// then be empty and not null, because readers of userList can run after such an event.
    /// </summary>
    [Fact]
    public void An_empty_user_object_logs_only_the_opening_and_closing_lines()
    {
        // not a first login: the store subscribes without writing
        using var t = new OnlineSim(new Dictionary<string, object> { [Def.FIRST_LOGIN] = 0 });
        FireBase.inst.OnLogin("nobody-yet");
        Assert.True(t.sim.WaitFor(() => t.Count(">==== HandleValueChanged =====") == 1));
        var lines = t.Lines.ToList();
        // With no member lines between them, the closing line has to follow directly on the
        // opening one.
        int open = lines.IndexOf("===== HandleValueChanged =====<");
        Assert.Equal(">==== HandleValueChanged =====", lines[open + 1]);
        Assert.DoesNotContain("WRITE USER", lines);
        Assert.NotNull(FireBase.inst.userList);
        Assert.Empty(FireBase.inst.userList);
    }

    /// <summary>
    /// A write that fails must not stop the sign-in: the task's flags go to the log and the
    /// subscription follows, so the player still sees the board. The refusing backend fails updates
    /// only after the call has returned, as a real disk error would.
    /// </summary>
    [Fact]
    public void A_failed_write_is_logged_in_its_flags_and_still_subscribes()
    {
        var folder = Path.Combine(Path.GetTempPath(), "beatstack-failing-" + Guid.NewGuid().ToString("N"));
        using var inner = EmbeddedServices.Create(folder, null);
        var services = new GameServices
        {
            Backend = new RefusingBackend(inner.Backend),
            SocialLogin = inner.SocialLogin,
            GamesSignIn = inner.GamesSignIn,
            WebDownload = inner.WebDownload,
        };
        try
        {
            using var t = new OnlineSim(services: services);
            FireBase.inst.OnLogin("writer");
            Assert.True(t.sim.WaitFor(() => t.Count(">==== HandleValueChanged =====") == 1));
            var lines = t.Lines.ToList();
            // A task that throws is completed and faulted but not cancelled, which gives exactly
            // this combination of flags.
            int push = lines.IndexOf("OnClickPush::IsCompleted:True IsCanceled:False IsFaulted:True");
            Assert.True(push >= 0, string.Join("\n", lines));
            // The listing has to come after the write's result, which shows that subscribing waits
            // for the write even when it fails.
            Assert.True(lines.IndexOf("===== HandleValueChanged =====<") > push);
        }
        finally
        {
            // The simulation is already disposed here, as its using ends with the try block. The
            // services must let go of their files before the folder is deleted; the using on inner
            // then disposes them a second time, so Dispose has to bear being called twice.
            inner.Dispose();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The stored best counts only if USER_BEST_BY equals the id that signs in. The score of the
    /// current run is not taken: with 800 in this run and 500 as the player's best, the entry holds
    /// 500. Where the best belongs to nobody or to another id, the entry starts at 0.
    /// </summary>
    [Theory]
    // the score of this run, the stored best, whose game made it, what the entry holds afterwards
    [InlineData(0, 0, "player", 0)]
    [InlineData(0, 500, "player", 500)]     // signing in before a game keeps the standing
    [InlineData(200, 500, "player", 500)]   // a weak last game does not overwrite a better one
    [InlineData(800, 500, "player", 500)]   // a game played signed out is nobody's
    [InlineData(0, 500, "", 0)]             // a best made signed out goes to no name
    [InlineData(0, 500, "other-1", 0)]      // a name that never played here takes no other's best
    public async Task The_entry_holds_the_players_own_best_never_another_players(int curScore, int best, string bestBy, int expected)
    {
        using var t = new OnlineSim(new Dictionary<string, object> { [Def.USER_BEST] = best, [Def.USER_BEST_BY] = bestBy });
        Game.inst.curScore = curScore;
        FireBase.inst.OnLogin("player");
        Assert.True(t.sim.WaitFor(() => t.Count(">==== HandleValueChanged =====") == 1));
        // Stored members are compared as text, so the expected number is turned into a string
        // first.
        Assert.Equal(expected.ToString(), (await t.Stored())["player"]);
        Assert.Equal(expected, Game.inst.user.score);
    }

    /// <summary>
    /// There is no local best here, so a plain write would put 0 over the 900. The entry keeps the
    /// higher value, and the game's own user takes 900 over from the database.
    /// </summary>
    [Fact]
    public async Task A_sign_in_never_lowers_the_players_entry()
    {
        using var t = new OnlineSim();
        await t.Seed(("player", 900));
        FireBase.inst.OnLogin("player");
        Assert.True(t.sim.WaitFor(() => t.Count(">==== HandleValueChanged =====") == 1));
        Assert.Equal("900", (await t.Stored())["player"]);
        Assert.Equal(900, Game.inst.user.score);
    }

    /// <summary>
    /// Each row gives an id that is no valid key and a piece of the message that names the cause.
    /// The sign-in still subscribes, so the closing line arrives, but the board holds only the
    /// member seeded before.
    /// </summary>
    [Theory]
    [InlineData("", "the key is empty")]
    [InlineData("a.b", "'.'")]
    [InlineData("a/b", "'/'")]
    [InlineData("x\u0001", "control character")]
    public async Task An_id_that_cannot_be_a_key_writes_nothing_and_says_why(string id, string reason)
    {
        using var t = new OnlineSim();
        await t.Seed(("other", 10));
        FireBase.inst.OnLogin(id);
        Assert.True(t.sim.WaitFor(() => t.Count(">==== HandleValueChanged =====") == 1));
        // Both texts must stand in the same error entry: the cause, and the statement that nothing
        // is written.
        Assert.Contains(t.sim.Log, l => l.Level == LogLevel.Error && l.Text.Contains(reason) && l.Text.Contains("nothing is written"));
        Assert.Equal(new Dictionary<string, string> { ["other"] = "10" }, await t.Stored());
    }

    /// <summary>
    /// The same name gives the same id, so the second sign-in hits the same member and keeps its 40
    /// instead of adding an entry. Subscriptions do add up: after two sign-ins one change of the
    /// board is reported twice.
    /// </summary>
    [Fact]
    public async Task A_second_sign_in_overwrites_the_same_member_and_adds_a_second_subscription()
    {
        using var t = new OnlineSim();
        await t.Seed(("keep", 7));
        t.SignIn("Mina");
        var mine = Game.inst.user.id;
        await t.Seed((mine, 40));
        Assert.True(t.sim.WaitFor(() => t.LastListing().Contains(mine + " : 40")));
        // Counts are taken relative to this point, because the first sign-in and the two seedings
        // have already logged an unfixed number of reports.
        int first = t.Count(">==== HandleValueChanged =====");
        t.SignIn("Mina");
        // the write reaches the first subscription, and the second one reports once
        Assert.True(t.sim.WaitFor(() => t.Count(">==== HandleValueChanged =====") == first + 2));
        var me = Game.inst.user.id;
        Assert.Equal(new Dictionary<string, string> { [me] = "40", ["keep"] = "7" }, await t.Stored());

        // One further change has to raise the count by exactly two, one report for each live
        // subscription.
        int before = t.Count(">==== HandleValueChanged =====");
        await t.Seed(("keep", 8));
        Assert.True(t.sim.WaitFor(() => t.Count(">==== HandleValueChanged =====") == before + 2));
    }

    /// <summary>
    /// The board has 22 members: 20 in steps of 50, one extra tie and the player. Ten of them, p00
    /// to p09, score above 500, and the player leads the three who have 500, so the rank is 11.
    /// </summary>
    [Fact]
    public async Task The_lists_hold_the_top_and_the_players_neighbours_and_the_rank_is_the_players_place()
    {
        using var t = new OnlineSim(new Dictionary<string, object> { [Def.USER_BEST] = 500 });
        // The id depends on the profile inside the simulation's folder, so the owner of the best
        // can be set only once the simulation exists, and must be set before the sign-in.
        t.sim.Settings.SetString(Def.USER_BEST_BY, t.Profile.UserId("Mina"));
        // 20 others: scores 1000, 950, ... 50; two of them tie with the player at 500
        var others = Enumerable.Range(0, 20).Select(i => ($"p{i:00}", 1000 - 50 * i)).ToList();
        others.Add(("tie", 500));
        await t.Seed(others.ToArray());
        t.SignIn("Mina");
        var me = Game.inst.user.id;

        var top = FireBase.inst.userTopList;
        Assert.Equal(22, top.Count);
        Assert.Equal("p00", top[0].id);
        // Neighbouring pairs are compared with >=, since ties are allowed; this proves the
        // descending order of the whole list.
        Assert.True(top.Zip(top.Skip(1)).All(p => p.First.score >= p.Second.score));
        // equal scores keep the database's order, by key: "Mina-..." < "p10" < "tie"
        Assert.Equal(new[] { me, "p10", "tie" }, top.Where(u => u.score == 500).Select(u => u.id));

        Assert.Equal(11, Game.inst.curRank);
        var around = FireBase.inst.userList;
        // Five places on either side of the player's index 10 give indexes 5 to 15, eleven rows.
        // The first of them is place 6, as places count from 1.
        Assert.Equal(Enumerable.Range(5, 11).Select(i => top[i].id), around.Select(u => u.id));
        Assert.Equal(6, FireBase.inst.userListFirstPlace);

        // the ranking panel shows each row's place in the whole board
        t.Lobby.OnClickRank();
        Assert.True(t.sim.WaitFor(() => t.sim.Scene.uiRank.node.ActiveInHierarchy));
        var rows = t.sim.Scene.uiRank.profiles;
        // Row 0 shows the first place of the window and row 5 the player. The numbers come from
        // the place in the board, not from the row's position in the panel.
        Assert.Equal("6", rows[0].txtNum.text);
        Assert.Equal("11", rows[5].txtNum.text);
        // The id is longer than the name, as it carries a suffix after the dash; the row shows the
        // name alone.
        Assert.Equal("Mina", rows[5].txtName.text);
        Assert.Equal("p05", rows[0].txtName.text);

        // the result screen shows the player's place
        t.sim.Scene.result.node.SetActive(true);
        Assert.StartsWith("#11 of ", t.sim.Scene.result.txtRank.text);
    }

    /// <summary>
    /// Works on RankingBoard directly, without a simulation, to test the limits of the lists: more
    /// members than the top holds, a player in last place, no player at all and a member that is
    /// not a number.
    /// </summary>
    [Fact]
    public void The_top_list_stops_at_100_and_a_board_keeps_its_own_entries_as_they_were()
    {
        var user = new JsonObject();
        for (int i = 0; i < 150; i++) user[$"u{i:000}"] = i;
        // A member whose value is text is left out of the board, so the count stays at 150.
        user["not-a-score"] = "text";
        var snapshot = BeatStack.Services.Embedded.JsonTree.Snapshot("user", user, QueryOrder.ByValue);
        var board = RankingBoard.From(snapshot);
        Assert.Equal(150, board.Count);

        var (top, around, first, own) = board.Lists("u000");
        Assert.Equal(100, top.Count);
        Assert.Equal("u149", top[0].id);
        Assert.Equal(150, own);
        Assert.Equal(6, around.Count); // the last place has neighbours on one side only
        // u000 has the lowest score and is place 150. With five neighbours above it the window
        // starts at 145 and holds six rows.
        Assert.Equal(145, first);

        // Changing an entry of a returned list must not reach the board: the next call still gives
        // 149. A null id is allowed and asks for the lists without a player.
        top[0].score = -1;
        Assert.Equal(149, board.Lists(null).top[0].score);

        // without an own entry the list around is the top, so the ranking still opens
        var (_, noOwn, noFirst, noPlace) = board.Lists("stranger");
        // An unknown id gets the first eleven places, starting at 1, and place 0 as the sign that
        // it has no rank.
        Assert.Equal(11, noOwn.Count);
        Assert.Equal(1, noFirst);
        Assert.Equal(0, noPlace);
    }

    /// <summary>
    /// Two simulations run one after the other on the same folder. The id must be the same in both,
    /// which holds only if the profile's key is kept on disk along with the scores.
    /// </summary>
    [Fact]
    public async Task The_database_survives_a_restart_with_every_score()
    {
        var folder = Path.Combine(Path.GetTempPath(), "beatstack-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            string me;
            // The block ends before the second simulation starts, so the first has closed its
            // files by the time they are opened again.
            using (var t = new OnlineSim(new Dictionary<string, object> { [Def.USER_BEST] = 321 }, folder))
            {
                await t.Seed(("a", 1), ("b", 2));
                t.sim.Settings.SetString(Def.USER_BEST_BY, t.Profile.UserId("Mina"));
                t.SignIn("Mina");
                me = Game.inst.user.id;
            }
            using (var t = new OnlineSim(folder: folder))
            {
                Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2", [me] = "321" }, await t.Stored());
                Assert.Equal("Mina", t.Profile.LastName);
                Assert.Equal(me, t.Profile.UserId("Mina"));
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The sign-in comes while the start-up check is still pending, so there is no database to
    /// write to. It must be remembered and carried out once the check succeeds, and only once.
    /// </summary>
    [Fact]
    public async Task A_sign_in_before_the_database_is_open_writes_and_subscribes_once_it_opens()
    {
        var folder = Path.Combine(Path.GetTempPath(), "beatstack-late-" + Guid.NewGuid().ToString("N"));
        using var inner = EmbeddedServices.Create(folder, null);
        var late = new LateBackend(inner.Backend);
        var services = new GameServices { Backend = late, SocialLogin = inner.SocialLogin, GamesSignIn = inner.GamesSignIn, WebDownload = inner.WebDownload };
        try
        {
            using var sim = new Simulation(new SimulationOptions { Services = services });
            // Gives the start-up code some frames to run, so that dbRef is null because the check
            // is pending and not because nothing has started.
            sim.Run(0.2);
            Assert.Null(FireBase.inst.dbRef);
            FireBase.inst.OnLogin("early");
            Assert.Contains(sim.Log, l => l.Text == "The database is not open yet: the ranking waits for it");

            // Ends the check. From here the kept sign-in has to write and subscribe without
            // another call from the test.
            late.ready.SetResult(DependencyStatus.Available);
            Assert.True(sim.WaitFor(() => sim.Log.Count(l => l.Text == ">==== HandleValueChanged =====") == 1));
            var user = await FireBase.inst.dbRef.Database.GetValueAsync("/user");
            // Joining the members into one text checks the key, the value and that there is no
            // second member.
            Assert.Equal("early=0", string.Join(" ", user.Children.Select(c => c.Key + "=" + c.ValueText)));
            Assert.True(sim.WaitFor(() => Game.inst.curRank == 1));
        }
        finally
        {
            inner.Dispose();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>A backend whose start-up check ends when the test says so.</summary>
    sealed class LateBackend : IBackend
    {
        readonly IBackend inner;
        /// <summary>
        /// With RunContinuationsAsynchronously, SetResult does not run the waiting start-up code
        /// inside the test's own call.
        /// </summary>
        public readonly TaskCompletionSource<DependencyStatus> ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public LateBackend(IBackend inner) { this.inner = inner; }
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => ready.Task;
        public IRealtimeDatabase GetDatabase(string url) => inner.GetDatabase(url);
        public IFileStorage Storage => inner.Storage;
        public ISignIn Auth => inner.Auth;
        public IAnalytics Analytics => inner.Analytics;
        /// <summary>
        /// Does nothing, because the test that created the inner services owns and disposes them.
        /// </summary>
        public void Dispose() { }
    }

    /// <summary>A backend whose database refuses every update and passes the rest through.</summary>
    sealed class RefusingBackend : IBackend
    {
        readonly IBackend inner;
        public RefusingBackend(IBackend inner) { this.inner = inner; }
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => inner.CheckAndFixDependenciesAsync();
        /// <summary>
        /// Only the database is wrapped; storage, sign-in and analytics stay those of the inner
        /// backend.
        /// </summary>
        public IRealtimeDatabase GetDatabase(string url) => new RefusingDatabase(inner.GetDatabase(url));
        public IFileStorage Storage => inner.Storage;
        public ISignIn Auth => inner.Auth;
        public IAnalytics Analytics => inner.Analytics;
        public void Dispose() { }
    }

    /// <summary>
    /// Fails both kinds of write, while reads and subscriptions reach the real database. That lets
    /// a test see the event that follows a failed write.
    /// </summary>
    sealed class RefusingDatabase : IRealtimeDatabase
    {
        readonly IRealtimeDatabase inner;
        public RefusingDatabase(IRealtimeDatabase inner) { this.inner = inner; }
        /// <summary>
        /// Throws inside a started task, so the caller gets a running task that faults and not an
        /// exception from the call itself. The explicit Action settles which overload of Task.Run
        /// the lambda binds to.
        /// </summary>
        public Task UpdateChildrenAsync(IReadOnlyDictionary<string, JsonNode> updates) =>
            Task.Run(new Action(() => throw new IOException("the disk is full")));
        public Task SetValueAsync(string path, JsonNode value) => Task.FromException(new IOException("the disk is full"));
        public Task<DataSnapshot> GetValueAsync(string path, QueryOrder order = QueryOrder.ByKey) => inner.GetValueAsync(path, order);
        public IDisposable SubscribeValue(string path, QueryOrder order, Action<ValueChangedEventArgs> handler) =>
            inner.SubscribeValue(path, order, handler);
    }
}
