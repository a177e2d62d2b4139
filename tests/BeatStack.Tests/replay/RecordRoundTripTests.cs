using BeatStack.Platform;

namespace BeatStack.Tests.Replay;

/// <summary>Games played through the input, recorded, written, read back and re-judged headless:
/// the replay must reach exactly the recorded score, ending on the record's last frame.</summary>
public class RecordRoundTripTests
{
    public static TheoryData<string> Players => new() { "autoplay 60 fps", "jitter 60 fps", "jitter 30 fps", "jitter 144 fps", "jitter uneven frames with stalls", "autoplay paused 144 fps", "jitter paused uneven", "autoplay paused by the window" };

    sealed record Setup(double Jitter, int Taps, double? PauseAt, Func<Random, double> Frame, bool WindowPause = false);

    static Setup For(string name) => name switch
    {
        "autoplay 60 fps" => new(0, 60, null, _ => 1.0 / 60),
        "jitter 60 fps" => new(0.018, 200, null, _ => 1.0 / 60),
        "jitter 30 fps" => new(0.018, 200, null, _ => 1.0 / 30),
        "jitter 144 fps" => new(0.018, 200, null, _ => 1.0 / 144),
        "jitter uneven frames with stalls" => new(0.018, 200, null, Uneven),
        "autoplay paused 144 fps" => new(0, 60, 9, _ => 1.0 / 144),
        "jitter paused uneven" => new(0.018, 200, 6, Uneven),
        "autoplay paused by the window" => new(0, 60, 7, _ => 1.0 / 60, WindowPause: true),
        _ => throw new ArgumentException(name),
    };

    // a busy desktop: frames between 1/90 and 1/40 s, now and then a stall of up to half a second
    static double Uneven(Random r) => r.Next(200) == 0 ? 0.1 + r.NextDouble() * 0.4 : 1.0 / (40 + r.NextDouble() * 50);

    [Theory]
    [MemberData(nameof(Players))]
    public void Every_game_of_a_session_rejudges_to_its_recorded_score(string player)
    {
        var setup = For(player);
        var frameRng = new Random(11);
        var records = new List<GameRecord>();
        var scores = new List<int>();
        int fevers;
        bool paused;
        using (var sim = new Simulation(new SimulationOptions { Seed = 23 }))
        {
            sim.Recorder.Finished += r => records.Add(r);
            var bot = new KeyBot(sim, seed: 5, setup.Jitter, setup.Taps, setup.PauseAt) { pauseBetweenFrames = setup.WindowPause };
            // three games in one session: the later ones start from what the earlier left behind
            for (int g = 0; g < 3; g++)
            {
                bot.PlayGame(() => setup.Frame(frameRng));
                scores.Add(Game.inst.curScore);
            }
            fevers = bot.Fevers;
            paused = bot.Paused;
        }

        Assert.Equal(3, records.Count);
        if (setup.Jitter == 0) Assert.True(fevers >= 3, $"the bot should reach a fever each game, had {fevers}");
        if (setup.PauseAt != null) Assert.True(paused, "the bot should have paused");
        Assert.Contains(records, r => r.queuedLanes.Length > 0);
        // the lanes a game finds queued are part of where it starts: without them it is another game
        foreach (var r in records.Where(r => r.queuedLanes.Length > 0))
        {
            var noLanes = Copy(r);
            noLanes.queuedLanes = [];
            Assert.False(Simulation.Rejudge(noLanes).Verified);
        }
        for (int g = 0; g < records.Count; g++)
        {
            var bytes = RecordFormat.Write(records[g]);
            var back = RecordFormat.Read(bytes, out var error);
            Assert.True(back != null, error);
            var result = Simulation.Rejudge(back);
            Assert.True(result.Verified, $"game {g + 1}: {result.Problem}");
            Assert.Equal(scores[g], result.Score);
            Assert.Equal(records[g].FrameCount, result.Frames);
        }
    }

