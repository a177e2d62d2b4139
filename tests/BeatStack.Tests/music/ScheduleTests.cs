/*
 * Checks the beat schedule against the clock: step times, the tempo rise at each phrase, the
 * drawing of the slot mask, fever, stop, pause and turns. A case scripts its random draws before
 * Start, because Start draws the phrase and mask and takes slot 0 at once. Frames then advance the
 * schedule, and the rig records each step with its time, slot and tempo. A step lasts Half divided
 * by the tempo, and sixteen of them make a phrase. Expected times allow about one frame of
 * lateness, since a step can only be seen at the end of a frame.
 */
using BeatStack.Platform;

namespace BeatStack.Tests.Music;

public partial class ScheduleTests
{
    const float Half = 0.25f; // the scene's beat is 0.5 s

    /// <summary>The scripted draws of a fresh phrase: no turn, n lanes all right, every toss heads.</summary>
    static Func<int, int, int?> Phrase(int lanes, int toss = 1) => (min, max) =>
        (min, max) switch
        {
            (0, 100) => 50,
            (8, 17) => lanes,
            (0, 2) => toss,
            _ => 0,
        };

    [Theory]
    [InlineData(1.0f, 1.0 / 60)]
    [InlineData(1.5f, 1.0 / 60)]
    [InlineData(1.0f, 1.0 / 144)]
    [InlineData(1.5f, 0.021)]
    public void Steps_come_every_half_beat_of_scaled_time(float pitch, double frame)
    {
        using var rig = new MusicRig();
        rig.music.pitch = pitch;
        double t0 = rig.time;
        rig.Start();
        Assert.Single(rig.steps); // slot 0 in the frame of the start
        Assert.Equal(0, rig.steps[0].slot);
        Assert.Equal(t0, rig.steps[0].time);

        // Stopping at sixteen steps keeps the run inside the first phrase, where the tempo is
        // constant and one step length fits all: 0.25 / 1.5 is about 0.167 s.
        rig.RunUntil(() => rig.steps.Count >= 16, 10, frame);
        double step = Half / pitch;
        foreach (var s in rig.steps)
        {
            double due = t0 + s.index * step;
            // the first frame whose clock reached the step's time (float sums may tie a frame late)
            Assert.InRange(s.time, due - 1e-4, due + frame + 1e-4);
            Assert.Equal(s.index, s.slot);
        }
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 144)]
    [InlineData(1.0 / 30)]
    [InlineData(0.017)]
    public void Over_many_phrases_every_step_comes_a_step_after_the_last(double frame)
    {
        using var rig = new MusicRig();
        rig.Start();
        rig.RunUntil(() => rig.steps.Count > 16 * 6, 60, frame);
        for (int i = 1; i < rig.steps.Count; i++)
        {
            double gap = rig.steps[i].time - rig.steps[i - 1].time;
            // The gap is governed by the tempo of the step that opens it. Between slot 15 and the
            // next slot 0 the old tempo still holds, as the rise comes with the new phrase.
            double step = Half / rig.steps[i - 1].pitch;
            Assert.InRange(gap, step - frame - 1e-4, step + frame + 1e-4);
        }
        // every 16th step begins a phrase at a tempo 0.05 higher
        for (int i = 0; i < rig.steps.Count; i++)
        {
            Assert.Equal(i % 16, rig.steps[i].slot);
            // The integer division gives the number of finished phrases: step 33 is in the third
            // phrase, so its tempo is 1 + 0.05 * 2 = 1.10.
            Assert.Equal(1 + 0.05f * (i / 16), rig.steps[i].pitch, 4);
        }
    }

    [Fact]
    public void A_frame_past_the_step_end_keeps_the_rest_as_carry()
    {
        using var rig = new MusicRig();
        rig.Start();
        rig.Frame(0.1);
        Assert.Equal(0.1f, rig.music.playingTime, 5);
        Assert.Equal(1, rig.music.noteCnt);
        // The total of 0.1 + 0.3 = 0.4 s covers one step of 0.25 and leaves 0.15. Dropping the
        // rest would make the beat drift behind the clock.
        rig.Frame(0.3);
        Assert.Equal(2, rig.music.noteCnt);
        Assert.Equal(0.15f, rig.music.playingTime, 5);
    }

    [Fact]
    public void The_phrase_wrap_raises_the_tempo_before_the_new_clip_starts()
    {
        using var rig = new MusicRig();
        rig.Start();
        rig.RunUntil(() => rig.steps.Count == 16, 10, 0.01);
        Assert.Equal(16, rig.music.noteCnt);
        Assert.Equal(1f, rig.music.pitch);
        rig.RunUntil(() => rig.steps.Count == 17, 1, 0.01);
        Assert.Equal(1, rig.music.noteCnt);
        Assert.Equal(1.05f, rig.music.pitch, 5);

        var plays = rig.PlaysOn(rig.music.mainTrack).ToList();
        Assert.Equal(2, plays.Count);
        Assert.Equal(1f, plays[0].Pitch);
        Assert.Equal(1.05f, plays[1].Pitch, 5);
        // Equal times show that the clip starts in the very frame that takes slot 0, and its pitch
        // above shows that the tempo had been raised by then.
        Assert.Equal(rig.steps[16].time, plays[1].Time);
        // the first clip rings out at the tempo it started with
        Assert.NotSame(plays[0].Source, plays[1].Source);
        Assert.True(plays[0].Source.isPlaying);
        Assert.Equal(1f, plays[0].Source.pitch);
    }

    /// <summary>
    /// Tossing stops once more slots are set than there are lanes, and a slot is forced without a
    /// toss when the slots left equal those already set. With 8 lanes and all heads, slots 0 to 7
    /// take eight tosses, slot 8 is forced as 16 - 8 = 8, and the ninth set slot ends the tossing.
    /// With 12 lanes, 13 slots are set from 12 tosses; with 16, all are set from 15.
    /// </summary>
    [Theory]
    [InlineData(8, 9, 8)]
    [InlineData(12, 13, 12)]
    [InlineData(16, 16, 15)]
    public void Refill_sets_no_more_slots_than_lanes_plus_one_and_forces_the_ninth(int lanes, int set, int tosses)
    {
        using var rig = new MusicRig();
        rig.random.answer = Phrase(lanes);
        // Only the draws made by Start may count, so earlier ones are dropped first.
        rig.random.draws.Clear();
        rig.Start();

        var b = rig.music.b;
        Assert.Equal(set, b.Count(x => x));
        for (int i = 0; i < 16; i++) Assert.Equal(i < set, b[i]);
        // the lanes take one draw each; slot 8 (eight set before it) takes none
        Assert.Equal(lanes + tosses, rig.random.Count(0, 2));
        // slot 0 was set, so its note took the first lane
        Assert.Equal(lanes - 1, rig.book.noteCnt);
    }

    [Fact]
    public void Refill_with_all_tails_sets_nothing_and_sends_nothing()
    {
        using var rig = new MusicRig();
        rig.random.answer = Phrase(10, toss: 0);
        rig.Start();
        rig.RunUntil(() => rig.steps.Count == 16, 10);
        // With nothing set the forcing rule cannot apply either: the slots left run from 16 down
        // to 1 and never equal zero.
        Assert.DoesNotContain(true, rig.music.b);
        Assert.Equal(10, rig.book.noteCnt);
    }

    [Fact]
    public void Refill_with_seeded_draws_keeps_its_bounds()
    {
        using var rig = new MusicRig(seed: 12345);
        var masks = new HashSet<string>();
        for (int round = 0; round < 300; round++)
        {
            while (rig.book.noteCnt > 0) rig.book.GetNote();
            // The book is emptied before each round so that the supply is this phrase's alone. No
            // frame runs between rounds, so slot 0 is the only step that can take a lane.
            rig.music.StartSchedule();
            var b = rig.music.b;
            // The lane that slot 0 has already taken is added back to get the supply the mask was
            // drawn from.
            int n = rig.book.noteCnt + (b[0] ? 1 : 0);
            Assert.InRange(n, 8, 16);
            int sum = 0;
            for (int i = 0; i < 16; i++)
            {
                // The limit is tested before the forcing rule, in the order the mask follows. As
                // an example of forcing, slot 10 must be set when six slots are set before it,
                // since 16 - 10 = 6.
                if (sum > n) Assert.False(b[i], $"slot {i} set past the supply of {n}");
                else if (16 - i == sum) Assert.True(b[i], $"slot {i} not forced");
                if (b[i]) sum++;
            }
            Assert.True(sum <= n + 1);
            masks.Add(string.Concat(b.Select(x => x ? '1' : '0')));
        }
        Assert.True(masks.Count > 100, "the masks do not vary");
    }

    [Fact]
    public void A_set_slot_that_finds_the_book_empty_sends_nothing_and_the_counter_goes_on()
    {
        using var rig = new MusicRig();
        // Eight lanes with all heads set nine slots, one more than the book can serve.
        rig.random.answer = Phrase(8);
        rig.Start();
        rig.RunUntil(() => rig.steps.Count == 8, 10);
        Assert.Equal(0, rig.book.noteCnt); // slots 0..7 took the eight lanes
        Assert.True(rig.music.b[8]);
        rig.RunUntil(() => rig.steps.Count == 10, 10);
        Assert.Equal(10, rig.music.noteCnt);
        Assert.Equal(0, rig.book.noteCnt);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_fever_sends_no_notes_and_restarts_the_fever_layer_every_eight_steps()
    {
        using var rig = new MusicRig();
        rig.random.answer = Phrase(16); // all slots set
        rig.Start();
        rig.RunUntil(() => rig.music.noteCnt == 5, 10);
        int queued = rig.book.noteCnt;
        int phrases = rig.music.phrase, turn = rig.music.turnProb;

        // the fever overlay: fever on, schedule held for 2 s, then resumed
        rig.game.bFever = true;
        // Fever is already on when the schedule is held, so the first step after the resume, slot
        // 5, is a fever step and starts the layer.
        rig.music.PauseSchedule();
        rig.Run(2.0);
        Assert.Equal(5, rig.music.noteCnt);
        int before = rig.steps.Count;
        rig.music.Resume();
        rig.RunUntil(() => rig.steps.Count == before + 1, 2);
        var fever = rig.PlaysOn(rig.music.subTrack).ToList();
        Assert.Single(fever);
        Assert.Equal(rig.steps[before].time, fever[0].Time);
        Assert.Equal(5, rig.steps[before].slot);

        // through the phrase start (slot 0 starts a main clip but queues no lanes) and on
        rig.RunUntil(() => rig.steps.Count == before + 17, 10);
        fever = rig.PlaysOn(rig.music.subTrack).ToList();
        Assert.Equal(3, fever.Count);
        Assert.Equal(rig.steps[before + 8].time, fever[1].Time);
        Assert.Equal(rig.steps[before + 16].time, fever[2].Time);
        Assert.Equal(queued, rig.book.noteCnt);
        Assert.Equal(phrases, rig.music.phrase);
        Assert.Equal(turn, rig.music.turnProb);
        // The two plays are the first clip and the one at the phrase start; the resume continues
        // the held clip without a new play.
        Assert.Equal(2, rig.PlaysOn(rig.music.mainTrack).Count());
    }

    [Fact]
    public void After_a_fever_the_phrase_goes_on_with_the_mask_drawn_before_it()
    {
        using var rig = new MusicRig();
        var mask = new[] { 1, 0, 1, 1, 0, 0, 1, 1, 1, 0, 1, 0, 1, 1, 0, 0 };
        int toss = 0;
        // Both kinds of (0, 2) draw occur in Start. A toss is recognised by a full book of sixteen
        // lanes while no step has been counted yet; other draws of that range are lanes.
        rig.random.answer = (min, max) => (min, max) switch
        {
            (0, 100) => 50,
            (8, 17) => 16,
            (0, 2) when rig.music.noteCnt == 0 && rig.book.noteCnt == 16 => mask[toss++],
            (0, 2) => 0,
            _ => 0,
        };
        rig.Start();
        // The mask is read back because it differs from the scripted tosses. Six slots are set
        // before slot 10, so it is forced without a toss and the remaining tosses each land one
        // slot later.
        var drawn = (bool[])rig.music.b.Clone();
        rig.RunUntil(() => rig.music.noteCnt == 5, 10);
        rig.game.bFever = true;
        rig.RunUntil(() => rig.music.noteCnt == 9, 10);
        // Slots 5 to 8 passed in fever and took no lanes, so the count starts from what is queued
        // now.
        int queued = rig.book.noteCnt;
        rig.game.bFever = false;
        for (int slot = 9; slot < 16; slot++)
        {
            rig.RunUntil(() => rig.music.noteCnt == slot + 1, 1);
            // Only a slot set in the mask drawn at the start may take a lane, which shows that the
            // fever neither redrew nor shifted it.
            if (drawn[slot]) queued--;
            Assert.Equal(queued, rig.book.noteCnt);
        }
        Assert.Equal(drawn, rig.music.b);
    }

    [Fact]
    public void StopMusic_in_the_last_half_beat_leaves_the_next_game_at_tempo_one()
    {
        using var rig = new MusicRig();
        rig.Start();
        rig.RunUntil(() => rig.music.noteCnt == 16, 10);
        rig.Run(0.1);
        rig.music.StopMusic();
        rig.music.Init();
        // The wrap was only 0.15 s away, so a schedule still alive would take it here, raising the
        // tempo and moving the counter off 16.
        rig.Run(1.0);
        Assert.Equal(16, rig.music.noteCnt);
        Assert.Equal(1f, rig.music.pitch);
        Assert.Equal(0, rig.world.RunningRoutines(rig.music));
        Assert.DoesNotContain(rig.PlaysOn(rig.music.mainTrack), p => p.Source.isPlaying);
        Assert.Contains(rig.log.Lines, l => l.Level == LogLevel.Warning && l.Text == "STOP MUSIC");
        Assert.Contains(rig.log.Lines, l => l.Level == LogLevel.Warning && l.Text == "init MUSIC");

        // Clearing the record leaves the new game's first clip as the single play to examine.
        rig.audio.Clear();
        rig.Start();
        Assert.Equal(1f, rig.music.pitch);
        Assert.Equal(1f, rig.PlaysOn(rig.music.mainTrack).Single().Pitch);
    }

    [Fact]
    public void A_pause_at_a_tenth_of_a_beat_resumes_after_nine_tenths_with_the_slot_that_was_due()
    {
        using var rig = new MusicRig();
        rig.Start();
        rig.RunUntil(() => rig.steps.Count == 6, 10, 0.01);
        rig.Run(0.05, 0.01); // a tenth of a beat past step 5
        Assert.Equal(0.05f, rig.music.playingTime, 3);
        rig.music.PauseSchedule();
        rig.Run(3.0, 0.01);
        Assert.Equal(6, rig.steps.Count);
        // A held schedule still counts as playing; only the steps stand still.
        Assert.True(rig.music.isPlaying);

        double resumed = rig.time;
        rig.music.Resume();
        rig.RunUntil(() => rig.steps.Count == 7, 2, 0.01);
        // The wait is the beat less the time since the last step, 0.5 - 0.05 = 0.45 s, and not the
        // 0.2 s that remained of the half-beat step. One frame is allowed on top.
        Assert.InRange(rig.steps[6].time - resumed, 0.45 - 1e-4, 0.46 + 1e-4);
        Assert.Equal(6, rig.steps[6].slot);
        // and the half-beat steps go on from there
        rig.RunUntil(() => rig.steps.Count == 9, 2, 0.01);
        Assert.InRange(rig.steps[8].time - rig.steps[6].time, 0.5 - 0.01 - 1e-4, 0.5 + 0.01 + 1e-4);
    }

    [Fact]
    public void The_eleventh_phrase_without_a_turn_is_a_turn()
    {
        using var rig = new MusicRig();
        // The turn chance starts at 0 and grows by 10 a phrase. A draw of 99 stays above it for
        // ten phrases, and the eleventh meets a chance of 100 and must turn.
        rig.random.answer = (min, max) => (min, max) == (0, 100) ? 99 : null;
        var main = rig.music.mainTrack;
        rig.Start();
        // Ten phrases of sixteen steps and one step more are just enough to start the eleventh
        // clip.
        rig.RunUntil(() => rig.steps.Count == 16 * 10 + 1, 120, 0.05);
        var plays = rig.PlaysOn(main).ToList();
        Assert.Equal(11, plays.Count);
        for (int k = 0; k < 10; k++) Assert.Contains(plays[k].Clip, main.baseClips);
        Assert.Contains(plays[10].Clip, main.turnClips);
        Assert.Equal(10, rig.music.turnProb); // reset by the turn, then raised by the phrase
        Assert.Equal(11, rig.music.phrase);
    }

    // --- the cases the schedule settles itself ---
}
