/*
 * Follows a sign-in from the name dialog through the backend's session to the player's entry and
 * the lobby's buttons, along with the cases where it is cancelled, refused or asked for twice.
 * OnlineSim opens the dialog and signs in, the tests send keys, text and taps, and the results are
 * read from the log, Game.inst and the local profile. LocalProfile turns a typed name into the id
 * used as database key, so its rules on cleaning, stability and damaged files are tested here too.
 * SickBackend fails the start-up check, and HeldBackend holds back the first sign-in so that the
 * order of two can be observed.
 */
using BeatStack.Platform;
using BeatStack.Services.Embedded;

namespace BeatStack.Tests.Online;

public class SignInTests
{
    /// <summary>
    /// The log line of a write that went through: completed, neither cancelled nor faulted.
    /// </summary>
    const string Push = "OnClickPush::IsCompleted:True IsCanceled:False IsFaulted:False";

    /// <summary>
    /// A new player has no best, so 0 is written. The entry must exist before the subscription
    /// starts, or the first listing would lack the player and there would be no rank.
    /// </summary>
    [Fact]
    public async Task A_first_sign_in_takes_the_backends_id_and_the_best_of_0_writes_it_then_subscribes()
    {
        using var t = new OnlineSim();
        Assert.True(t.Lobby.objFacebook.ActiveSelf);
        t.SignIn("Mina");

        var id = t.Profile.UserId("Mina");
        Assert.StartsWith("Mina-", id);
        Assert.Equal(id, Game.inst.user.id);
        Assert.Equal(0, Game.inst.user.score);
        Assert.Equal(new Dictionary<string, string> { [id] = "0" }, await t.Stored());

        var lines = t.Lines.ToList();
        int signedIn = lines.IndexOf("User signed in successfully : Mina " + id);
        int best = lines.IndexOf("BEST SCORE ::::::::::::::::: 0");
        int write = lines.IndexOf("WRITE USER");
        int push = lines.IndexOf(Push);
        int listing = lines.IndexOf("===== HandleValueChanged =====<");
        // The chained comparisons fix the order of the steps. The leading 0 <= also catches a
        // missing first line, for which IndexOf gives -1.
        Assert.True(0 <= signedIn && signedIn < best && best < write && write < push && push < listing,
            string.Join("\n", lines));
        Assert.Contains(t.sim.Log, l => l.Level == LogLevel.Info && l.Text == Push);

        // the lobby swaps its sign-in button for its ranking button
        Assert.False(t.Lobby.objFacebook.ActiveSelf);
        Assert.True(t.Lobby.objRank.ActiveSelf);
        // The player is the only member of the board and so holds place 1.
        Assert.Equal(1, Game.inst.curRank);
    }

    /// <summary>
    /// The dialog stops the game by setting the time scale to 0 and puts it back to 1 when it
    /// closes. The first sign-in leaves a name behind for the dialog to offer.
    /// </summary>
    [Fact]
    public void While_the_dialog_is_open_the_game_stands_still_and_the_last_name_is_filled_in()
    {
        using var t = new OnlineSim();
        t.SignIn("Jun");
        Assert.Equal(1f, t.sim.World.timeScale);

        t.OpenDialog();
        Assert.Equal(0f, t.sim.World.timeScale);
        Assert.Equal("Jun", t.Dialog.Name);
        double before = t.sim.Time;
        // Half a second of frames passes, yet the game's time must not move at all.
        t.sim.Run(0.5);
        Assert.Equal(before, t.sim.Time);

        t.sim.Key(Key.Escape);
        t.sim.Frame(1.0 / 60);
        Assert.False(t.Dialog.IsOpen);
        Assert.Equal(1f, t.sim.World.timeScale);
    }

    /// <summary>
    /// Escape drops the typed name before anything uses it: no session, no entry, no change of
    /// buttons, and nothing remembered for the next dialog.
    /// </summary>
    [Fact]
    public async Task A_cancelled_dialog_changes_nothing()
    {
        using var t = new OnlineSim();
        t.OpenDialog();
        t.sim.World.input.Text("Someone");
        t.sim.Key(Key.Escape);
        t.sim.Run(0.5);

        Assert.Contains("USER CANCELLED FB LOGIN", t.Lines);
        Assert.Null(Game.inst.user.id);
        Assert.True(t.Lobby.objFacebook.ActiveSelf);
        Assert.False(t.Lobby.objRank.ActiveSelf);
        Assert.DoesNotContain("WRITE USER", t.Lines);
        Assert.Empty(await t.Stored());
        Assert.Equal("", t.Profile.LastName);
        Assert.Equal(1f, t.sim.World.timeScale);
    }

