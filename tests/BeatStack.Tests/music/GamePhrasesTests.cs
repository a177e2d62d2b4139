using System.Numerics;
using BeatStack.Platform;

namespace BeatStack.Tests.Music;

/// <summary>The first phrases of a game on the whole scene, with a player who taps every note
/// a little early (a BAD judgement, so no combo and no fever interrupts the beat).</summary>
public class GamePhrasesTests
{
    const double Frame = 1.0 / 60;

    sealed record Seen(double time, int slot, float pitch, int phrase, int lane);

    [Fact]
    public void Three_phrases_of_a_game_step_speed_up_and_send_the_books_lanes()
    {
        using var sim = new Simulation(new SimulationOptions { Seed = 2024 });
        sim.Frame(Frame);
        var music = BeatStack.Music.inst;
        var book = music.book;
        var lanes = UI.inst.note;
        sim.Audio.Clear();

        var seen = new List<Seen>();
        var phraseSizes = new List<int>();
        int lastSlot = 0;
        int[] Queues() => new[] { lanes.noteLeftQ?.Count ?? 0, lanes.noteRightQ?.Count ?? 0 };
        int[] q0 = Queues();
        int[] book0 = book.noteQ?.ToArray() ?? Array.Empty<int>();
        int phrase0 = music.phrase;

        void Look()
        {
            int slot = music.noteCnt;
            if (slot == lastSlot) return;
            Assert.Equal(lastSlot % 16 + 1, slot); // one step a frame at this frame rate
            lastSlot = slot;
            int s = slot - 1;
            int[] book1 = book.noteQ.ToArray();
            int took = 0;
            if (music.phrase != phrase0)
            {
                bool fromNew = book0.Length == 0;
                took = music.b[0] ? 1 : 0;
                phraseSizes.Add(book1.Length - book0.Length + took);
                if (!fromNew) Assert.Equal(book0.Skip(took), book1.Take(book0.Length - took));
            }
            else
            {
                took = book0.Length - book1.Length;
                Assert.Equal(book0.Skip(took), book1);
            }
            // a note goes out exactly at the set slots while the book has lanes
            Assert.Equal(music.b[s] && (book0.Length > 0 || music.phrase != phrase0) ? 1 : 0, took);

            int[] q1 = Queues();
            int lane = -1;
            for (int l = 0; l < 2; l++)
                if (q1[l] > q0[l]) { Assert.Equal(-1, lane); lane = l; }
            if (took == 1)
            {
                Assert.NotEqual(-1, lane);
                if (book0.Length > 0) Assert.Equal(book0[0], lane); // the oldest lane of the book
            }
            else Assert.Equal(-1, lane);
            seen.Add(new Seen(sim.Time, s, music.pitch, music.phrase, lane));
            book0 = book1;
            phrase0 = music.phrase;
        }

        double t0 = sim.Time;
        UI.inst.OnClickStart();
        Assert.True(Game.inst.isPlay);
        Look();
        Assert.Single(seen);

        float u = 0.1f * Vector3.Distance(lanes.transCenter.position, lanes.transEndLeft.position);
        int tapped = 0;
        while (seen.Count < 48)
        {
            Assert.True(sim.Time - t0 < 20, "three phrases did not come");
            // the player: tap a lane whose next note is two to four tenths of the window away
            for (int l = 0; l < 2; l++)
            {
                var next = NextNote(lanes, l);
                if (next == null) continue;
                float d = Vector3.Distance(next.node.position, lanes.transCenter.position);
                if (d > 2.3f * u && d < 3.7f * u)
                {
                    int score = Game.inst.curScore;
                    if (l == 0) UI.inst.OnClickLeft(); else UI.inst.OnClickRight();
                    Assert.Equal(score + Def.JUDGE_BAD, Game.inst.curScore);
                    tapped++;
                }
            }
            q0 = Queues();
            sim.Frame(Frame);
            Look();
            Assert.True(Game.inst.isPlay, "a note flew past");
        }

        // steps: every half beat of the phrase's tempo, counted from the moment the phrase began
        // (a phrase begins when the one before has run its 16 steps, not in the frame that sees it)
        double phraseStart = t0;
        for (int p = 0; p < 3; p++)
        {
            var phrase = seen.Skip(16 * p).Take(16).ToList();
            float pitch = 1 + 0.05f * p;
            Assert.All(phrase, s => Assert.Equal(pitch, s.pitch, 4));
            Assert.All(phrase, s => Assert.Equal(p + 1, s.phrase));
            for (int k = 0; k < 16; k++)
            {
                Assert.Equal(k, phrase[k].slot);
                double due = phraseStart + k * music.BPS * 0.5 / pitch;
                Assert.InRange(phrase[k].time, due - 1e-4, due + Frame + 1e-4);
            }
            phraseStart += 16 * music.BPS * 0.5 / pitch;
        }
        Assert.Equal(t0, seen[0].time);

        // tempo: one main clip a phrase, started at the phrase's first step at its tempo
        var main = sim.Audio.Events.Where(e => e.Kind == SimulatedAudio.Kind.Play && e.Source.node == music.mainTrack.node).ToList();
        Assert.Equal(3, main.Count);
        for (int p = 0; p < 3; p++)
        {
            Assert.Equal(seen[16 * p].time, main[p].Time);
            Assert.Equal(1 + 0.05f * p, main[p].Pitch, 4);
        }

        // lanes: 8 to 16 a phrase, both lanes used, and the notes that reached the centre were tapped
        Assert.Equal(3, phraseSizes.Count);
        Assert.All(phraseSizes, n => Assert.InRange(n, 8, 16));
        int sent = seen.Count(s => s.lane >= 0);
        Assert.InRange(sent, 12, 48);
        Assert.Contains(seen, s => s.lane == Def.NOTE_LEFT);
        Assert.Contains(seen, s => s.lane == Def.NOTE_RIGHT);
        Assert.True(tapped >= sent - 8, $"{tapped} of {sent} notes tapped");
        Assert.Equal(Def.JUDGE_BAD * tapped, Game.inst.curScore);
        Assert.False(Game.inst.bFever);
    }

    static Note NextNote(UINote lanes, int lane)
    {
        bool left = lane == Def.NOTE_LEFT;
        var pool = left ? lanes.noteLeftList : lanes.noteRightList;
        var q = left ? lanes.noteLeftQ : lanes.noteRightQ;
        bool on = left ? lanes.onLeft : lanes.onRight;
        int cur = left ? lanes.curIdxLeftNote : lanes.curIdxRightNote;
        int idx = on ? (q != null && q.Count > 0 ? q.Peek() : -1) : cur;
        if (idx < 0 || idx >= pool.Count) return null;
        var note = pool[idx];
        return note.node.ActiveInHierarchy ? note : null;
    }
}