    [Fact]
    public void A_record_made_to_claim_more_or_started_elsewhere_does_not_rejudge()
    {
        GameRecord r = PlayOne(seed: 31);
        Assert.True(Simulation.Rejudge(r).Verified);

        var claimsMore = Copy(r);
        claimsMore.score += 2;
        var more = Simulation.Rejudge(claimsMore);
        Assert.False(more.Verified);
        Assert.Equal(r.score, more.Score);
        Assert.Contains("claims", more.Problem);

        // another start of the random draws sends other notes: the recorded taps miss them
        var shifted = Copy(r);
        shifted.draws += 1;
        Assert.False(Simulation.Rejudge(shifted).Verified);

        // a frame cut off the end: the game is still running when the record stops
        var cut = Copy(r);
        cut.frames = cut.frames[..^1];
        cut.pressCounts = cut.pressCounts[..^1];
        cut.presses = cut.presses[..cut.pressCounts.Sum()];
        var c = Simulation.Rejudge(cut);
        Assert.False(c.Verified);
        Assert.Contains("still running", c.Problem);

        // more frames after the miss: the game ended before the record did
        var longer = Copy(r);
        longer.frames = [.. longer.frames, 1.0 / 60];
        longer.pressCounts = [.. longer.pressCounts, 0];
        var l = Simulation.Rejudge(longer);
        Assert.False(l.Verified);
        Assert.Contains("ended at frame", l.Problem);

        // a start no game has: a slower tempo, a later phrase, a slowed clock
        var starts = new (Action<GameRecord> edit, string problem)[]
        {
            (x => x.pitch = 0.8f, "tempo"), (x => x.turnProb = 50, "tempo"),
            (x => x.timeScale = 0.5f, "speed"), (x => x.maximumDeltaTime = 1, "speed"),
        };
        foreach (var (edit, problem) in starts)
        {
            var elsewhere = Copy(r);
            edit(elsewhere);
            var e = Simulation.Rejudge(elsewhere);
            Assert.False(e.Verified);
            Assert.Contains(problem, e.Problem);
        }

        // more presses in one frame than a host can read
        var burst = Copy(r);
        int at = Array.FindIndex(burst.pressCounts, c => c > 0);
        int first = burst.pressCounts[..at].Sum();
        burst.pressCounts[at] += ReplayPlayer.MaxPressesPerFrame;
        burst.presses = [.. burst.presses[..first], .. Enumerable.Repeat(burst.presses[first], ReplayPlayer.MaxPressesPerFrame), .. burst.presses[first..]];
        var b = Simulation.Rejudge(burst);
        Assert.False(b.Verified);
        Assert.Contains("presses, more than", b.Problem);

        var unknown = Copy(r);
        unknown.buttons = unknown.buttons.Select(b => b + "X").ToArray();
        var u = Simulation.Rejudge(unknown);
        Assert.False(u.Verified);
        Assert.Contains("does not have", u.Problem);
    }

    [Fact]
    public void A_record_of_earlier_timing_rules_is_refused_with_its_reason()
    {
        var r = PlayOne(seed: 12);
        Assert.Equal(GameRecord.Rules, Copy(r).rules);
        Assert.True(Simulation.Rejudge(Copy(r)).Verified);

        // a file of the first format: the same body without the rules, read as their first generation
        var old = FirstFormat(RecordFormat.Write(r), r.buildVersion);
        var back = RecordFormat.Read(old, out var error);
        Assert.True(back != null, error);
        Assert.Equal(1, back.rules);
        Assert.Equal(r.score, back.score);
        var judged = Simulation.Rejudge(back);
        Assert.False(judged.Verified);
        Assert.Contains("earlier build", judged.Problem);
        Assert.Contains(r.buildVersion, judged.Problem);

        var later = Copy(r);
        later.rules = GameRecord.Rules + 1;
        Assert.Contains("later build", Simulation.Rejudge(Copy(later)).Problem);
    }

