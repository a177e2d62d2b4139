using System.Numerics;
using BeatStack.Desktop;
using BeatStack.Platform;

namespace BeatStack.Tests.Performance;

/// <summary>
/// Steady play makes no garbage: once the pools have grown, a tap (judged or in a fever), a
/// note sent and its flight, a hit flash, a combo popup, the score's digits, a cookie's clone
/// and drop, a tower's reset and the log lines of a fever tap allocate nothing. Counted, not
/// timed: the bytes this thread allocates around each frame and tap, after a warm-up.
/// </summary>
[Collection(QuietProcess.Name)]
public class SteadyPlayAllocationTests
{
    /// <summary>The promise for the paths above.</summary>
    const long Promise = 0;

    const double Dt = 1.0 / 60;

    sealed class Play : IDisposable
    {
        public readonly Simulation sim = new(new SimulationOptions { Seed = 7, Recording = false });
        public readonly AutoPlayer bot;
        public Play()
        {
            // The game's record grows with the game (a number or two a frame, in buffers that
            // double now and then); it is the replay's, not one of these paths.
            sim.World.recorder = null;
            bot = new AutoPlayer(sim.World);
            BoardSettled();
        }

        /// <summary>Waits for the board's first reading to reach the frame thread: on a busy
        /// machine the embedded database answers late, and its lists would be filled in the
        /// middle of the measured frames.</summary>
        void BoardSettled()
        {
            Assert.True(sim.WaitFor(() => FireBase.inst?.dbRef != null), "the board never opened");
            // events go out in order on the database's one event thread: once this later
            // subscription has its first event, the game's own has been handed to the frame thread
            int seen = 0;
            var board = FireBase.inst.dbRef.Child("user").OrderByValue();
            EventHandler<ValueChangedEventArgs> mark = (_, _) => Interlocked.Increment(ref seen);
            board.ValueChanged += mark;
            Assert.True(sim.WaitFor(() => Volatile.Read(ref seen) > 0), "the board was never read");
            board.ValueChanged -= mark;
            sim.Frame(Dt);
        }
        public void Frame()
        {
            bot.Update(Dt);
            sim.Frame(Dt);
        }
        public void Dispose() => sim.Dispose();
    }

    static long Allocated(Action a)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        a();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Plays through two fevers, then stands a tall tower and takes it down, so every
    /// pool holds more than the next stretch of play needs.</summary>
    static Play WarmedUp()
    {
        var p = new Play();
        int fevers = 0;
        bool inFever = false;
        for (int i = 0; i < 60 * 120 && fevers < 2; i++)
        {
            p.Frame();
            if (Game.inst.bFever && !inFever) fevers++;
            inFever = Game.inst.bFever;
        }
        Assert.Equal(2, fevers);
        while (Game.inst.bFever) p.Frame();
        var tower = UI.inst.cookie;
        for (int i = 0; i < 200; i++) tower.ShowCookie(i % 2, new Vector3(0, 5, 0));
        for (int i = 0; i < 30; i++) p.Frame();
        UI.inst.game.InitBG(); // the backdrop and the ruler go back up with the tower, as at a new game
        p.Frame();
        // the bot hits every note perfectly: the other judgements' flashes get their pools too
        for (int k = 0; k < 100; k++)
        {
            for (int j = 0; j < UI.inst.note.hits.Length; j++) UI.inst.note.hits[j].Show();
            p.Frame();
        }
        // the tempo rises through a game, and with it the notes in flight at once: the lanes get
        // more notes than the next stretch of play will have in the air
        var lanes = UI.inst.note;
        for (int k = 0; k < 16; k++)
        {
            lanes.AddNote(Def.NOTE_LEFT, (float)p.sim.Time);
            lanes.AddNote(Def.NOTE_RIGHT, (float)p.sim.Time);
        }
        lanes.ClearNote();
        for (int i = 0; i < 120; i++) p.Frame();
        Assert.True(Game.inst.isPlay);
        return p;
    }

    [Fact]
    public void Frames_of_play_taps_notes_and_fever_taps_allocate_nothing_once_the_pools_have_grown()
    {
        using var p = WarmedUp();
        long bytes = 0;
        int measured = 0, taps = 0, feverTaps = 0, notesSent = 0;
        var worst = (bytes: 0L, what: "");
        var sends = new SendCounter();
        int framesWithHandles = 0, fevers = 0;
        bool wasFever = Game.inst.bFever;
        sends.Count();
        for (int i = 0; i < 60 * 40 && Game.inst.isPlay; i++)
        {
            long handles = p.sim.World.sequencesWithHandle;
            int tapsBefore = p.bot.Taps;
            long b = Allocated(p.Frame);
            int sentNow = sends.Count();
            if (Game.inst.bFever && !wasFever) fevers++;
            wasFever = Game.inst.bFever;
            // A fever's start, the end of its hold and its end start the schedule's and the
            // banner's own sequences, which give out handles and so make their bookkeeping anew:
            // a few frames a fever, left out here and counted.
            if (p.sim.World.sequencesWithHandle != handles) { framesWithHandles++; continue; }
            measured++;
            bytes += b;
            if (b > worst.bytes) worst = (b, $"frame {i}, fever {Game.inst.bFever}, taps {p.bot.Taps - tapsBefore}, players {BeatStack.Music.inst.mainTrack.audios.Count}+{BeatStack.Music.inst.subTrack.audios?.Count}, notes {UI.inst.note.noteLeftList.Count}+{UI.inst.note.noteRightList.Count}, sent {sentNow}");
            if (Game.inst.bFever) feverTaps += p.bot.Taps - tapsBefore; else taps += p.bot.Taps - tapsBefore;
            notesSent += sentNow;
        }
        Assert.True(measured > 60 * 30, $"only {measured} frames measured");
        // the stretch held every path named above
        Assert.True(taps > 20, $"taps {taps}");
        Assert.True(feverTaps > 20, $"fever taps {feverTaps}");
        Assert.True(notesSent > 20, $"notes {notesSent}");
        Assert.True(fevers >= 1 && framesWithHandles <= 4 * fevers, $"{framesWithHandles} frames started sequences with handles in {fevers} fevers");
        Assert.True(bytes == Promise, $"{bytes} bytes allocated; the most in one frame: {worst.bytes} at {worst.what}");
    }

