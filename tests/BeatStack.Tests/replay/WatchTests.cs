/*
 * Tests how a recorded game is kept, offered in the lobby and watched. A KeyBot plays inside a
 * Simulation for the button tests, a ReplayPlayer steps a record through a scene for the banner
 * tests, and DesktopRunner starts the real program for the last two. The replay tests take their
 * record from RecordRoundTripTests.PlayOne with a fixed seed and hold the outcome against the
 * score stored in it. Game.inst is shared static state, so it is read before the simulation or
 * player of the test is disposed.
 */
using BeatStack.Scene;
using BeatStack.Platform;
using BeatStack.Tests.Desktop;

namespace BeatStack.Tests.Replay;

/// <summary>Watching a recorded game: the lobby's button hands the best game to the host, and the
/// window plays a record file to the same score.</summary>
public class WatchTests
{
    [Fact]
    public void The_watch_button_shows_with_a_best_game_and_hands_it_to_the_host()
    {
        using var sim = new Simulation(new SimulationOptions { Seed = 17 });
        GameRecord watched = null;
        // The viewer has to be set for the button to appear at all: the next test plays without
        // one and the button stays hidden. Storing the record is enough to see what a press hands
        // over.
        sim.Recorder.viewer = r => watched = r;
        sim.Frame(1.0 / 60);
        // The node exists from the start and is merely inactive, so one lookup serves both before
        // and after the game.
        var button = ButtonPath.Find(sim.World, "Canvas/Lobby/WatchBest/Watch");
        Assert.NotNull(button);
        Assert.False(button.node.ActiveInHierarchy, "no best game yet: no button");

        new KeyBot(sim, 2, 0.01, 12).PlayGame(() => 1.0 / 60);
        Assert.True(button.node.ActiveInHierarchy, "the lobby shows the button once a game is kept");
        Assert.True(button.Press());
        Assert.NotNull(watched);
        // Only one game has been played, so the best game and the last one are the same: the score
        // is held against the live game, the frame count against the recorder's last record.
        Assert.Equal(Game.inst.curScore, watched.score);
        Assert.Equal(sim.Recorder.Last.FrameCount, watched.FrameCount);
    }

    [Fact]
    public void Without_a_host_that_shows_games_there_is_no_button()
    {
        using var sim = new Simulation(new SimulationOptions { Seed = 17 });
        new KeyBot(sim, 2, 0.01, 8).PlayGame(() => 1.0 / 60);
        // A best score shows that a game was kept, so the hidden button below is not explained by
        // a lack of games.
        Assert.NotNull(sim.Recorder.BestScore);
        Assert.False(ButtonPath.Find(sim.World, "Canvas/Lobby/WatchBest/Watch").node.ActiveInHierarchy);
    }

