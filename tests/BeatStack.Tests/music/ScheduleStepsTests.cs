/*
 * Drives the beat schedule through frames longer than a step and through pauses, resumes and stops
 * that fall at awkward moments. Start takes slot 0 immediately, and later frames add scaled time
 * until further steps are due. The cases compare the recorded steps with the scheduler's own
 * counter, phrase number and carry. Those that resume also count the scheduler's running routines,
 * since a second one would advance the same clock twice.
 */
using BeatStack.Platform;

namespace BeatStack.Tests.Music;

// the schedule over long frames, pauses and resumes
public partial class ScheduleTests
{
    [Theory]
    [InlineData(3f, 4)]   // a third of a second at tempo 3 holds four steps
    [InlineData(20f, 16)] // more than sixteen: the frame takes sixteen and ends
    public void A_frame_longer_than_a_step_takes_every_due_step_with_its_note(float pitch, int expected)
    {
        using var rig = new MusicRig();
        // Sixteen lanes keep the book from running dry within the phrase, and 50 is above the
        // early turn chances, so no turn comes. Lanes and tosses stay seeded.
        rig.random.answer = (min, max) => (min, max) switch
        {
            (0, 100) => 50,
            (8, 17) => 16,
            _ => null,
        };
        // At tempo 3 the frame holds 1/3 * 3 = 1 scaled second, four steps of 0.25. At tempo 20 it
        // holds about 6.7, more than 26 steps, so the limit of sixteen applies.
        rig.music.pitch = pitch;
        rig.Start();
        var b = (bool[])rig.music.b.Clone();
        int queued = rig.book.noteCnt;
        int sent = 0;
        // Slot 0 was sent by Start before the queue was counted, so the count of expected notes
        // begins at slot 1.
        for (int slot = 1; slot <= Math.Min(expected, 15); slot++) if (b[slot]) sent++;

        rig.Frame(1.0 / 3);
        // steps so far, counted by phrases begun and the slot counter
        Assert.Equal(1 + expected, (rig.music.phrase - 1) * 16 + rig.music.noteCnt);
        if (expected == 16) Assert.Equal(pitch + 0.05f, rig.music.pitch, 4);
        // The carry must be under one step even at the limit, so the time beyond the sixteenth
        // step may not be kept for later frames.
        Assert.InRange(rig.music.playingTime, 0f, Half - 1e-6f);
        // Only a frame that stays inside the phrase can be checked this way, because the next
        // phrase queues lanes of its own.
        if (expected < 16) Assert.Equal(queued - sent, rig.book.noteCnt);
        // and the next frames keep time
        rig.Frame(1.0 / 60);
        Assert.InRange(rig.music.playingTime, 0f, Half);
    }

    [Fact]
    public void The_notes_of_a_long_frames_steps_fly_spread_out_as_if_sent_on_their_steps()
    {
        using var rig = new MusicRig();
        // Lanes and tosses share the range (0, 2), so the queue length tells them apart: the first
        // sixteen draws fill the book, and later ones are tosses. The guarded arm must therefore
        // stand first.
        rig.random.answer = (min, max) => (min, max) switch
        {
            (0, 100) => 50,
            (8, 17) => 16,
            (0, 2) when rig.book.noteCnt < 16 => 0, // every lane left
            (0, 2) => 1,                           // every slot set
            _ => 0,
        };
        rig.music.pitch = 3f;
        rig.Start();
        var lanes = UI.inst.note;
        Assert.Single(lanes.noteLeftList);
        // The world is stepped directly because the rig's own Frame would take notes out of the
        // lanes before they could be compared.
        rig.world.Frame(1.0 / 3); // four steps; no player takes the notes
        var pool = lanes.noteLeftList;
        Assert.Equal(5, pool.Count);
        // moveTime grows by 4 a scaled second: the step k quarters of a second before the end is 4k ahead
        var ahead = lanes.noteLeftQ.Select(i => pool[i].moveTime - pool[4].moveTime).ToArray();
        Assert.Equal(5, ahead.Length);
        Assert.Equal(new[] { 4f, 3f, 2f, 1f, 0f }, ahead.Select(a => MathF.Round(a, 3)));
        Assert.Equal(0f, pool[4].moveTime, 4);
    }