    /// <summary>Notes sent since the last call: each send gives the note a new start time.</summary>
    sealed class SendCounter
    {
        readonly Dictionary<Note, float> starts = new();
        public int Count()
        {
            int n = 0;
            var lanes = UI.inst.note;
            foreach (var note in lanes.noteLeftList.Concat(lanes.noteRightList))
            {
                if (!starts.TryGetValue(note, out var s) || s != note.delay) n++;
                starts[note] = note.delay;
            }
            return n;
        }
    }

    [Fact]
    public void A_new_scene_has_its_cookies_notes_and_flashes_made_ahead_and_its_first_game_takes_them()
    {
        using var sim = new Simulation(new SimulationOptions { Seed = 7, Recording = false, Offline = true });
        var tower = sim.Scene.cookie;
        var spares = tower.cookieLeft.node.freeClones.Concat(tower.cookieRight.node.freeClones).ToHashSet();
        Assert.Equal(2 * BeatStack.Scene.GameScene.SpareCookies, spares.Count);
        Assert.True(sim.Scene.note.noteLeft.node.freeClones.Count > 0);
        Assert.All(sim.Scene.note.hits, g => Assert.True(g.ori.node.freeClones.Count > 0));

        var bot = new AutoPlayer(sim.World);
        for (int i = 0; i < 60 * 60 && (tower.listCookie?.Count ?? 0) < 20; i++)
        {
            bot.Update(Dt);
            sim.Frame(Dt);
        }
        Assert.True(tower.listCookie.Count >= 20, "the bot's tower never grew");
        // every cookie of the first tower is one of those made with the scene
        Assert.All(tower.listCookie, c => Assert.Contains(c.node, spares));
    }

    [Fact]
    public void A_judged_tap_with_its_flash_combo_score_and_cookie_allocates_nothing()
    {
        using var p = WarmedUp();
        int judged = 0;
        long bytes = 0;
        bool popup = false;
        for (int i = 0; i < 60 * 30 && judged < 12; i++)
        {
            if (Game.inst.bFever) { p.Frame(); continue; }
            // tap a lane when its oldest note is about to reach the centre, as the bot would
            var lanes = UI.inst.note;
            for (int lane = 0; lane < 2; lane++)
            {
                var list = lane == 0 ? lanes.noteLeftList : lanes.noteRightList;
                if (!list.Any(n => n.isActiveAndEnabled && !n.hit && n.phraseTime - n.moveTime < 0.05f)) continue;
                int score = Game.inst.curScore, cookies = UI.inst.cookie.listCookie.Count;
                long b = Allocated(() => { if (lane == 0) UI.inst.OnClickLeft(); else UI.inst.OnClickRight(); });
                b += Allocated(() => p.sim.Frame(Dt));
                // the tap that starts a fever starts the banner's sequence: once a fever, left out
                if (Game.inst.bFever) break;
                bytes += b;
                Assert.True(Game.inst.curScore > score);
                Assert.Equal(cookies + 1, UI.inst.cookie.listCookie.Count);
                popup |= UI.inst.combo.node.ActiveSelf;
                judged++;
            }
            p.sim.Frame(Dt);
        }
        Assert.Equal(12, judged);
        Assert.True(popup); // the combo popup showed too
        Assert.Equal(Promise, bytes);
    }

    [Fact]
    public void A_tower_reset_and_new_towers_of_clones_with_their_ruler_marks_allocate_nothing()
    {
        using var p = WarmedUp();
        var tower = UI.inst.cookie;
        var ruler = tower.bar;
        long bytes = 0;
        for (int round = 0; round < 3; round++)
        {
            // no note in flight reaches the centre in the third of a second this round lasts
            UI.inst.note.ClearNote();
            bytes += Allocated(() =>
            {
                for (int i = 0; i < 150; i++) tower.ShowCookie(i % 2, new Vector3(0, 5, 0));
                for (int i = 0; i < 20; i++) p.sim.Frame(Dt);
                UI.inst.game.InitBG();
                p.sim.Frame(Dt);
            });
            Assert.True(Game.inst.isPlay);
        }
        Assert.Empty(tower.listCookie);
        Assert.Single(ruler.bars);
        Assert.Equal(Promise, bytes);
    }
}