    [Fact]
    public void A_watched_game_keeps_its_hint_strip_clear_of_the_recorded_games_notes_and_lives_badge()
    {
        var record = RecordRoundTripTests.PlayOne(seed: 8, taps: 30);
        UIReplayBanner banner = null;
        // The callback runs while the player is being built, so banner is set once the constructor
        // returns.
        using var p = new ReplayPlayer(record, extraScene: refs => banner = ReplayScene.BuildBanner(refs));
        Assert.NotNull(banner);
        // Gives null both for a node that does not exist and for one that is hidden. Keep the
        // paths in step with the scene's node names, since a renamed node reads as hidden too.
        Node Shown(string path)
        {
            var n = p.Scene.canvas;
            foreach (var part in path.Split('/')) n = n?.Children.FirstOrDefault(k => k.name == part);
            return n is { ActiveInHierarchy: true } ? n : null;
        }
        // a fresh record's world is a first start (a note points to the help), and at its end the
        // result covers the lobby (the badge shows); neither may stand over the strip
        int frames = 0;
        // The checks sit inside the loop because a card or badge may show for a few frames only
        // and be gone at the end.
        while (p.Step())
        {
            frames++;
            Assert.True(Shown("Feedback/Card") == null, $"a feedback card over the strip at frame {frames}");
            Assert.True(Shown("Status/Badge") == null, $"the lives badge over the strip at frame {frames}");
        }
        // 240 frames of 1/60 s give the scene 4 s past the end of the record to bring up the
        // result.
        for (int i = 0; i < 240; i++) p.World.Frame(1.0 / 60);
        Assert.True(p.Scene.result.node.ActiveInHierarchy, "the result of the watched game shows");
        Assert.Null(Shown("Status/Badge"));
        Assert.True(banner.node.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(null, "REPLAY", "Space: pause   Esc: quit", "BEST")]
    [InlineData("ko", "다시 보기", "Space: 일시 정지   Esc: 나가기", "최고 점수")]
    public void A_watched_game_speaks_the_watchers_language_and_plays_to_the_same_score(string language, string tag, string hint, string best)
    {
        var record = RecordRoundTripTests.PlayOne(seed: 8, taps: 30);
        UIReplayBanner banner = null;
        using var p = new ReplayPlayer(record, extraScene: refs => banner = ReplayScene.BuildBanner(refs), language: language);
        while (p.Step()) { }
        Assert.Equal(record.score, Game.inst.curScore);
        // Both rows pass the same English text. The Korean row expects it as "Esc: 나가기", so the
        // banner has to translate it and put the pause hint in front.
        banner.Show(false, false, "Esc: quit");
        Assert.Equal(tag, banner.txtState.text);
        Assert.Equal(hint, banner.txtHint.text);
        // This caption belongs to the replayed scene, not the banner, so the language must reach
        // both.
        Assert.Equal(best, p.Scene.uiStart.node.Find("BestCaption").GetComponent<Text>().text);
    }

    [WindowFact]
    public void The_window_plays_a_record_to_its_score_and_shows_its_result()
    {
        Assert.True(DesktopRunner.NoScreenReason == null, "CI is set but " + DesktopRunner.NoScreenReason);
        var record = RecordRoundTripTests.PlayOne(seed: 8, taps: 30);
        using var runner = new DesktopRunner();
        var file = runner.PathFor("game.replay");
        File.WriteAllBytes(file, RecordFormat.Write(record));
        var mid = runner.PathFor("mid.png");
        var end = runner.PathFor("end.png");
        // The shots follow the record's length: with 20 s played they fall at 10.0 s, mid-game,
        // and 26.0 s, after its end.
        double seconds = record.PlayedSeconds;
        var r = runner.Run(TimeSpan.FromSeconds(120), "--replay", file, "--mute",
            "--shot", $"{seconds / 2:0.0}:{mid}", "--shot", $"{seconds + 6:0.0}:{end}");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Log}");
        // Both lines must carry the recorded score, so a replay that drifts from its record fails
        // even when the program exits with 0.
        Assert.Contains($"replay: END GAME : {record.score}", r.Log);
        Assert.Contains($"replay over: {record.score} points", r.Log);
        Assert.DoesNotContain("[Error]", r.Log);
        Assert.True(File.Exists(mid) && File.Exists(end));
        // watching plays no game of the player's own: nothing is kept
        Assert.False(File.Exists(Path.Combine(runner.DataDir, FileReplayStore.FileName)));
    }

    /// <summary>
    /// A plain Fact, unlike the window test above: the refusal comes before a screen is needed.
    /// </summary>
    [Fact]
    public void A_damaged_record_file_is_refused_before_a_window_opens()
    {
        using var runner = new DesktopRunner();
        var file = runner.PathFor("bad.replay");
        var bytes = RecordFormat.Write(RecordRoundTripTests.PlayOne(seed: 8, taps: 5));
        // Dropping the last 4 bytes leaves the beginning intact, so the reader has to notice the
        // missing end.
        File.WriteAllBytes(file, bytes[..(bytes.Length - 4)]);
        var r = runner.Run(TimeSpan.FromSeconds(60), false, "--replay", file);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("cannot play", r.Stderr);
        Assert.Contains("truncated", r.Stderr);
    }
}