    /// <summary>
    /// While the field has the input, keys that mean something to the game must not reach it.
    /// </summary>
    [Fact]
    public void Typing_edits_the_name_and_letters_do_not_press_the_games_keys()
    {
        using var t = new OnlineSim();
        t.OpenDialog();
        // Space starts a game from the lobby and P pauses; in the field they are only text
        t.sim.Key(Key.Space);
        t.sim.Key(Key.P);
        t.sim.World.input.Text("Ann Lee");
        // Two deletions turn "Ann Lee" into "Ann L", and the next text adds "ee". The control
        // character at its end is dropped, so the name reads "Ann Lee" again.
        t.sim.Key(Key.Backspace);
        t.sim.Key(Key.Backspace);
        t.sim.World.input.Text("ee\u0007");
        t.sim.Frame(1.0 / 60);
        Assert.Equal("Ann Lee", t.Dialog.Name);
        Assert.False(t.Lobby.isStart);

        // an empty name is not confirmed: the dialog stays and says why
        for (int i = 0; i < 10; i++) t.sim.Key(Key.Backspace);
        t.sim.Key(Key.Enter);
        t.sim.Frame(1.0 / 60);
        Assert.True(t.Dialog.IsOpen);
        Assert.Equal(t.Dialog.hintEmpty, t.Dialog.txtHint.text);
    }

    /// <summary>
    /// Opens the dialog twice, once for each button, which also shows that it can be used again
    /// after a cancel.
    /// </summary>
    [Fact]
    public void The_dialogs_buttons_answer_the_mouse()
    {
        using var t = new OnlineSim();
        t.OpenDialog();
        // The buttons are found by node name and tapped at their own position, so the test does
        // not depend on the layout.
        var cancel = t.Dialog.node.Children.First(n => n.name == "Cancel");
        t.sim.Tap(cancel.localPosition.X, cancel.localPosition.Y);
        t.sim.Frame(1.0 / 60);
        Assert.False(t.Dialog.IsOpen);

        t.OpenDialog();
        t.sim.World.input.Text("Bo");
        var confirm = t.Dialog.node.Children.First(n => n.name == "Confirm");
        t.sim.Tap(confirm.localPosition.X, confirm.localPosition.Y);
        t.sim.Frame(1.0 / 60);
        Assert.False(t.Dialog.IsOpen);
        // Closing the dialog only starts the sign-in; the id arrives some frames later.
        Assert.True(t.sim.WaitFor(() => Game.inst.user.id == t.Profile.UserId("Bo")));
    }

    /// <summary>
    /// The id is derived from the name and a key kept in the profile's folder. Two profiles on one
    /// folder therefore agree, and one on another folder gives a different id for the same name.
    /// </summary>
    [Fact]
    public void The_same_name_on_the_same_machine_is_the_same_id_and_names_that_read_alike_are_not()
    {
        var folder = Path.Combine(Path.GetTempPath(), "beatstack-profile-" + Guid.NewGuid().ToString("N"));
        try
        {
            var a = new LocalProfile(folder);
            var again = new LocalProfile(folder);
            var elsewhere = new LocalProfile(folder + "-other");
            Assert.Equal(a.UserId("Mina"), again.UserId("Mina"));
            Assert.Equal(a.UserId("Mina"), a.UserId("  Mina "));
            Assert.NotEqual(a.UserId("Mina"), elsewhere.UserId("Mina"));
            // The dot and the hash are both barred from keys. Replacing them alone would make
            // these two names equal, so the id must also tell apart what was typed.
            Assert.NotEqual(a.UserId("a.b"), a.UserId("a#b"));
            Assert.NotEqual(a.UserId("Mina"), a.UserId("mina"));
            // Barred characters, letters beyond ASCII, a tab and an overlong name must each still
            // give a valid key.
            foreach (var name in new[] { "a.b", "x/y", "$[money]", "김민아", "tab\there", new string('w', 300) })
            {
                var id = a.UserId(name);
                Assert.True(DatabasePath.IsValidKey(id), id);
            }
            // A name of nothing but spaces has no id, and callers get null.
            Assert.Null(a.UserId("   "));
        }
        finally
        {
            foreach (var f in new[] { folder, folder + "-other" })
                if (Directory.Exists(f)) Directory.Delete(f, true);
        }
    }