    /// <summary>Rewrites a record file of a game without a ticket as the first format wrote it: version 1,
    /// no rules and no ticket after the build, no notes' delay after the stage.</summary>
    static byte[] FirstFormat(byte[] file, string build)
    {
        using var z = new System.IO.Compression.DeflateStream(new MemoryStream(file[18..]), System.IO.Compression.CompressionMode.Decompress);
        var body = new MemoryStream();
        z.CopyTo(body);
        var raw = body.ToArray().ToList();
        int at = 1 + System.Text.Encoding.UTF8.GetByteCount(build); // the build's length (one byte here) and text
        raw.RemoveAt(at); // the rules, one byte
        raw.RemoveAt(at); // the empty ticket's length
        // the notes' delay after the stage: seed, draws, start time and date, clock, beat, tempo, phrase, turn, stage
        raw.RemoveRange(at + 4 + 8 + 8 + 8 + 4 + 4 + 4 + 4 + 4 + 4 + 4, 4);
        var packed = new MemoryStream();
        using (var d = new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) d.Write(raw.ToArray());
        var head = new byte[18];
        "BSRP"u8.CopyTo(head);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(6), raw.Count);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(10), Crc32.Of(raw.ToArray()));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(14), (int)packed.Length);
        return [.. head, .. packed.ToArray()];
    }

    [Fact]
    public void A_game_with_its_notes_held_behind_the_beat_rejudges_with_its_delay()
    {
        GameRecord r;
        using (var sim = new Simulation(new SimulationOptions { Seed = 13 }))
        {
            BeatStack.Music.inst.noteDelay = 0.03f;
            new KeyBot(sim, 13, 0.01, 40).PlayGame(() => 1.0 / 60);
            r = sim.Recorder.Last;
        }
        Assert.Equal(0.03f, r.noteDelay);
        Assert.True(Simulation.Rejudge(Copy(r)).Verified);
        // without the delay the same presses meet other notes
        var plain = Copy(r);
        plain.noteDelay = 0;
        Assert.False(Simulation.Rejudge(plain).Verified);
        var far = Copy(r);
        far.noteDelay = 1;
        Assert.Contains("behind the beat", Simulation.Rejudge(far).Problem);
    }

    [Fact]
    public void Watching_a_record_plays_the_same_clips_at_the_same_moments()
    {
        // the music a game played: each clip of the two layers, by name, pitch and moment from the game's start
        static List<string> Music(SimulatedAudio audio, double from, double to) => audio.Events
            .Where(e => e.Kind == SimulatedAudio.Kind.Play && e.Source.bus == AudioBus.Music && !e.Source.loop && e.Time >= from - 1e-9 && e.Time <= to + 1e-9)
            .Select(e => $"{e.Clip?.name} x{e.Pitch:0.00} at {e.Time - from:0.0000} from {e.At:0.0000}")
            .ToList();
        var records = new List<GameRecord>();
        var played = new List<List<string>>();
        using (var sim = new Simulation(new SimulationOptions { Seed = 9 }))
        {
            sim.Recorder.Finished += r => { records.Add(r); played.Add(Music(sim.Audio, r.startTime, sim.Time)); };
            // three games in one session: each later one starts after the layers have played others
            for (int g = 0; g < 3; g++) new KeyBot(sim, 40 + g, 0.01, 50).PlayGame(() => 1.0 / 60);
        }
        Assert.Equal(3, records.Count);
        for (int g = 0; g < 3; g++)
        {
            var audio = new SimulatedAudio();
            using var p = new ReplayPlayer(Copy(records[g]), audio);
            Assert.Null(p.Problem);
            while (p.Step()) { }
            var watched = Music(audio, records[g].startTime, p.World.timeAsDouble);
            Assert.True(played[g].Count >= 3, $"game {g} played {played[g].Count} clips");
            Assert.Equal(played[g], watched);
        }
    }

    [Fact]
    public void The_best_game_is_kept_and_a_worse_one_leaves_it()
    {
        var store = new MemoryReplayStore();
        var kept = new List<int>();
        var ended = new List<int>();
        using (var sim = new Simulation(new SimulationOptions { Seed = 41 }))
        {
            var recorder = new GameRecorder(sim.World, store);
            recorder.NewBest += (r, _) => kept.Add(r.score);
            recorder.Finished += r => ended.Add(r.score);
            // a long game, a short one, a longer one
            foreach (int taps in new[] { 30, 4, 60 })
                new KeyBot(sim, 3, 0, taps).PlayGame(() => 1.0 / 60);
        }
        Assert.Equal(3, ended.Count);
        Assert.True(ended[1] < ended[0] && ended[2] > ended[0], string.Join(",", ended));
        Assert.Equal(new[] { ended[0], ended[2] }, kept);
        var best = RecordFormat.Read(store.ReadBest(), out var error);
        Assert.True(best != null, error);
        Assert.Equal(ended[2], best.score);
    }

    [Fact]
    public void Recording_a_frame_and_its_presses_allocates_nothing()
    {
        using var sim = new Simulation(new SimulationOptions { Seed = 2 });
        sim.Frame(1.0 / 60);
        UI.inst.OnClickStart();
        var recorder = sim.Recorder;
        var left = ButtonPath.Find(sim.World, "Canvas/Play/TapLeft");
        Assert.NotNull(left);
        recorder.FrameStarts(1.0 / 60);
        recorder.Pressed(left);
        recorder.FrameEnds();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5000; i++)
        {
            recorder.FrameStarts(1.0 / 60);
            if (i % 7 == 0) recorder.Pressed(left);
            recorder.FrameEnds();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(recorder.Recording);
    }

    internal static GameRecord PlayOne(int seed, int taps = 40)
    {
        using var sim = new Simulation(new SimulationOptions { Seed = seed });
        new KeyBot(sim, seed, 0.015, taps).PlayGame(() => 1.0 / 60);
        return sim.Recorder.Last;
    }

    static GameRecord Copy(GameRecord r) => RecordFormat.Read(RecordFormat.Write(r), out _);
}