    [Fact]
    public void A_pause_in_the_last_half_beat_resumes_into_the_next_phrase()
    {
        using var rig = new MusicRig();
        rig.Start();
        rig.RunUntil(() => rig.music.noteCnt == 16, 10);
        // This is 0.1 s into the quarter second after slot 15, so the next step due is the wrap,
        // with its tempo rise and new phrase.
        rig.Run(0.1);
        rig.music.PauseSchedule();
        rig.music.Resume();
        rig.RunUntil(() => rig.steps.Count == 17, 2);
        Assert.Equal(1, rig.music.noteCnt);
        Assert.Equal(0, rig.steps[16].slot);
        Assert.Equal(1.05f, rig.music.pitch, 5);
        Assert.Equal(2, rig.music.phrase);
        Assert.Equal(1.05f, rig.PlaysOn(rig.music.mainTrack).Last().Pitch, 5);
        rig.RunUntil(() => rig.steps.Count == 20, 2);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_game_that_ends_during_the_resume_wait_stays_ended()
    {
        using var rig = new MusicRig();
        rig.Start();
        rig.RunUntil(() => rig.steps.Count == 5, 10);
        rig.music.PauseSchedule();
        rig.music.Resume();
        // The wait after a resume is close to a beat of 0.5 s here, so the stop lands inside it.
        // The 3 s that follow would reveal a wait that had survived.
        rig.Run(0.2);
        // what the end of a game does to the music
        rig.music.StopMusic();
        rig.music.Init();
        rig.audio.Clear();
        rig.Run(3.0);
        Assert.Equal(5, rig.steps.Count);
        Assert.False(rig.music.isPlaying);
        Assert.Equal(0, rig.world.RunningRoutines(rig.music));
        Assert.DoesNotContain(rig.audio.Events, e => e.Kind == SimulatedAudio.Kind.Play);
    }

    [Fact]
    public void A_resume_while_the_schedule_runs_does_not_speed_the_clock()
    {
        using var rig = new MusicRig();
        rig.Start();
        rig.RunUntil(() => rig.steps.Count == 3, 10, 0.01);
        rig.music.Resume();
        Assert.Equal(1, rig.world.RunningRoutines(rig.music));
        rig.RunUntil(() => rig.steps.Count == 8, 10, 0.01);
        // A second running clock would add each frame's time twice and bring the steps about 0.125
        // s apart, well below the lower bound.
        for (int i = 3; i < 8; i++)
            Assert.InRange(rig.steps[i].time - rig.steps[i - 1].time, Half - 0.01 - 1e-4, Half + 0.01 + 1e-4);
    }

    [Fact]
    public void A_second_resume_during_the_resume_wait_keeps_one_wait_of_a_beat()
    {
        using var rig = new MusicRig();
        rig.Start();
        rig.RunUntil(() => rig.steps.Count == 3, 10, 0.01);
        rig.music.PauseSchedule();
        // With frames of 0.01 s the third step falls 0.5 s after the start with next to no carry,
        // so the resume has about a whole beat to wait.
        double resumed = rig.time;
        rig.music.Resume();
        rig.Run(0.2, 0.01);
        rig.music.Resume();
        Assert.Equal(1, rig.world.RunningRoutines(rig.music));
        rig.RunUntil(() => rig.steps.Count == 5, 3, 0.01);
        // The wait counts from the first resume. Had the second one begun it anew at 0.2 s, the
        // step would come near 0.7 s.
        Assert.InRange(rig.steps[3].time - resumed, 0.5 - 1e-4, 0.51 + 1e-4);
        Assert.InRange(rig.steps[4].time - rig.steps[3].time, Half - 0.01 - 1e-4, Half + 0.01 + 1e-4);
    }

    [Fact]
    public void The_fever_holds_resume_continues_a_paused_game_and_the_players_resume_adds_no_clock()
    {
        using var rig = new MusicRig();
        rig.Start();
        rig.RunUntil(() => rig.steps.Count == 5, 10);
        // the fever's hold pauses the schedule, the player pauses within it
        rig.music.PauseSchedule();
        UI.inst.pause = true;
        rig.music.PauseSchedule();
        // One resume ends both pauses, because pausing twice does not nest. The steps go on
        // although the pause flag is still set.
        rig.music.Resume(); // the hold ends: the music comes back behind the resume panel
        Assert.True(rig.music.mainTrack.curAudio.isPlaying);
        rig.RunUntil(() => rig.steps.Count == 7, 2);
        Assert.Equal(7, rig.steps.Count);

        UI.inst.pause = false; // the player's resume finds the schedule running
        rig.music.Resume();
        Assert.Equal(1, rig.world.RunningRoutines(rig.music));
        rig.RunUntil(() => rig.steps.Count == 9, 1);
        Assert.Equal(9, rig.steps.Count);
        Assert.Equal(1, rig.world.RunningRoutines(rig.music));
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a check for
    /// zero or less alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void A_beat_of_no_length_is_reported_and_nothing_is_scheduled(float bps)
    {
        using var rig = new MusicRig();
        rig.music.BPS = bps;
        rig.music.StartSchedule();
        rig.Run(1.0);
        Assert.False(rig.music.isPlaying);
        Assert.Equal(0, rig.music.noteCnt);
        Assert.Equal(0, rig.world.RunningRoutines(rig.music));
        Assert.Contains(rig.Errors, l => l.Text.Contains("BPS"));
        // nor does a resume start anything
        rig.music.PauseSchedule();
        // Pausing and resuming must not get round the refusal: the bad beat length still stands,
        // so no routine may start.
        rig.music.Resume();
        rig.Run(1.0);
        Assert.Equal(0, rig.music.noteCnt);
        Assert.Equal(0, rig.world.RunningRoutines(rig.music));
    }
}