    /// <summary>
    /// The answer is logged on the line right after the request, and a refusal leaves the player
    /// signed out.
    /// </summary>
    [Fact]
    public void The_games_service_answers_false_and_changes_nothing()
    {
        using var t = new OnlineSim();
        FireBase.inst.OnClickGPLogin();
        t.sim.Run(0.2);
        var lines = t.Lines.ToList();
        int gp = lines.IndexOf("OnClickGPLOGIN");
        Assert.True(gp >= 0);
        Assert.Equal("False", lines[gp + 1]);
        Assert.Null(Game.inst.user.id);
    }

    /// <summary>
    /// Entries of every level are searched, not only the plain lines.
    /// </summary>
    [Fact]
    public void No_token_or_credential_reaches_the_log()
    {
        using var t = new OnlineSim();
        t.SignIn("Secretive");
        var token = LocalProfileToken.Make("Secretive");
        // The part after the fixed prefix is searched for on its own as well, so a log line that
        // drops the prefix but shows the rest fails too.
        Assert.DoesNotContain(t.sim.Log, l => l.Text.Contains(token) || l.Text.Contains(token["local-profile.".Length..]));
    }

    /// <summary>
    /// When the check reports anything but success, neither the app nor the database reference may
    /// be set.
    /// </summary>
    [Fact]
    public void A_failed_dependency_check_leaves_the_backend_closed_for_the_run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "beatstack-sick-" + Guid.NewGuid().ToString("N"));
        using var inner = EmbeddedServices.Create(folder, null);
        var services = new GameServices
        {
            Backend = new SickBackend(inner.Backend),
            SocialLogin = inner.SocialLogin,
            GamesSignIn = inner.GamesSignIn,
            WebDownload = inner.WebDownload,
        };
        try
        {
            using var sim = new Simulation(new SimulationOptions { Services = services });
            Assert.True(sim.WaitFor(() => sim.Log.Any(l => l.Level == LogLevel.Error && l.Text.EndsWith("UnavailableMissing"))));
            // Runs on after the error, so that a start that merely came late would be noticed.
            sim.Run(0.5);
            Assert.Null(FireBase.inst.dbRef);
            Assert.Null(FireBase.inst.app);
            Assert.DoesNotContain(sim.Log, l => l.Text == "Backend initialised");
        }
        finally
        {
            inner.Dispose();
            Directory.Delete(folder, true);
        }
    }

    sealed class SickBackend : IBackend
    {
        readonly IBackend inner;
        public SickBackend(IBackend inner) { this.inner = inner; }
        /// <summary>
        /// Answers with a finished task, so the failure is known without any waiting. The rest of
        /// the backend works, which leaves the check as the only cause.
        /// </summary>
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.UnavailableMissing);
        public IRealtimeDatabase GetDatabase(string url) => inner.GetDatabase(url);
        public IFileStorage Storage => inner.Storage;
        public ISignIn Auth => inner.Auth;
        public IAnalytics Analytics => inner.Analytics;
        public void Dispose() { }
    }

    /// <summary>The backend's sign-in, with its first answer held back until the test lets it go.</summary>
    sealed class HeldSignIn : ISignIn
    {
        readonly ISignIn inner;
        /// <summary>
        /// The test completes this to let the first sign-in go on. RunContinuationsAsynchronously
        /// keeps the waiting work out of the call to SetResult.
        /// </summary>
        public readonly TaskCompletionSource Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Calls;
        public HeldSignIn(ISignIn inner) { this.inner = inner; }
        /// <summary>
        /// The first call waits for the gate and only then reaches the real sign-in; later calls go
        /// straight through. Unwrap turns the task of a task into one that ends with the inner
        /// result. The counter is raised atomically, as calls may come from different threads.
        /// </summary>
        public Task<SignedInUser> SignInWithSocialTokenAsync(string accessToken) =>
            Interlocked.Increment(ref Calls) == 1
                ? Gate.Task.ContinueWith(_ => inner.SignInWithSocialTokenAsync(accessToken)).Unwrap()
                : inner.SignInWithSocialTokenAsync(accessToken);
        public Task<SignedInUser> SignInWithGamesCodeAsync(string serverAuthCode) => inner.SignInWithGamesCodeAsync(serverAuthCode);
        public SignedInUser CurrentUser => inner.CurrentUser;
    }

    sealed class HeldBackend : IBackend
    {
        readonly IBackend inner;
        /// <summary>
        /// The wrapper is made once and kept, so the gate and the counter the test holds are the
        /// ones the game uses.
        /// </summary>
        public HeldBackend(IBackend inner) { this.inner = inner; Auth = new HeldSignIn(inner.Auth); }
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => inner.CheckAndFixDependenciesAsync();
        public IRealtimeDatabase GetDatabase(string url) => inner.GetDatabase(url);
        public IFileStorage Storage => inner.Storage;
        public ISignIn Auth { get; }
        public IAnalytics Analytics => inner.Analytics;
        public void Dispose() { }
    }

    /// <summary>
    /// If both requests went out together, the second would finish at once and the held first one
    /// would end last, leaving the wrong player in the session. Running them in turn makes the last
    /// request win.
    /// </summary>
    [Fact]
    public void Two_sign_ins_asked_for_at_once_go_one_after_the_other_and_the_last_asked_for_is_the_player()
    {
        var folder = Path.Combine(Path.GetTempPath(), "beatstack-twice-" + Guid.NewGuid().ToString("N"));
        using var inner = EmbeddedServices.Create(folder, null);
        var backend = new HeldBackend(inner.Backend);
        var held = (HeldSignIn)backend.Auth;
        var services = new GameServices { Backend = backend, SocialLogin = inner.SocialLogin, GamesSignIn = inner.GamesSignIn, WebDownload = inner.WebDownload };
        try
        {
            using var t = new OnlineSim(services: services);
            var fire = FireBase.inst;
            // the last run's player resumed while the player signs in by hand: both in one frame
            fire.StartCoroutine(fire.coFBLogin(new AccessToken(LocalProfileToken.Make("Mina")), fire.OnLogin));
            fire.StartCoroutine(fire.coFBLogin(new AccessToken(LocalProfileToken.Make("Bo")), fire.OnLogin));
            t.sim.Run(0.5);
            // The second request was made in the same frame but has not reached the backend, which
            // shows that it waits for the first.
            Assert.Equal(1, held.Calls);

            held.Gate.SetResult();
            int Answers() => t.Lines.Count(l => l.StartsWith("User signed in successfully", StringComparison.Ordinal));
            // Two answers in the log are not enough: the dispatcher must also be empty and the
            // game's player must match the session, otherwise the checks below could run too
            // early.
            Assert.True(t.sim.WaitFor(() => Answers() == 2 && t.sim.World.dispatcher.Pending == 0 && Game.inst.user.id == held.CurrentUser?.UserId),
                "the second sign-in did not follow the first");
            // Leaves time for a late result that might still change the player.
            t.sim.Run(0.5);
            // the board's session and the game's player are the same, the one asked for last
            Assert.Equal("Bo", held.CurrentUser.DisplayName);
            Assert.Equal(held.CurrentUser.UserId, Game.inst.user.id);
            var answers = t.Lines.Where(l => l.StartsWith("User signed in successfully", StringComparison.Ordinal)).ToList();
            Assert.Equal(2, answers.Count);
            Assert.Contains(" Mina ", answers[0]);
            Assert.Contains(" Bo ", answers[1]);
        }
        finally
        {
            inner.Dispose();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_login_event_goes_to_the_log()
    {
        using var t = new OnlineSim();
        FireBase.inst.Login();
        Assert.Contains(t.sim.Log, l => l.Level == LogLevel.Info && l.Text == "analytics event login");
    }

    /// <summary>
    /// The controls are removed and the visible letters around them stay in order. If nothing
    /// remains, there is no name and so no id.
    /// </summary>
    [Theory]
    [InlineData("Mina\u202Etxt.exe", "Minatxt.exe")]     // right-to-left override
    [InlineData("\u202AA\u202BB\u202CC\u202DD", "ABCD")] // embeddings, pop, left-to-right override
    [InlineData("\u2066Jun\u2067\u2068\u2069", "Jun")]   // isolates
    [InlineData("\u202E\u2069", "")]                     // nothing left: no name
    public void Bidirectional_text_controls_never_reach_a_name_an_id_or_a_ranking_row(string typed, string name)
    {
        using var t = new OnlineSim();
        Assert.Equal(name, LocalProfile.Clean(typed));
        var id = t.Profile.UserId(typed);
        if (name.Length == 0) Assert.Null(id);
        else
        {
            Assert.DoesNotContain(id, BidiControls.Is);
            // The name with controls and the cleaned name must lead to the same id, or one player
            // would get two entries.
            Assert.Equal(t.Profile.UserId(name), id);
        }
        // The database refuses the raw text as a key, so the cleaning has to come before the id is
        // made.
        Assert.NotNull(DatabasePath.KeyProblem("a" + typed));

        // typed into the dialog, the controls never show
        t.OpenDialog();
        // Empties the field of any name filled in beforehand; more deletions than characters do no
        // harm.
        for (int i = 0; i < 40; i++) t.sim.Key(Key.Backspace);
        t.sim.World.input.Text(typed);
        t.sim.Frame(1.0 / 60);
        Assert.Equal(name, t.Dialog.Name);

        // a row of the ranking shows an id from elsewhere without them
        var row = t.sim.Scene.uiRank.profiles[0];
        // Sets the row directly, since an id from the database need not have passed through this
        // machine's cleaning.
        row.Set(1, typed, 5);
        Assert.Equal(name, row.txtName.text);
    }

    /// <summary>
    /// The file holds the key behind the player's ids, so losing it would cut the player off from
    /// their entries. A file that cannot be used is renamed and a fresh profile is started beside
    /// it.
    /// </summary>
    [Theory]
    [InlineData("not JSON")]
    [InlineData("cut off")]
    [InlineData("no machine key")]
    [InlineData("a folder")]
    [InlineData("too large")]
    public void A_profile_that_cannot_be_read_is_kept_aside_never_written_over(string kind)
    {
        var folder = Directory.CreateTempSubdirectory("beatstack-profile-").FullName;
        try
        {
            var path = Path.Combine(folder, LocalProfile.FileName);
            var good = new LocalProfile(folder);
            // Remembering a name writes the file, which gives each case a real profile to damage.
            good.Remember("Mina");
            string original = File.ReadAllText(path);
            switch (kind)
            {
                case "not JSON": File.WriteAllText(path, "machine=" + original); break;
                case "cut off": File.WriteAllText(path, original[..(original.Length / 2)]); break;
                case "no machine key": File.WriteAllText(path, "{\"last\":\"Mina\"}"); break;
                case "a folder": File.Delete(path); Directory.CreateDirectory(path); break;
                case "too large": using (var f = File.OpenWrite(path)) f.SetLength(300_000_000); break;
            }
            // The content is compared later only where there is text to compare: a folder has
            // none, and the oversized file is not worth reading into memory.
            string damaged = Directory.Exists(path) ? null : kind == "too large" ? null : File.ReadAllText(path);
            var log = new ListLog();
            var again = new LocalProfile(folder, log);
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("it is kept as"));
            // The file or folder must be found once under the new name, which covers the folder
            // case because entries of both kinds are listed.
            var aside = Assert.Single(Directory.GetFileSystemEntries(folder, LocalProfile.FileName + ".damaged-*"));
            if (damaged != null) Assert.Equal(damaged, File.ReadAllText(aside));
            // a new profile, with a new key: the old one is still there to be put back
            Assert.NotEqual(good.UserId("Mina"), again.UserId("Mina"));
            // File.Exists is false for a folder, so in that case this also shows that the folder
            // was moved out of the way.
            Assert.True(File.Exists(path));
        }
        finally { Directory.Delete(folder, true); }
    }
}
